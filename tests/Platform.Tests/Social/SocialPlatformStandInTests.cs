using Engine.Input;
using Platform.Settings;
using Platform.Social;

namespace Platform.Tests.Social;

public sealed class SocialPlatformStandInTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Init_answers_once_after_a_short_delay_initialised_unless_the_run_says_it_fails(bool fails, bool initialised)
    {
        using var s = new StandIns(new PlatformSettings { SocialInitFails = fails, SocialInitSeconds = 0.2 });
        var answers = new List<bool>();
        s.Social.Init(() => answers.Add(s.Social.IsInitialized), _ => { });
        // This second call comes before the first is answered, yet the list must end with a single
        // entry.
        s.Social.Init(() => answers.Add(s.Social.IsInitialized), _ => { });
        s.Host.Seconds(0.15);
        Assert.Empty(answers);
        s.Host.Seconds(0.1);
        Assert.Equal(new[] { initialised }, answers);
        s.Social.ActivateApp();
        Assert.Equal(initialised ? 1 : 0, s.Social.Activations);
    }

    [Fact]
    public void The_platform_hides_and_shows_the_game_from_a_test_or_the_F7_key_and_the_callback_hears_each_change()
    {
        using var s = new StandIns();
        var heard = new List<bool>();
        s.Social.Init(() => { }, shown => heard.Add(shown));
        s.Host.Seconds(0.3);

        s.Social.HideGame();
        // Hiding a game already hidden is no change, so the callback must hear one false, not two.
        s.Social.HideGame();
        s.Host.Frame();
        Assert.Equal(new[] { false }, heard);
        var screen = s.World.FindFirst<SocialPlatformScreen>()!;
        Assert.True(screen.cover!.IsActiveInTree);

        s.Tap(screen.cover);
        s.Host.Frame();
        Assert.Equal(new[] { false, true }, heard);

        // The tap on the cover showed the game again, so F7 now hides it.
        s.Host.PressKey(Key.F7);
        s.Host.Frame();
        s.Host.ReleaseKey(Key.F7);
        s.Host.Frame();
        Assert.Equal(new[] { false, true, false }, heard);
        Assert.True(s.Social.GameHidden);
    }
}
