using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace PevoSdk;

/// <summary>The tools page: a frame-rate display refreshed once per second of real time, and the mediation SDK's own debugger.</summary>
public class DebuggerTools : DebuggerElement
{
    public UiButton? frameRateButton;
    public UiImage? frameEnableImage;
    public UiText? fpsText;
    public UiButton? maxButton;
    public Sprite? enableSprite;
    public Sprite? disableSprite;

    private float frameRateTimer;
    private bool enableFrameRate;

    internal bool FrameRateShown => enableFrameRate;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        frameRateButton?.onClick.AddListener(EnableFrameRate);
        maxButton?.onClick.AddListener(OpenMaxDebugger);
        ShowDisplay(false);
    }

    protected override void OnFrame() => FrameRate();

    private void EnableFrameRate()
    {
        ShowDisplay(!enableFrameRate);
        // clicks land before the frame's hooks: the first figure comes on the next frame, as after any switch-on
        if (enableFrameRate) frameRateTimer = (float)Clock.RealTime;
    }

    private void ShowDisplay(bool on)
    {
        fpsText?.Owner.Active = on;
        if (frameEnableImage is not null)
        {
            frameEnableImage.sprite = on ? enableSprite : disableSprite;
            frameEnableImage.colour = on ? Colour.Green : Colour.Red;
        }
        enableFrameRate = on;
    }

    private void FrameRate()
    {
        if (!enableFrameRate || Clock.RealTime <= frameRateTimer) return;
        var step = Clock.RealFrameTime;
        if (step > 0f) fpsText?.text = ((int)(1f / step)).ToString(CultureInfo.InvariantCulture);
        frameRateTimer = (float)Clock.RealTime + 1f;
    }

    private void OpenMaxDebugger() => Advertisements.ShowMAXDebugger();
}
