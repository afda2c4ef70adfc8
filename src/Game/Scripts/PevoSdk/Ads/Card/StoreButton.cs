using System.Numerics;
using Engine.Core;
using Engine.Sequences;
using Engine.UI;

namespace PevoSdk.Ads;

/// <summary>The store button shown during an interstitial's video, with the promoted game's icon; it slides in from the right.</summary>
public class StoreButton : Element
{
    public Placement? pivot;
    public UiImage? iconImage;
    private UiButton? button;
    private Vector2 initPos;
    private Action? callback;

    public override void Init()
    {
        base.Init();
        if (pivot is not null) initPos = new Vector2(pivot.Position.X, pivot.Position.Y);
        button = GetInSubtree<UiButton>(includeInactive: true);
        if (iconImage is not null) iconImage.sprite = PevoAds.GetIcon();
    }

    public override void Show(float delay) => StartSequence(SlideIn(delay));

    public void AddClickEvent(Action action)
    {
        callback = action;
        button?.onClick.AddListener(ClickEvent);
    }

    public void ClickEvent() => callback?.Invoke();

    private IEnumerator<Wait> SlideIn(float delay)
    {
        // moved aside while still hidden, so it never shows at its resting place first
        pivot?.Position = new Vector3(initPos.X + SkipButton.SlideDistance, initPos.Y, 0f);
        yield return Wait.RealSeconds(delay);
        base.Show(0);
        if (pivot is null) yield break;
        var start = pivot.Position;
        var end = new Vector3(initPos.X, initPos.Y, 0f);
        var p = 0f;
        while (p < 1f)
        {
            p += SkipButton.SlideSpeed * Clock.FrameTime;
            pivot.Position = Vector3.Lerp(start, end, Math.Clamp(p, 0f, 1f));
            yield return Wait.NextFrame;
        }
    }
}
