using Engine.Core;
using Engine.UI;

namespace PevoSdk;

/// <summary>The attribution page: the app token, the secret masked, the fixed environment and log level, and the event tokens.</summary>
public class DebuggerAdjust : DebuggerElement
{
    public SceneObject? eventsPanel;
    public VerticalLayout? group;
    public SDSample? sample;
    public UiText? token;
    public UiText? secret;
    public UiText? environment;
    public UiText? logLevel;
    public UiButton? openButton;
    public UiButton? closeButton;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        var config = PevoCore.instance?.GetConfigData();
        token?.text = config?.adjustSdkKey ?? "";
        secret?.text = Mask(config?.adjustAppSecret ?? "");
        // the names of value 1 of the attribution SDK's enumerations, whatever it was started with
        environment?.text = "Production";
        logLevel?.text = "Verbose";
        layoutGroupHeight += DebuggerList.Fill(World, group, sample, (config?.adjustEvents ?? []).Select(e => (e.Key ?? "", e.Value ?? "")));
        openButton?.onClick.AddListener(OpenEvents);
        closeButton?.onClick.AddListener(CloseEvents);
        CloseEvents();
    }

    /// <summary>
    /// Every character but the last four becomes an asterisk; a secret too short to keep most of
    /// itself hidden that way (under <see cref="ShortSecret"/> characters) is shown as asterisks only.
    /// </summary>
    internal static string Mask(string secret) =>
        secret.Length < ShortSecret ? new string('*', secret.Length) : new string('*', secret.Length - 4) + secret[^4..];

    /// <summary>The shortest secret whose last four characters are shown.</summary>
    internal const int ShortSecret = 12;

    private void OpenEvents() => eventsPanel?.Active = true;

    private void CloseEvents() => eventsPanel?.Active = false;
}
