using System.Diagnostics;

namespace Ridgeflip.Desktop.Backend;

/// <summary>The time a pacer reads and waits on; the window uses the real one, tests a fake.</summary>
internal interface IFrameClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }

    /// <summary>Blocks for about this long (a real sleep may wake late, never much early).</summary>
    void Sleep(double seconds);
}

/// <summary>
/// Holds frames to a cap: each frame ends no earlier than one frame period after the last one ended.
/// </summary>
/// <remarks>
/// Deadlines advance by whole periods from the last one, so a frame that wakes a little late is made up by
/// the next and the rate holds on average. A frame that overruns by more than a period sets a fresh
/// deadline instead: there is no burst of frames to catch up. The last millisecond is spun, since a
/// sleep wakes up to a scheduler tick late.
/// </remarks>
internal sealed class FramePacer(IFrameClock clock)
{
    private const double SpinSeconds = 0.001;

    private double _deadline = double.NaN;

    /// <summary>Frames per second at most; 0 for none.</summary>
    public int Cap { get; set; }

    /// <summary>Seconds this pacer waited, in all.</summary>
    public double Waited { get; private set; }

    /// <summary>Call at the end of each frame, after it was shown.</summary>
    public void EndFrame()
    {
        double now = clock.Now;
        if (Cap <= 0)
        {
            _deadline = double.NaN;
            return;
        }
        double period = 1.0 / Cap;
        _deadline = double.IsNaN(_deadline) || now - _deadline > period ? now + period : _deadline + period;
        double start = now;
        if (_deadline - now > SpinSeconds)
        {
            clock.Sleep(_deadline - now - SpinSeconds);
            now = clock.Now;
        }
        while (now < _deadline)
        {
            clock.Sleep(0);
            now = clock.Now;
        }
        Waited += now - start;
    }

    /// <summary>The machine's clock.</summary>
    public sealed class RealClock : IFrameClock
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();

        public double Now => _watch.Elapsed.TotalSeconds;

        public void Sleep(double seconds)
        {
            if (seconds <= 0)
            {
                Thread.Yield();
                return;
            }
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }
}
