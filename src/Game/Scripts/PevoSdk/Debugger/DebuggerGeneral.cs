using Engine.Core;
using Engine.UI;
using Platform.Attribution;

namespace PevoSdk;

/// <summary>The general page: the app's name, version and package, the engine's version, the advertising id (when it arrives) and the system.</summary>
public class DebuggerGeneral : DebuggerElement
{
    public UiText? gameName;
    public UiText? appVersion;
    public UiText? appBundle;
    public UiText? engineVersion;
    public UiText? idfa;
    public UiText? os;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var app = World.App;
        gameName?.text = app.ProductName;
        appVersion?.text = app.Version;
        appBundle?.text = app.PackageId;
        engineVersion?.text = typeof(World).Assembly.GetName().Version?.ToString() ?? "";
        idfa?.text = "";
        World.GetService<IAttribution>()?.RequestAdvertisingId(id =>
        {
            // the answer may come after the debugger is gone
            if (this.IsLive()) idfa?.text = id;
        });
        os?.text = app.OperatingSystem;
    }
}
