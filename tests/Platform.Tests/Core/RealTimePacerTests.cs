using Platform.Engine.Hosts;

namespace Platform.Tests.Core;

public class RealTimePacerTests
{
    [Fact]
    public void A_clock_that_passes_the_due_time_between_reads_never_gives_a_negative_sleep()
    {
        // Each read of the clock is 3 ms later than the one before: read twice, the first read can
        // show the frame due in 1 ms and the second 2 ms past it.
        var now = TimeSpan.Zero;
        var sleeps = new List<TimeSpan>();
        var pacer = new RealTimePacer(0.010, () => now += TimeSpan.FromMilliseconds(3), d =>
        {
            Assert.True(d > TimeSpan.Zero, "slept " + d);
            sleeps.Add(d);
            now += d;
        });
        for (var frame = 1; frame <= 200; frame++)
        {
            now = TimeSpan.FromMilliseconds((frame * 10) - 4);
            pacer.FrameDone();
        }

        Assert.Equal(200, sleeps.Count);
        Assert.All(sleeps, d => Assert.Equal(TimeSpan.FromMilliseconds(1), d));
    }

    [Fact]
    public void A_frame_that_is_late_does_not_sleep_and_the_next_on_time_one_catches_up()
    {
        var now = TimeSpan.Zero;
        var sleeps = new List<TimeSpan>();
        var pacer = new RealTimePacer(0.010, () => now, sleeps.Add);
        now = TimeSpan.FromMilliseconds(25);
        pacer.FrameDone();
        now = TimeSpan.FromMilliseconds(10);
        pacer.FrameDone();
        Assert.Equal([TimeSpan.FromMilliseconds(10)], sleeps);
    }
}
