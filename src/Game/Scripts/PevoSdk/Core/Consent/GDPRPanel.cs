using Engine.Core;
using Engine.UI;

namespace PevoSdk;

/// <summary>
/// The consent card, created from "Pevo/GDPRCard" when consent applies and none is stored. Its
/// toggle shows a check mark and recolours the OK button; OK records consent whatever the toggle
/// shows, lets the startup go on and closes the card.
/// </summary>
public class GDPRPanel : Component
{
    private const string PRIVACY_PATH = "/privacy";

    public SceneObject? consentCheck;
    public UiButton? consentButton;
    public UiButton? confirmButton;
    public Colour onColor;
    public Colour onShadowColor;
    public Colour offColor;
    public Colour offShadowColor;
    private UiImage? confirmImage;
    private UiShadow? confirmShadow;
    private bool consented;

    protected override void OnCreated()
    {
        consentCheck?.Active = false;
        // the button's own creation may not have run yet, so its image is looked up here
        confirmImage = confirmButton?.targetImage ?? confirmButton?.Get<UiImage>();
        confirmShadow = confirmImage?.Get<UiShadow>();
        SetOkColor(false);
    }

    /// <summary>The consent toggle.</summary>
    public void ConsentButtonPressed()
    {
        consented = !consented;
        consentCheck?.Active = consented;
        // once touched, OK stays pressable even with the toggle off again
        confirmButton?.interactable = true;
        SetOkColor(consented);
    }

    /// <summary>The OK button.</summary>
    public void OkButtonPressed()
    {
        PevoCore.instance.LiveOrNone()?.HasConsent();
        Owner.Destroy();
    }

    /// <summary>The privacy-policy link: the maker's page in the device's browser.</summary>
    public void OpenPrivacySettings() =>
        World.Links.OpenUrl(ServerAddresses.Of(World).Url(PRIVACY_PATH), Console.Warning);

    private void SetOkColor(bool on)
    {
        confirmImage?.colour = on ? onColor : offColor;
        confirmShadow?.effectColour = on ? onShadowColor : offShadowColor;
    }
}
