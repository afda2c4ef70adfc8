using Engine.UI;
using Platform.Social;

namespace PevoSdk;

/// <summary>The social platform page: the SDK's build version, its Android keystore path and its app id.</summary>
public class DebuggerFacebook : DebuggerElement
{
    public UiText? sdkVersion;
    public UiText? hashKey;
    public UiText? appId;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var social = World.GetService<ISocialPlatform>();
        sdkVersion?.text = social?.SdkVersion ?? "";
        hashKey?.text = social?.Settings.AndroidKeystorePath ?? "";
        appId?.text = social?.Settings.AppId ?? "";
    }
}
