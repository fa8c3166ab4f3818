namespace Ridgeflip.Runtime;

/// <summary>Frame time, the scaled clock and the global time scale.</summary>
/// <remarks>
/// Inside a physics step <see cref="DeltaTime"/> reads the fixed step, so code shared by the frame and the
/// step sees the time that applies to it. A time scale of 0 stops the scaled clock, timed waits,
/// scheduled calls and physics steps; unscaled time goes on.
/// </remarks>
public sealed class TimeService
{
    /// <summary>The most scaled time one frame may add, so a long stall does not cause a burst of steps.</summary>
    public const float MaxCatchUp = 0.33f;

    /// <summary>
    /// Slack for comparing the clock with a due time: frame times are floats, so five frames of 0.02 s
    /// must still count as the 0.1 s a wait asked for.
    /// </summary>
    internal const double Epsilon = 1e-6;

    private float _timeScale = 1f;

    /// <summary>Seconds of the physics step (0.02 by default).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds of this frame, or the fixed step while a physics step runs.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * (TimeScale > 0 ? 1f : 0f) : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The scaled clock, in seconds since the host started.</summary>
    public double Now { get; private set; }

    /// <summary>The scaled clock as a float, for game code.</summary>
    public float Time => (float)Now;

    public double UnscaledNow { get; private set; }

    /// <summary>Scaled time covered by physics steps so far.</summary>
    public double FixedNow { get; internal set; }

    /// <summary>Frames begun since the host started; the first frame is 0.</summary>
    public long FrameCount { get; internal set; } = -1;

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    internal double Accumulator;

    /// <summary>Drops the time left over towards the next physics step, so that the steps fall alike from here on.</summary>
    /// <remarks>A replayed level must take its physics steps in the same frames as the run it replays.</remarks>
    public void ResetFixedStepPhase() => Accumulator = 0;

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledNow += unscaledDelta;
        float scaled = Math.Min(unscaledDelta * _timeScale, MaxCatchUp);
        FrameDeltaTime = scaled;
        Now += scaled;
        Accumulator += scaled;
    }
}
