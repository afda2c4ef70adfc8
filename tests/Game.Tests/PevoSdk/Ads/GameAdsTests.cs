/*
 * Plays the game scene with mediation ads behind it and checks what taps on the next, retry and
 * skip buttons do to the level, the clock and the panels. Open sets up the ads first and the scene
 * after them; taps go through the rig, and CloseAdWhenPossible ends the ad that is showing. End
 * reads the panel through the static MenuManager, so it can be used only while a rig has the scene
 * open.
 */
using Engine.Core;

namespace Game.Tests.PevoSdk.Ads;

/// <summary>The game scene's end panel and skip button with the SDK's ads behind them.</summary>
public sealed class GameAdsTests
{
    /// <summary>
    /// The ad can be closed after 3 s, so the reward time picks the outcome: with 2 s the reward is
    /// earned before the close, with 10 s the close comes first.
    /// </summary>
    private static SdkRig Open(double rewardSeconds = 2)
    {
        var rig = new SdkRig(SdkRig.Quick with { MediationRewardSeconds = rewardSeconds, MediationCloseAfterSeconds = 3, MediationRewardedCloseSeconds = 3 });
        rig.SetUpAds();
        rig.OpenGameScene();
        return rig;
    }

    private static EndGamePanel End => MenuManager.Instance!.GetPanel<EndGamePanel>()!;

    private static SceneObject Skip(SdkRig rig) => rig.World.FindObject("SkipButton")!;

    [Fact]
    public void Next_shows_an_interstitial_once_the_interval_has_passed_and_the_game_stands_still_behind_it()
    {
        using var rig = Open();
        var game = GameManager.Instance!;
        game.Win();
        Assert.True(End.Owner.ActiveSelf);

        // too soon after the set-up: the next level comes without an ad
        rig.Tap(End.nextButton!);
        Assert.Equal("Level 02", MenuManager.Instance!.GetPanel<InGamePanel>()!.inGameText!.text);
        Assert.Null(rig.Mediation.Showing);
        Assert.Equal(1f, rig.World.Clock.Scale);

        game.Win();
        // 25 s is the interval that applies when nothing else is configured, and reaching it
        // exactly is enough.
        rig.AfterAnchor(25);
        rig.Tap(End.nextButton!);
        Assert.NotNull(rig.Mediation.Showing);
        Assert.Equal(0f, rig.World.Clock.Scale);
        var level = game.currentLevel!;
        var gameTime = rig.World.Clock.Time;
        // Two seconds pass for the host but none for the game, and the level object stays the
        // same: the change of level waits for the close.
        rig.Host.Seconds(2);
        Assert.Equal(gameTime, rig.World.Clock.Time);
        Assert.Same(level, game.currentLevel);

        rig.CloseAdWhenPossible();
        rig.Host.Frame();
        Assert.Equal(1f, rig.World.Clock.Scale);
        // The first frame after the close brings the scale back to 1; a further one is needed
        // before game time moves.
        rig.Host.Frame();
        Assert.True(rig.World.Clock.Time > gameTime);
    }

    [Fact]
    public void Retry_after_a_loss_asks_for_the_interstitial_too()
    {
        using var rig = Open();
        GameManager.Instance!.GameOver();
        rig.AfterAnchor(40);

        rig.Tap(End.retryButton!);

        // A loss does not advance the level.
        Assert.Equal(1, DataManager.Instance!.GetLevel());
        Assert.Equal(new[] { SdkRig.InterUnit }, rig.Calls("ShowInterstitial"));
    }

    [Fact]
    public void Skip_shows_a_rewarded_ad_whose_reward_wins_the_level_and_opens_the_end_panel()
    {
        using var rig = Open(rewardSeconds: 2);
        rig.Tap(Skip(rig));
        Assert.NotNull(rig.Mediation.Showing);
        Assert.Equal(1, DataManager.Instance!.GetLevel());

        rig.CloseAdWhenPossible();
        Assert.True(rig.Host.Until(() => End.Owner.ActiveSelf, 120));

        Assert.Equal(2, DataManager.Instance!.GetLevel());
        Assert.Equal("Level 1 Completed", End.endGameText!.text);
        Assert.Equal(1f, rig.World.Clock.Scale);
        Assert.False(rig.Panel.onAdPanel!.ActiveSelf);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_reward_grants_nothing()
    {
        using var rig = Open(rewardSeconds: 10);
        rig.Tap(Skip(rig));
        rig.CloseAdWhenPossible();
        rig.Host.Seconds(3);

        Assert.Equal(1, DataManager.Instance!.GetLevel());
        Assert.False(End.Owner.ActiveSelf);
        Assert.True(MenuManager.Instance!.GetPanel<InGamePanel>()!.Owner.ActiveSelf);
        Assert.Equal(1f, rig.World.Clock.Scale);
    }
}
