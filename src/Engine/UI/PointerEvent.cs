using System.Numerics;

namespace Engine.UI;

/// <summary>What a pointer handler hears: where the pointer is, how far it moved since the last frame and where it went down (screen pixels).</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition, UiGraphic? Hit);
