using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The size of the drawing surface in pixels. The window host registers one and keeps it current
/// when the window is resized; a world without one (headless) reads the phone-portrait default.
/// </summary>
public sealed class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public Screen() : this(DefaultWidth, DefaultHeight) { }

    public Screen(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public System.Numerics.Vector2 Size => new(Width, Height);

    /// <summary>
    /// How many drawn pointers (a touch cursor overlay) are showing; while any is, the window hides
    /// the desktop's own pointer so the two do not sit on top of each other.
    /// </summary>
    public int DrawnPointers { get; set; }

    public float Aspect => Width / (float)Math.Max(Height, 1);

    /// <summary>The world's screen, or the default size when none is registered.</summary>
    public static Screen Of(World world) => world.GetService<Screen>() ?? new Screen();
}
