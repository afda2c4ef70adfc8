using Engine.Core;
using Engine.UI;

namespace PevoSdk;

/// <summary>
/// A pre-prompt in the style of the system's tracking-permission dialog, offered to game code: it
/// records that the user answered (once, for every later run) and exposes the answer; it passes
/// the answer to no SDK.
/// </summary>
public class FakeNative : Component
{
    private const string NATIVE_ANSWERED = "native_answered";

    private const string HeaderTail = " would like premission to track you across apps and websites owned by other companies.";

    public SceneObject? panel;
    public UiText? header;
    public UiText? body;
    public UiText? consentButton;
    public UiText? notConsentButton;
    public FakeNativeState state;

    protected override void OnCreated()
    {
        state = FakeNativeState.Wait;
        panel?.Active = false;
        if (World.Preferences.GetInt(NATIVE_ANSWERED, 0) == 1) state = FakeNativeState.Skip;
    }

    /// <summary>Shows the pre-prompt with these texts, unless it was answered already.</summary>
    public void ShowPanel(string header, string body, string consent, string notConsent)
    {
        if (state != FakeNativeState.Wait) return;
        this.header?.text = "\"" + header + "\"" + HeaderTail;
        this.body?.text = body;
        consentButton?.text = consent;
        notConsentButton?.text = notConsent;
        panel?.Active = true;
    }

    public void HidePanel() => panel?.Active = false;

    public void AllowTracking() => Answer(FakeNativeState.Allow);

    public void DenyTracking() => Answer(FakeNativeState.Deny);

    private void Answer(FakeNativeState answer)
    {
        World.Preferences.SetInt(NATIVE_ANSWERED, 1);
        World.Preferences.Save();
        state = answer;
        HidePanel();
    }
}
