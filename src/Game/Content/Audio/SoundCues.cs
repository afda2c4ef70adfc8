using Engine.Audio;
using Engine.Core;
using Engine.Randomness;
using Engine.UI;

namespace Game.Content.Audio;

/// <summary>
/// The game scene's sound effects. It watches the level flow from outside: the live level copy's
/// pieces and needle, the Done button, the end panel's buttons and the taps on UI buttons, and
/// plays one short clip for each moment. The player's "mute sound effects" choice mutes the bank.
/// </summary>
public sealed class SoundCues : Component
{
    public const string Tap = "Sounds/tap";
    public const string Crack = "Sounds/crack";
    public const string Scrape = "Sounds/scrape";
    public const string Lift = "Sounds/lift";
    public const string WinSound = "Sounds/win";
    public const string LoseSound = "Sounds/lose";

    /// <summary>Carving ticks come no closer together than this, in seconds of game time.</summary>
    public const double ScrapeGap = 0.12;

    public const float CrackPitchLow = 0.9f;
    public const float CrackPitchHigh = 1.1f;

    private readonly List<Sugar> pieces = new();
    private SoundBank? bank;
    private Rng? pitches;
    private SceneObject? level;
    private SugarManager? manager;
    private Drag? needle;
    private int lockedCount;
    private bool lifted;
    private Sugar? carved;
    private float carvedResistance;
    private double nextScrape = double.NegativeInfinity;
    private bool nextShown;
    private bool retryShown;
    private UiButton? pressed;

    protected override void OnFirstFrame()
    {
        bank = SoundBank.Of(World);
        // a stream of its own: drawing pitches must not move the game's draws (the pieces' pushes)
        pitches = new Rng(World.Random.Seed ^ 0x50C0DE);
    }

    // after the sequences and tweens, so a change made anywhere in this frame is heard in it
    protected override void OnAfterFrame()
    {
        if (bank is null) return;
        if (DataManager.Instance is { playerData: not null } data) bank.Muted = data.GetMuteSFX();

        var current = GameManager.Instance?.currentLevel;
        if (!current.IsLive()) current = null;
        if (!ReferenceEquals(level, current)) Follow(current);

        WatchButtons();
        WatchLift();
        var cracked = WatchPieces();
        if (!cracked) WatchNeedle();
        WatchEnd();
    }

    private void Follow(SceneObject? copy)
    {
        level = copy;
        manager = copy?.GetInSubtree<SugarManager>(includeInactive: true);
        needle = copy?.GetInSubtree<Drag>(includeInactive: true);
        pieces.Clear();
        if (copy is not null) pieces.AddRange(copy.GetAllInSubtree<Sugar>(includeInactive: true));
        lockedCount = CountLocked();
        lifted = false;
        carved = null;
    }

    private void WatchLift()
    {
        var menu = MenuManager.Instance;
        if (lifted || level is null || menu is null) return;
        if (!menu.buttonDone.IsLive() || !menu.buttonDone!.IsActiveInTree) return;
        lifted = true;
        bank!.Play(Lift);
    }

    /// <summary>One crack for a frame in which any piece broke off, however many did.</summary>
    private bool WatchPieces()
    {
        var locked = CountLocked();
        var broke = locked > lockedCount;
        lockedCount = locked;
        if (broke) bank!.Play(Crack, pitch: pitches!.Range(CrackPitchLow, CrackPitchHigh));
        return broke;
    }

    private int CountLocked()
    {
        var n = 0;
        for (var i = 0; i < pieces.Count; i++)
            if (pieces[i].locked) n++;
        return n;
    }

    /// <summary>The needle carves when the piece it works on lost resistance since the last frame.</summary>
    private void WatchNeedle()
    {
        if (needle is null || manager is null) return;
        var piece = needle.sugar.LiveOrNone();
        var carving = needle.mouseDown && manager.start && piece is not null
            && (!ReferenceEquals(piece, carved) || piece.resistance != carvedResistance);
        carved = piece;
        carvedResistance = piece?.resistance ?? 0f;
        if (!carving || Clock.Time < nextScrape) return;
        nextScrape = Clock.Time + ScrapeGap;
        bank!.Play(Scrape, volume: 0.6f);
    }

    private void WatchEnd()
    {
        var end = MenuManager.Instance?.GetPanel<EndGamePanel>();
        var next = end is not null && end.nextButton.IsLive() && end.nextButton!.IsActiveInTree;
        var retry = end is not null && end.retryButton.IsLive() && end.retryButton!.IsActiveInTree;
        // before the first level the panels are still up from the scene build: that is no ending
        if (level is not null && next && !nextShown) bank!.Play(WinSound);
        if (level is not null && retry && !retryShown) bank!.Play(LoseSound);
        nextShown = next;
        retryShown = retry;
    }

    /// <summary>A tap is a press accepted by a button and let go over that same button: a click.</summary>
    private void WatchButtons()
    {
        var events = World.GetService<PointerEvents>();
        if (events is null) return;
        if (Input.PointerWentDown)
        {
            var under = ButtonUnder(events.TopmostHit, running: true);
            pressed = under is not null && under.IsPressed ? under : null;
        }
        if (!Input.PointerWentUp) return;
        // the click has run by now and may have hidden its button (Next loads a level): look past that
        if (pressed is not null && ReferenceEquals(ButtonUnder(events.TopmostHit, running: false), pressed)) bank!.Play(Tap);
        pressed = null;
    }

    // the click goes to the nearest click handler on or above the hit, as the event system finds it
    private static UiButton? ButtonUnder(UiGraphic? hit, bool running)
    {
        for (var o = hit?.Owner; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerClick && (!running || comps[i].IsRunning)) return comps[i] as UiButton;
        }
        return null;
    }
}
