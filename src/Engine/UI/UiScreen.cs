using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The screen size the UI lays out for: the world's <see cref="Screen"/>, or the phone-portrait default without one.</summary>
public static class UiScreen
{
    public static Vector2 Size(World world) =>
        world.GetService<Screen>() is { Width: > 0, Height: > 0 } s
            ? new Vector2(s.Width, s.Height)
            : new Vector2(Screen.DefaultWidth, Screen.DefaultHeight);
}
