/*
 * Feeds a series of window readings to one AppStateWatch and checks that it answers with changes
 * only, as a pair of pause and focus where null means unchanged.
 */
using Engine.Window;

namespace Engine.Tests.Rendering;

public sealed class AppStateWatchTests
{
    [Fact]
    public void The_window_raises_pause_on_minimise_and_restore_and_focus_on_loss_and_return_after_a_silent_first_reading()
    {
        var watch = new AppStateWatch();
        var readings = new (bool Focused, bool Minimised)[]
        {
            (false, false), // the first reading only sets the baseline
            (true, false),
            (true, false),
            (false, true),
            (false, true),
            (false, false),
            (true, false),
        };

        // The watch compares each reading with what it saw before, so the readings must go through
        // the same instance in order.
        var seen = readings.Select(r => watch.See(r.Focused, r.Minimised)).ToList();

        Assert.Equal(new (bool?, bool?)[]
        {
            (null, null),
            (null, true),
            (null, null),
            (true, false),
            (null, null),
            (false, null),
            (null, true),
        }, seen);
    }
}
