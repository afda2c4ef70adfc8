using Engine.Core;
using Engine.UI;

namespace PevoSdk;

/// <summary>A switch of the configuration as "True" in pure green or "False" in pure red.</summary>
internal static class DebuggerStatus
{
    public static void Show(UiText? status, bool on)
    {
        if (status is null) return;
        status.text = on ? "True" : "False";
        status.colour = on ? Colour.Green : Colour.Red;
    }
}
