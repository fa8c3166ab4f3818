/*
 * Holds delayed and repeating calls to component methods and makes them from RunDue. Schedule
 * resolves the name to a method and adds an entry, Cancel only flags entries, and RunDue invokes
 * what is due, then sweeps flagged entries out. Due times are read against the scaled clock.
 */
using System.Reflection;

namespace Ridgeflip.Runtime;

/// <summary>Calls a component's own method, named by a string, after a delay in scaled time.</summary>
public sealed class Scheduler
{
    private readonly Log _log;
    private readonly TimeService _time;
    private readonly RoutineRunner _routines;
    private readonly List<Entry> _entries = [];

    private sealed class Entry
    {
        public required Component Owner;
        public required string Method;
        public required MethodInfo? Info;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    internal Scheduler(Log log, TimeService time, RoutineRunner routines)
    {
        _log = log;
        _time = time;
        _routines = routines;
    }

    internal void Schedule(Component owner, string methodName, float delay, float interval)
    {
        // Resolving the name here logs a wrong one at once, and no entry is added.
        var info = ComponentDescription.Of(owner.GetType()).MessageMethod(methodName, 0);
        if (info is null)
        {
            _log.Error($"Scheduled call: '{owner.GetType().Name}' on '{owner.Name}' has no method '{methodName}'.");
            return;
        }
        _entries.Add(new Entry { Owner = owner, Method = methodName, Info = info, Due = _time.Now + Math.Max(0f, delay), Interval = interval });
    }

    internal void Cancel(Component owner, string? methodName)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (methodName is null || e.Method == methodName))
            {
                // Flagged rather than removed, because a method invoked by RunDue may cancel while
                // that loop is indexing the list.
                e.Cancelled = true;
            }
        }
    }

    internal bool IsScheduled(Component owner, string? methodName)
        => _entries.Exists(e => !e.Cancelled && e.Owner == owner && (methodName is null || e.Method == methodName));

    /// <summary>The scheduled-call phase: runs every call that is due, in the order they were scheduled.</summary>
    internal void RunDue()
    {
        // Calls scheduled by the invoked methods land past this count and wait for the next run,
        // even with no delay.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                continue;
            }
            if (e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (_time.Now + TimeService.Epsilon < e.Due)
            {
                continue;
            }
            if (e.Interval > 0f)
            {
                // Steps from the old due time, so lateness doesn't accumulate. With Due 1.0,
                // Interval 0.5 and Now 1.7, it runs once and Due becomes 1.5, already due for the
                // next run.
                e.Due += e.Interval;
            }
            else
            {
                // Flagged before the call, so the method sees itself as no longer scheduled and
                // can schedule itself again.
                e.Cancelled = true;
            }
            // An inactive owner misses this repeat, but a one-shot call still runs.
            if (!e.Owner.IsActiveAndEnabled && e.Interval > 0f)
            {
                continue;
            }
            try
            {
                var result = e.Info!.Invoke(e.Owner, null);
                if (result is System.Collections.IEnumerator routine)
                {
                    _routines.Start(e.Owner, routine, e.Method);
                }
            }
            catch (TargetInvocationException ex)
            {
                // Invoke wraps what the method threw; the inner exception is reported and the loop
                // goes on.
                _log.ReportException(e.Owner, e.Method, ex.InnerException ?? ex);
            }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
