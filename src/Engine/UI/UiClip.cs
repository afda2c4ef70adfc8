using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Cuts the graphics below its object to its rectangle (on screen, axis-aligned): a scrolled list
/// stays inside its viewport. Pointer hits outside the rectangle miss them too. Clips nest: a
/// graphic is cut to every clip above it.
/// </summary>
public sealed class UiClip : Component
{
}
