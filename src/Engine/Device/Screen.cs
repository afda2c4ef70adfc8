using System.Numerics;

namespace Engine.Device;

/// <summary>
/// The size of the drawing surface in pixels: the one place a run's screen size is kept. The world
/// starts with the phone-portrait default, the run sets it from its command line, and the window
/// host keeps it current when the window is resized; a headless run keeps the size it was given.
/// </summary>
public sealed class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public Screen() : this(DefaultWidth, DefaultHeight) { }

    public Screen(int width, int height) => Resize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    public Vector2 Size => new(Width, Height);

    /// <summary>Screen pixels per pixel of the default portrait screen, measured on the height.</summary>
    public float PixelScale => Height / (float)DefaultHeight;

    /// <summary>
    /// How many drawn pointers (a touch cursor overlay) are showing; while any is, the window hides
    /// the desktop's own pointer so the two do not sit on top of each other.
    /// </summary>
    public int DrawnPointers { get; set; }

    public float Aspect => Width / (float)Height;

    /// <summary>Sets the size; a side below one pixel counts as one.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
