using Engine.UI;

namespace PevoSdk;

/// <summary>The cross-promotion page: whether the configuration turns the own ad network on.</summary>
public class DebuggerPevoAds : DebuggerElement
{
    public UiText? status;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        DebuggerStatus.Show(status, PevoCore.instance?.GetConfigData()?.usePevoAds ?? false);
    }
}
