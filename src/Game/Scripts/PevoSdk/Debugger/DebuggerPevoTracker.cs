using Engine.UI;

namespace PevoSdk;

/// <summary>The event tracker page: whether the configuration turns the own tracker on.</summary>
public class DebuggerPevoTracker : DebuggerElement
{
    public UiText? status;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        DebuggerStatus.Show(status, PevoCore.instance?.GetConfigData()?.usePevoTracker ?? false);
    }
}
