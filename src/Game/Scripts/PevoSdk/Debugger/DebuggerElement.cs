using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace PevoSdk;

/// <summary>
/// A collapsible page of the debugger: its header button folds it to 100 high and unfolds it to
/// <see cref="layoutGroupHeight"/>. Every page starts folding on its first frame; a page extends
/// the first-frame hook to fill itself, after the base behaviour.
/// </summary>
public class DebuggerElement : Component
{
    public enum Stage
    {
        Open = 0,
        IsOpen = 1,
        Close = 2,
        IsClose = 3,
    }

    internal const float FoldedHeight = 100f;

    public float layoutGroupHeight;
    public UiButton? coreButton;

    protected RectNode? rectTransform;
    protected Stage currentStage;
    protected Vector2 targetSize;

    internal Stage CurrentStage => currentStage;

    protected override void OnFirstFrame()
    {
        rectTransform = Owner.Placement as RectNode;
        coreButton?.onClick.AddListener(ButtonClick);
        currentStage = Stage.IsOpen;
        ButtonClick();
    }

    /// <summary>True unless the page has finished folding.</summary>
    public bool IsOpen() => currentStage != Stage.IsClose;

    public void ButtonClick()
    {
        var width = rectTransform?.Size.X ?? 0f;
        if (currentStage is Stage.Open or Stage.IsOpen)
        {
            targetSize = new Vector2(width, FoldedHeight);
            currentStage = Stage.Close;
        }
        else
        {
            targetSize = new Vector2(width, layoutGroupHeight);
            currentStage = Stage.Open;
        }
    }

    protected override void OnAfterFrame()
    {
        if (currentStage == Stage.Close) CloseAnim();
        else if (currentStage == Stage.Open) OpenAnim();
    }

    private void OpenAnim() => Animate(6f, Stage.IsOpen);

    private void CloseAnim() => Animate(6.5f, Stage.IsClose);

    private void Animate(float rate, Stage done)
    {
        if (rectTransform is null) return;
        var size = rectTransform.Size;
        // the list lays out the width; only the height is the page's own
        targetSize.X = size.X;
        size += (targetSize - size) * Math.Clamp(Clock.FrameTime * rate, 0f, 1f);
        if (Vector2.Distance(size, targetSize) <= 5f)
        {
            size = targetSize;
            currentStage = done;
        }
        Debugger.SetSize(rectTransform, size);
    }
}
