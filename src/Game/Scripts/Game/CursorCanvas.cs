using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Draws a pointer picture where the player touches, switches it to a pressed picture while the
/// pointer is held, and marks each press with a click animation and a ring that grows and fades.
/// It only shows the touches (for recordings); the game never reads it.
/// </summary>
public class CursorCanvas : Component
{
    public enum CursorType
    {
        Default = 0,
        Cursor_1 = 1,
        Cursor_2 = 2,
        Cursor_3 = 3,
        Cursor_4 = 4,
        Cursor_5 = 5,
        Cursor_6 = 6,
        Cursor_7 = 7,
        Cursor_8 = 8,
    }

    // up picture, down picture and the picture whose pivot both use, by cursor type; the sixth and
    // seventh show their ".2" picture while up
    private static readonly (string Up, string Down, string Pivot)[] Pictures =
    [
        ("cursors/hand_outline", "cursors/hand_outline_pressed", "cursors/hand_outline"),
        ("cursors/cursor1", "cursors/cursor1.2", "cursors/cursor1"),
        ("cursors/cursor2", "cursors/cursor2.2", "cursors/cursor2"),
        ("cursors/cursor3", "cursors/cursor3.2", "cursors/cursor3"),
        ("cursors/cursor4", "cursors/cursor4.2", "cursors/cursor4"),
        ("cursors/cursor5", "cursors/cursor5.2", "cursors/cursor5"),
        ("cursors/cursor6.2", "cursors/cursor6", "cursors/cursor6"),
        ("cursors/cursor7.2", "cursors/cursor7", "cursors/cursor7"),
        ("cursors/cursor8", "cursors/cursor8.2", "cursors/cursor8"),
    ];

    private const float FadeStep = 0.025f;
    private const float GrowStep = 0.01f;

    public bool isHighlightOn;

    public CursorType cursorType = CursorType.Default;

    public float cursorSize = 0.5f;

    public RectNode? cursorHolder;

    public UiImage? cursorImage;

    private Sprite? defaultCursorSprite;

    private Sprite? pressedCursorSprite;

    public RectNode? highlightTransform;

    public Animator? clickAnimator;

    private CursorType currentCursorType = CursorType.Default;

    private UiImage? highlightImage;

    private float alphaAmount = 1f;

    private float scaleAmount = 1f;

    private float clampedX;

    private float clampedY;

    // the drawn cursor stands in for the desktop pointer while it shows
    protected override void OnEnabled()
    {
        World.Screen.DrawnPointers++;
    }

    protected override void OnDisabled()
    {
        World.Screen.DrawnPointers = Math.Max(0, World.Screen.DrawnPointers - 1);
    }

    protected override void OnFirstFrame()
    {
        if (highlightTransform is not null)
        {
            // off the holder, so a ring stays where the press was while the cursor moves on
            highlightTransform.Owner.SetParent(Owner);
            highlightImage = highlightTransform.Owner.Get<UiImage>();
            if (isHighlightOn) highlightTransform.Owner.Active = true;
        }
        SetCursor();
    }

    protected override void OnFrame()
    {
        if (cursorHolder is not null)
        {
            var pointer = Input.PointerPosition;
            var z = cursorHolder.Position.Z;
            cursorHolder.Position = new Vector3(pointer, z);
            var screen = World.Screen.Size;
            clampedX = Math.Clamp(pointer.X, 0f, screen.X);
            clampedY = Math.Clamp(pointer.Y, 0f, screen.Y);
            cursorHolder.Position = new Vector3(clampedX, clampedY, z);
            cursorHolder.LocalScale = new Vector3(cursorSize);
        }

        if (Input.PointerWentDown)
        {
            clickAnimator?.Play("clicked", 0);
            Show(pressedCursorSprite);
            if (cursorImage?.Node is { } imageNode)
            {
                var at = imageNode.Position;
                if (highlightTransform is not null) highlightTransform.Position = at;
                if (clickAnimator is not null) clickAnimator.Placement.Position = at;
            }
            alphaAmount = 1f;
            scaleAmount = 1f;
        }

        if (Input.PointerWentUp) Show(defaultCursorSprite);

        CursorHighlight();

        if (cursorType != currentCursorType) SetCursor();
    }

    private void SetCursor()
    {
        currentCursorType = cursorType;
        var row = (int)cursorType;
        if (row < 0 || row >= Pictures.Length) return;
        var (up, down, pivotOf) = Pictures[row];
        defaultCursorSprite = World.Resources.Load<Sprite>(up);
        pressedCursorSprite = World.Resources.Load<Sprite>(down);
        Show(defaultCursorSprite);
        var pivotPicture = World.Resources.Load<Sprite>(pivotOf);
        if (cursorImage?.Node is { } node && pivotPicture is { Width: > 0, Height: > 0 })
            node.Pivot = pivotPicture.NormalisedPivot;
    }

    /// <summary>Calls <see cref="SetCursor"/> when the wanted cursor is not the one loaded.</summary>
    private void ChangeCursor()
    {
        if (cursorType != currentCursorType) SetCursor();
    }

    private void CursorHighlight()
    {
        if (alphaAmount <= 0f) return;
        alphaAmount -= FadeStep;
        // forty float steps of 0.025 leave a crumb above zero; snap it so the fade ends on the fortieth
        if (alphaAmount < FadeStep / 2f) alphaAmount = 0f;
        scaleAmount += GrowStep;
        if (highlightImage is not null) highlightImage.colour = Colour.White.WithAlpha(alphaAmount);
        if (highlightTransform is not null) highlightTransform.LocalScale = new Vector3(scaleAmount);
    }

    private void Show(Sprite? sprite)
    {
        if (cursorImage is not null) cursorImage.sprite = sprite;
    }
}
