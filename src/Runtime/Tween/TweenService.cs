using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>How a tween moves from its start to its target over its time.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    InOutQuad,
}

/// <summary>A running scale tween; <see cref="IsRunning"/> turns false when it ends, is replaced or is cancelled.</summary>
public sealed class Tween
{
    internal Tween(Transform target, Vector3 from, Vector3 to, double start, float duration, Ease ease, Action? onComplete, bool unscaledTime)
    {
        UnscaledTime = unscaledTime;
        Target = target;
        From = from;
        To = to;
        StartTime = start;
        Duration = duration;
        Ease = ease;
        OnComplete = onComplete;
    }

    public Transform Target { get; }

    public Vector3 From { get; }

    public Vector3 To { get; }

    public float Duration { get; }

    public Ease Ease { get; }

    /// <summary>Runs on the unscaled clock, so a paused game (time scale 0) still sees it move.</summary>
    public bool UnscaledTime { get; }

    /// <summary>The tween takes its object's scale toward about 0 on x or y, where a widget has no area.</summary>
    public bool ShrinksAway => MathF.Abs(To.X) < NearZeroScale || MathF.Abs(To.Y) < NearZeroScale;

    /// <summary>A scale below this on x or y counts as 0: a widget there has no area.</summary>
    public const float NearZeroScale = 1e-3f;

    internal double StartTime { get; }

    internal Action? OnComplete { get; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Tweens an object's local scale to a target over a time of scaled seconds.
/// </summary>
/// <remarks>
/// Tweens advance after the frame callbacks, routines and scheduled calls, from the scaled clock, so a time
/// scale of 0 holds them (unless started on the unscaled clock, as a pause panel's must be). A tween started on an object that already has one replaces it: the older stops
/// where it is and its completion callback never runs. A tween ends with its object.
/// </remarks>
public sealed class TweenService : IFrameSystem
{
    private readonly Log _log;
    private readonly TimeService _time;
    private readonly List<Tween> _tweens = [];
    private readonly Dictionary<Transform, Tween> _byTarget = [];

    internal TweenService(Log log, TimeService time)
    {
        _log = log;
        _time = time;
    }

    public int Count => _tweens.Count;

    /// <summary>Tweens the local scale of <paramref name="target"/> to <paramref name="to"/> over <paramref name="duration"/> seconds (scaled unless <paramref name="unscaledTime"/>).</summary>
    public Tween ScaleTo(SceneObject target, Vector3 to, float duration, Action? onComplete = null, Ease ease = Ease.Linear, bool unscaledTime = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return ScaleTo(target.Transform, to, duration, onComplete, ease, unscaledTime);
    }

    public Tween ScaleTo(Transform target, Vector3 to, float duration, Action? onComplete = null, Ease ease = Ease.Linear, bool unscaledTime = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        if (_byTarget.TryGetValue(target, out var older))
        {
            older.IsRunning = false;
        }
        var t = new Tween(target, target.LocalScale, to, unscaledTime ? _time.UnscaledNow : _time.Now, duration, ease, onComplete, unscaledTime);
        _byTarget[target] = t;
        _tweens.Add(t);
        if (duration == 0f)
        {
            Advance(t);
        }
        return t;
    }

    /// <summary>Stops the tween of that object where it is, without its completion callback.</summary>
    public void Cancel(SceneObject target)
    {
        if (_byTarget.Remove(target.Transform, out var t))
        {
            t.IsRunning = false;
        }
    }

    public bool IsTweening(SceneObject target) => _byTarget.TryGetValue(target.Transform, out var t) && t.IsRunning;

    /// <summary>A running tween is taking the object's scale toward about 0: a panel closing.</summary>
    public bool IsShrinkingAway(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return IsShrinkingAway(target.Transform);
    }

    internal bool IsShrinkingAway(Transform target) => _byTarget.TryGetValue(target, out var t) && t.IsRunning && t.ShrinksAway;

    void IFrameSystem.AfterUpdate(Host host)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsRunning)
            {
                Advance(t);
            }
        }
        _tweens.RemoveAll(t => !t.IsRunning);
    }

    private void Advance(Tween t)
    {
        if (t.Target.SceneObject.IsDestroyed)
        {
            End(t);
            return;
        }
        double elapsed = (t.UnscaledTime ? _time.UnscaledNow : _time.Now) - t.StartTime;
        float p = t.Duration <= 0f ? 1f : (float)Math.Clamp(elapsed / t.Duration, 0.0, 1.0);
        // Clock rounding must not leave a tween a hair short of its end.
        if (t.Duration > 0f && elapsed + 1e-6 >= t.Duration)
        {
            p = 1f;
        }
        t.Target.LocalScale = p >= 1f ? t.To : Vector3.Lerp(t.From, t.To, Shape(t.Ease, p));
        if (p >= 1f)
        {
            End(t);
            if (t.OnComplete is not null)
            {
                try
                {
                    t.OnComplete();
                }
                catch (Exception ex)
                {
                    _log.Error($"{ex.GetType().Name} in the completion of a scale tween on '{t.Target.Path}': {ex.Message}");
                }
            }
        }
    }

    private void End(Tween t)
    {
        t.IsRunning = false;
        if (_byTarget.TryGetValue(t.Target, out var current) && current == t)
        {
            _byTarget.Remove(t.Target);
        }
    }

    private static float Shape(Ease ease, float p) => ease switch
    {
        Ease.OutQuad => 1f - (1f - p) * (1f - p),
        Ease.InOutQuad => p < 0.5f ? 2f * p * p : 1f - 2f * (1f - p) * (1f - p),
        _ => p,
    };
}
