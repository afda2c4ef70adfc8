using Engine.Core;
using Engine.UI;

namespace Game.Content.Ui;

/// <summary>
/// The settings card, opened from the game screen's Settings button: sound effects and vibration on
/// or off, each kept in the player record at once (its "muteSFX" and "vibrateOn"). While it is open
/// it covers the level and takes every tap, so a tap on it never starts or carves.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string SoundOn = "Sound: On";
    public const string SoundOff = "Sound: Off";
    public const string VibrationOn = "Vibration: On";
    public const string VibrationOff = "Vibration: Off";

    /// <summary>The card with its dimmed backdrop; switched on while open.</summary>
    public SceneObject? card;
    public UiText? soundLabel;
    public UiText? vibrationLabel;

    public bool IsOpen => card is { Active: true };

    public void Open()
    {
        if (card is null) return;
        card.Active = true;
        Show();
    }

    public void Close()
    {
        if (card is not null) card.Active = false;
    }

    public void ToggleSound()
    {
        if (DataManager.Instance is not { playerData: not null } data) return;
        data.SetMuteSFX(!data.GetMuteSFX());
        Show();
    }

    public void ToggleVibration()
    {
        if (DataManager.Instance is not { playerData: not null } data) return;
        data.SetVibrateOn(!data.GetVibrateOn());
        Show();
    }

    private void Show()
    {
        if (DataManager.Instance is not { playerData: not null } data) return;
        if (soundLabel is not null) soundLabel.text = data.GetMuteSFX() ? SoundOff : SoundOn;
        if (vibrationLabel is not null) vibrationLabel.text = data.GetVibrateOn() ? VibrationOn : VibrationOff;
    }
}
