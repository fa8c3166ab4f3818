using System.Globalization;

namespace Ridgeflip.Runtime;

/// <summary>
/// The figures of the frame-time overlay: the mean and the worst of the frame, physics and draw times over the
/// last <see cref="Window"/> seconds, and the live bodies, shown as rows of text cells that change only every
/// <see cref="Refresh"/> seconds.
/// </summary>
/// <remarks>
/// Figures that changed every frame would flicker past unread, so the shown text is rebuilt at the refresh
/// only; between refreshes a frame costs a store into a ring of samples and no allocation. When more frames
/// arrive within a window than the ring holds, the newest <see cref="Capacity"/> count.
/// </remarks>
public sealed class FrameTimeStats
{
    /// <summary>Frames kept: a second's worth at 1,000 frames a second.</summary>
    public const int Capacity = 1024;

    private readonly double[] _at = new double[Capacity];
    private readonly Sample[] _samples = new Sample[Capacity];
    private int _next;
    private int _count;
    private double _shownAt = double.NegativeInfinity;
    private string[][] _rows = [];

    public FrameTimeStats(double window = 1.0, double refresh = 0.5)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(window);
        ArgumentOutOfRangeException.ThrowIfNegative(refresh);
        Window = window;
        Refresh = refresh;
    }

    /// <summary>One frame's times in seconds: the whole frame, the physics steps in it, and its drawing.</summary>
    public readonly record struct Sample(double Frame, double Physics, double Draw);

    /// <summary>Mean and worst of one figure over the window, in seconds.</summary>
    public readonly record struct Figure(double Mean, double Worst);

    /// <summary>The figures over the window, as of the last refresh.</summary>
    public readonly record struct Summary(int Frames, Figure Frame, Figure Physics, Figure Draw, int AwakeBodies, int TotalBodies);

    public double Window { get; }

    public double Refresh { get; }

    /// <summary>The figures the lines show.</summary>
    public Summary Shown { get; private set; }

    /// <summary>
    /// The text to show, one row per figure (name, mean, worst, and frames a second on the frame's row), each
    /// cell in its own column so the columns stay put as the digits change; empty before the first frame.
    /// </summary>
    public IReadOnlyList<string[]> Rows => _rows;

    /// <summary>
    /// Adds a frame that ended at <paramref name="now"/> seconds (any steady clock); at a refresh the shown
    /// figures and lines are rebuilt from the frames of the last window, bodies as they are now.
    /// </summary>
    /// <returns>Whether the shown rows were rebuilt.</returns>
    public bool Add(double now, Sample sample, int awakeBodies, int totalBodies)
    {
        _at[_next] = now;
        _samples[_next] = sample;
        _next = (_next + 1) % Capacity;
        _count = Math.Min(_count + 1, Capacity);
        if (now - _shownAt < Refresh)
        {
            return false;
        }
        _shownAt = now;
        Shown = Summarise(now, awakeBodies, totalBodies);
        _rows = Format(Shown);
        return true;
    }

    /// <summary>Forgets every frame, so figures from before a pause are not shown after it.</summary>
    public void Clear()
    {
        _count = 0;
        _next = 0;
        _shownAt = double.NegativeInfinity;
        _rows = [];
        Shown = default;
    }

    private Summary Summarise(double now, int awake, int total)
    {
        int frames = 0;
        Sample sum = default, worst = default;
        for (int k = 1; k <= _count; k++)
        {
            int i = (_next - k + Capacity) % Capacity;
            // The newest frame always counts, so a single slow frame longer than the window still shows.
            if (k > 1 && now - _at[i] >= Window)
            {
                break;
            }
            var s = _samples[i];
            sum = new Sample(sum.Frame + s.Frame, sum.Physics + s.Physics, sum.Draw + s.Draw);
            worst = new Sample(Math.Max(worst.Frame, s.Frame), Math.Max(worst.Physics, s.Physics), Math.Max(worst.Draw, s.Draw));
            frames++;
        }
        return new Summary(
            frames,
            new Figure(sum.Frame / frames, worst.Frame),
            new Figure(sum.Physics / frames, worst.Physics),
            new Figure(sum.Draw / frames, worst.Draw),
            awake,
            total);
    }

    /// <summary>The rows in milliseconds with two decimals, the same in every culture.</summary>
    public static string[][] Format(Summary s)
    {
        double fps = s.Frame.Mean > 0 ? 1.0 / s.Frame.Mean : 0;
        return
        [
            ["frame", Ms(s.Frame.Mean), "worst " + Ms(s.Frame.Worst), Invariant($"{fps:0} fps")],
            ["physics", Ms(s.Physics.Mean), "worst " + Ms(s.Physics.Worst), ""],
            ["draw", Ms(s.Draw.Mean), "worst " + Ms(s.Draw.Worst), ""],
            ["bodies", Invariant($"{s.AwakeBodies} / {s.TotalBodies}"), "awake", ""],
        ];
    }

    private static string Ms(double seconds) => Invariant($"{seconds * 1000.0:0.00} ms");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
