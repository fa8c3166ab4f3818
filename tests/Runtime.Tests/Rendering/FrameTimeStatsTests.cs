/*
 * Checks the frame figures that FrameTimeStats gathers over a sliding time window and formats as
 * rows of text. Add takes the time in seconds, a sample and the body counts, and returns whether
 * the shown figures were refreshed. The tests pass in their own times, so no result depends on a
 * real clock.
 */
using System.Globalization;

namespace Ridgeflip.Runtime.Tests.Rendering;

public sealed class FrameTimeStatsTests
{
    /// <summary>
    /// Takes milliseconds for readability and stores seconds, the unit of the expected figures.
    /// </summary>
    private static FrameTimeStats.Sample Frame(double ms, double physicsMs = 0, double drawMs = 0)
        => new(ms / 1000.0, physicsMs / 1000.0, drawMs / 1000.0);

    [Fact]
    public void ShownFiguresAreTheMeanAndWorstOfTheLastWindowOnly()
    {
        // A refresh of 0 updates the figures on every Add, so Shown reflects the last frame added.
        var stats = new FrameTimeStats(window: 1.0, refresh: 0.0);
        // A slow second, then a steady one: the slow frames must leave the figures once they are a window old.
        for (int i = 0; i < 10; i++)
        {
            stats.Add(0.1 * i, Frame(100, physicsMs: 40, drawMs: 30), 3, 5);
        }
        for (int i = 0; i < 100; i++)
        {
            // The last frame is at 1.99, so its window starts at 0.99 and leaves out the slow
            // frames, which end at 0.9. The mean is (99 * 10 + 25) / 100 = 10.15 ms.
            stats.Add(1.0 + (0.01 * i), Frame(i == 50 ? 25 : 10, physicsMs: 2, drawMs: i == 70 ? 9 : 4), 1, 5);
        }

        var s = stats.Shown;
        Assert.Equal(100, s.Frames);
        Assert.Equal(0.01015, s.Frame.Mean, 9);
        Assert.Equal(0.025, s.Frame.Worst, 9);
        Assert.Equal(0.002, s.Physics.Mean, 9);
        Assert.Equal(0.009, s.Draw.Worst, 9);
        Assert.Equal((1, 5), (s.AwakeBodies, s.TotalBodies));
    }

    [Fact]
    public void RowsChangeOnlyAtTheRefreshAndAFrameLongerThanTheWindowStillShows()
    {
        var stats = new FrameTimeStats(window: 1.0, refresh: 0.5);
        Assert.Empty(stats.Rows);

        Assert.True(stats.Add(0.0, Frame(10), 0, 0));
        var first = stats.Rows;
        Assert.False(stats.Add(0.2, Frame(90), 0, 0));
        Assert.False(stats.Add(0.49, Frame(90), 0, 0));
        // The same object, not just equal rows: between refreshes nothing is rebuilt.
        Assert.Same(first, stats.Rows);

        // A hitch of two seconds is the only frame inside its own window, and is shown as mean and worst.
        Assert.True(stats.Add(2.49, Frame(2000), 0, 0));
        // The window reaches back from 2.49 to 1.49, past the frames at 0 to 0.49.
        Assert.Equal(1, stats.Shown.Frames);
        Assert.Equal(2.0, stats.Shown.Frame.Worst, 9);

        stats.Clear();
        Assert.Empty(stats.Rows);
        // Only 0.01 after the last refresh, yet it refreshes: Clear also forgets when that was.
        Assert.True(stats.Add(2.5, Frame(16), 0, 0));
        Assert.Equal(1, stats.Shown.Frames);
    }

    [Fact]
    public void MoreFramesThanTheRingHoldsCountTheNewest()
    {
        // All inside one window: the slow first frame falls out of the ring, not out of the window.
        var stats = new FrameTimeStats(window: 1.0, refresh: 0.0);
        stats.Add(0.0, Frame(50), 0, 0);
        // Adds exactly as many frames as the ring holds, which pushes out the 50 ms one. The tiny
        // spacing keeps them close together in time.
        for (int i = 0; i < FrameTimeStats.Capacity; i++)
        {
            stats.Add(0.1 + (i * 1e-4), Frame(1), 0, 0);
        }

        Assert.Equal(FrameTimeStats.Capacity, stats.Shown.Frames);
        Assert.Equal(0.001, stats.Shown.Frame.Worst, 9);
    }

    [Fact]
    public void RowsAreMillisecondsWithAPointInEveryCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so formatting by the current culture would give "8,23
        // ms".
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var summary = new FrameTimeStats.Summary(
                60, new(0.0082345, 0.0123), new(0.0006, 0.0009), new(0.0051, 0.01), 12, 1150);
            // Frames per second come from the mean: 1 / 0.0082345 is about 121.4, shown as 121.
            Assert.Equal(
                [
                    ["frame", "8.23 ms", "worst 12.30 ms", "121 fps"],
                    ["physics", "0.60 ms", "worst 0.90 ms", ""],
                    ["draw", "5.10 ms", "worst 10.00 ms", ""],
                    ["bodies", "12 / 1150", "awake", ""],
                ],
                FrameTimeStats.Format(summary));
        }
        finally
        {
            // Restored even when the assertion fails, so the culture does not leak into other code
            // on this thread.
            CultureInfo.CurrentCulture = culture;
        }
    }
}
