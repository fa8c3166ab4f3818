using System.Collections;

namespace Ridgeflip.Runtime;

/// <summary>Yield this from a routine to resume after that many seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to resume after that many seconds of unscaled time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume once the condition holds, checked in each routine phase.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine; yield one from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        Body = body;
        MethodName = methodName;
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; }

    internal string? MethodName { get; }

    internal object? Waiting;

    internal double ResumeAt;

    internal long ResumeFrame;

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Runs routines: the first step inside <see cref="Start"/>, later steps in the routine phase of a frame.
/// </summary>
/// <remarks>
/// A null yield resumes in the next frame's routine phase; a <see cref="WaitSeconds"/> resumes in the first
/// routine phase whose scaled clock has reached the target, so with time scale 0 it waits forever.
/// A routine ends with its component (destroyed, or its object deactivated).
/// </remarks>
public sealed class RoutineRunner
{
    private readonly Log _log;
    private readonly TimeService _time;
    private readonly List<Routine> _routines = [];

    internal RoutineRunner(Log log, TimeService time)
    {
        _log = log;
        _time = time;
    }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body, string? methodName)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body, methodName);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            _log.Error($"Routine '{methodName ?? "routine"}' could not start: '{owner.Name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r is not null)
        {
            r.IsRunning = false;
        }
    }

    internal void StopByName(Component owner, string methodName)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner && r.MethodName == methodName)
            {
                r.IsRunning = false;
            }
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.SceneObject == obj)
            {
                r.IsRunning = false;
            }
        }
    }

    /// <summary>The routine phase: resumes every routine that is due, in start order.</summary>
    internal void RunDue()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || !IsDue(r))
            {
                continue;
            }
            Advance(r);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    private bool IsDue(Routine r)
    {
        if (r.Owner.IsDestroyed)
        {
            r.IsRunning = false;
            return false;
        }
        switch (r.Waiting)
        {
            case null:
                return _time.FrameCount >= r.ResumeFrame;
            case WaitSeconds:
                return _time.Now + TimeService.Epsilon >= r.ResumeAt;
            case WaitRealSeconds:
                return _time.UnscaledNow + TimeService.Epsilon >= r.ResumeAt;
            case WaitUntil w:
                return w.Condition();
            case Routine inner:
                return !inner.IsRunning;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            _log.ReportException(r.Owner, r.MethodName ?? "routine", ex);
            more = false;
        }
        if (!more)
        {
            r.IsRunning = false;
            return;
        }
        var y = r.Body.Current;
        switch (y)
        {
            case WaitSeconds ws:
                r.Waiting = ws;
                r.ResumeAt = _time.Now + ws.Seconds;
                break;
            case WaitRealSeconds wr:
                r.Waiting = wr;
                r.ResumeAt = _time.UnscaledNow + wr.Seconds;
                break;
            case IEnumerator nested:
                r.Waiting = Start(r.Owner, nested, null);
                break;
            case Routine or WaitUntil:
                r.Waiting = y;
                break;
            default:
                r.Waiting = null;
                r.ResumeFrame = _time.FrameCount + 1;
                break;
        }
    }
}
