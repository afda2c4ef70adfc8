/*
 * Fills the page once, on its first frame, from the remote-config service, and lets two buttons
 * show and hide a panel; without a service the id is blank and the list empty.
 */
using Engine.Core;
using Engine.UI;
using Platform.RemoteConfig;

namespace PevoSdk;

/// <summary>The remote-config page: the service's project id and every current value, in the service's order.</summary>
public class DebuggerFirebase : DebuggerElement
{
    public SceneObject? remotePanel;
    public VerticalLayout? group;
    public SDSample? sample;
    public UiText? bundleId;
    public UiButton? openRemoteButton;
    public UiButton? closeRemoteButton;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var service = World.GetService<IRemoteConfigService>();
        bundleId?.text = service?.ProjectId ?? "";
        var values = service?.RemoteConfig.AllValues ?? [];
        // The base call has already begun folding to 100, so this growth counts from the next
        // unfold: three values add 5 + 3 * 105 = 320.
        layoutGroupHeight += DebuggerList.Fill(World, group, sample, values.Select(v => (v.Key, v.Value.Text)));
        openRemoteButton?.onClick.AddListener(OpenRemote);
        closeRemoteButton?.onClick.AddListener(CloseRemote);
        CloseRemote();
    }

    private void OpenRemote() => remotePanel?.Active = true;

    private void CloseRemote() => remotePanel?.Active = false;
}
