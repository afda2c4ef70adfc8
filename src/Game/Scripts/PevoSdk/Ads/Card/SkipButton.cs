using System.Numerics;
using Engine.Core;
using Engine.Sequences;
using Engine.UI;

namespace PevoSdk.Ads;

/// <summary>An interstitial's skip button: it slides in from the left to its resting place.</summary>
public class SkipButton : Element
{
    // how far left of its resting place the slide starts, and how fast it goes (1 / seconds)
    internal const float SlideDistance = 500f;
    internal const float SlideSpeed = 5f;

    public Placement? pivot;
    private Vector3 initPos;
    private UiButton? button;
    private Action? callback;

    public override void Init()
    {
        base.Init();
        if (pivot is not null) initPos = pivot.Position;
        button = GetInSubtree<UiButton>(includeInactive: true);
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
        if (pivot is null)
        {
            base.Show(delay);
            yield break;
        }
        pivot.Position = new Vector3(initPos.X - SlideDistance, initPos.Y, 0f);
        base.Show(delay);
        var start = pivot.Position;
        var p = 0f;
        while (p < 1f)
        {
            p += SlideSpeed * Clock.FrameTime;
            pivot.Position = Vector3.Lerp(start, initPos, Math.Clamp(p, 0f, 1f));
            yield return Wait.NextFrame;
        }
    }
}
