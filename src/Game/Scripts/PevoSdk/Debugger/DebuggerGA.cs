using Engine.UI;
using Platform.GameAnalytics;

namespace PevoSdk;

/// <summary>The game analytics page: the game key of each platform, "NaN" for one the settings do not list.</summary>
public class DebuggerGA : DebuggerElement
{
    public UiText? iOS;
    public UiText? android;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // each platform's key sits at its own entry: settings listing Android alone hold it at entry 0
        var settings = World.GetService<IGameAnalytics>()?.Settings;
        iOS?.text = settings?.GameKeyFor(AnalyticsPlatform.Ios) ?? "NaN";
        android?.text = settings?.GameKeyFor(AnalyticsPlatform.Android) ?? "NaN";
    }
}
