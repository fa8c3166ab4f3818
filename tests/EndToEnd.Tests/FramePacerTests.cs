/*
 * Tests the frame limiter against a simulated clock, so timing is exact and no real time passes.
 * FrameEnds adds each frame's work to the clock, lets the pacer wait, and records when the frame
 * ended. The tests then judge the gaps between those ends.
 */
using Ridgeflip.Desktop.Backend;

namespace Ridgeflip.EndToEnd.Tests;

public sealed class FramePacerTests
{
    /// <summary>Time that passes only when the game works or the pacer sleeps; sleeps wake late by <see cref="Oversleep"/>.</summary>
    private sealed class FakeClock : IFrameClock
    {
        public double Now { get; set; }

        public double Oversleep { get; init; }

        /// <summary>
        /// A sleep of zero still costs 0.05 ms, so a loop that polls the clock until its deadline
        /// makes progress and ends.
        /// </summary>
        public void Sleep(double seconds) => Now += seconds > 0 ? seconds + Oversleep : 0.00005;
    }

    private static List<double> FrameEnds(FakeClock clock, int cap, int frames, Func<int, double> work)
    {
        var pacer = new FramePacer(clock) { Cap = cap };
        var ends = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            clock.Now += work(i);
            pacer.EndFrame();
            ends.Add(clock.Now);
        }
        return ends;
    }

    [Theory]
    [InlineData(30, 0.0)]
    [InlineData(60, 0.0)]
    [InlineData(144, 0.0)]
    [InlineData(60, 0.002)]
    public void A_capped_run_holds_its_rate_even_when_sleeps_wake_late(int cap, double oversleep)
    {
        var clock = new FakeClock { Oversleep = oversleep };
        // One extra frame gives cap * 2 whole periods between the first end and the last: at 60
        // that is 121 ends and two seconds.
        var ends = FrameEnds(clock, cap, 1 + cap * 2, _ => 0.004);
        double rate = (ends.Count - 1) / (ends[^1] - ends[0]);
        Assert.InRange(rate, cap * 0.99, cap * 1.01);
        // No frame ends early: each is a period after the one before, less the late wake of the last that it makes up.
        double shortest = ends.Zip(ends.Skip(1), (a, b) => b - a).Min();
        // At 60 with a late wake of 2 ms, the limit is 16.67 - 2 - 0.1, about 14.57 ms.
        Assert.True(shortest >= 1.0 / cap - oversleep - 0.0001, $"a frame of {shortest * 1000:0.00} ms");
    }

    [Fact]
    public void A_frame_that_overruns_is_not_followed_by_a_burst_to_catch_up()
    {
        var clock = new FakeClock();
        var ends = FrameEnds(clock, 60, 10, i => i == 4 ? 0.2 : 0.001);
        // Frame 4 takes 0.2 s, or 12 periods at 60. From frame 5 on, each gap must still be a full
        // period, so the lost time is not made up.
        for (int i = 5; i < ends.Count; i++)
        {
            Assert.True(ends[i] - ends[i - 1] >= 1.0 / 60 - 0.0001, $"frame {i} came {(ends[i] - ends[i - 1]) * 1000:0.00} ms after the last");
        }
    }

    [Fact]
    public void Without_a_cap_the_pacer_does_not_wait()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock) { Cap = 0 };
        for (int i = 0; i < 10; i++)
        {
            clock.Now += 0.001;
            pacer.EndFrame();
        }
        // Ten frames of 1 ms of work add up to 10 ms; even one zero-length sleep would show in
        // this sum.
        Assert.Equal(0.010, clock.Now, 9);
        Assert.Equal(0, pacer.Waited);
    }
}
