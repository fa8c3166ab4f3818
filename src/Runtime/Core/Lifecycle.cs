namespace Ridgeflip.Runtime;

/// <summary>
/// The callbacks of a host's components: creation, enable and disable, the start phase, the per-frame
/// phases, and destruction now, at the end of the frame or after a delay.
/// </summary>
/// <remarks>
/// A component is listed in a phase only when its type overrides that phase's callback; a phase skips
/// components that are destroyed, inactive or (except the immediate-mode one) not started yet.
/// </remarks>
internal sealed class Lifecycle
{
    /// <summary>Rounds of one start phase before it gives up for the frame (each start may clone more).</summary>
    internal const int MaxStartRounds = 64;

    private readonly Log _log;
    private readonly TimeService _time;
    private readonly RoutineRunner _routines;
    private readonly Scheduler _scheduler;
    private readonly SceneGraph _graph;
    private readonly List<Component> _pendingStart = [];
    private readonly PhaseList _fixedUpdate = new(nameof(Component.OnFixedUpdate));
    private readonly PhaseList _update = new(nameof(Component.OnUpdate));
    private readonly PhaseList _lateUpdate = new(nameof(Component.OnLateUpdate));
    private readonly PhaseList _gui = new(nameof(Component.OnGui));
    private readonly List<EngineObject> _destroyAtEndOfFrame = [];
    private readonly List<(EngineObject Target, double Due)> _delayedDestroy = [];
    private long _componentCounter;
    private long _unsettledWarningFrame = -1;

    public Lifecycle(Log log, TimeService time, RoutineRunner routines, Scheduler scheduler, SceneGraph graph)
    {
        _log = log;
        _time = time;
        _routines = routines;
        _scheduler = scheduler;
        _graph = graph;
    }

    // Phases.
    /// <summary>
    /// Starts the components that became active since the last start phase. Starts that queue further
    /// components (a clone made in a start callback) run in the same phase, up to <see cref="MaxStartRounds"/>
    /// rounds; what is still pending then is named in a warning (once a frame) and starts in the next phase.
    /// </summary>
    public void RunStartPhase()
    {
        int rounds = 0;
        while (_pendingStart.Count > 0)
        {
            if (rounds++ == MaxStartRounds)
            {
                WarnUnsettled();
                return;
            }
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                c.PendingStart = false;
                if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                c.Started = true;
                try
                {
                    c.OnStart();
                }
                catch (Exception ex)
                {
                    _log.ReportException(c, nameof(Component.OnStart), ex);
                }
            }
        }
    }

    private void WarnUnsettled()
    {
        if (_unsettledWarningFrame == _time.FrameCount)
        {
            return;
        }
        _unsettledWarningFrame = _time.FrameCount;
        const int shown = 5;
        var names = _pendingStart.Where(c => !c.IsDestroyed).Select(c => $"{c.GetType().Name} on '{SafePath(c)}'").Distinct().ToList();
        string list = string.Join(", ", names.Take(shown)) + (names.Count > shown ? $" and {names.Count - shown} more" : string.Empty);
        _log.Warning($"The start phase did not settle after {MaxStartRounds} rounds (starts keep adding components); still pending: {list}.");
    }

    public void RunFixedUpdate() => RunPhase<FixedUpdateCall>(_fixedUpdate, requireStarted: true);

    public void RunUpdate() => RunPhase<UpdateCall>(_update, requireStarted: true);

    public void RunLateUpdate() => RunPhase<LateUpdateCall>(_lateUpdate, requireStarted: true);

    /// <summary>One immediate-mode pass; components draw from their creation on, before they start.</summary>
    public void RunGui() => RunPhase<GuiCall>(_gui, requireStarted: false);

    // The callback is a struct type argument so each phase's loop is compiled with its call made directly.
    private void RunPhase<TCall>(PhaseList list, bool requireStarted) where TCall : struct, IPhaseCall
    {
        var items = list.Items;
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c.IsDestroyed || (requireStarted && !c.Started) || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                default(TCall).Run(c);
            }
            catch (Exception ex)
            {
                _log.ReportException(c, list.CallbackName, ex);
            }
        }
    }

    private interface IPhaseCall
    {
        void Run(Component c);
    }

    private readonly struct FixedUpdateCall : IPhaseCall
    {
        public void Run(Component c) => c.OnFixedUpdate();
    }

    private readonly struct UpdateCall : IPhaseCall
    {
        public void Run(Component c) => c.OnUpdate();
    }

    private readonly struct LateUpdateCall : IPhaseCall
    {
        public void Run(Component c) => c.OnLateUpdate();
    }

    private readonly struct GuiCall : IPhaseCall
    {
        public void Run(Component c) => c.OnGui();
    }

    // Component callbacks.
    /// <summary>Creation callback, then enable; for components of an active object.</summary>
    public void RunCreate(Component c)
    {
        if (c.Created || c.IsDestroyed)
        {
            return;
        }
        c.Created = true;
        c.Order = ++_componentCounter;
        Register(c);
        try
        {
            c.OnCreate();
        }
        catch (Exception ex)
        {
            _log.ReportException(c, nameof(Component.OnCreate), ex);
        }
        if (c.IsActiveAndEnabled)
        {
            RunEnable(c);
        }
    }

    private void Register(Component c)
    {
        var callbacks = ComponentDescription.Of(c.GetType()).Callbacks;
        if ((callbacks & ComponentCallbacks.Update) != 0)
        {
            _update.Add(c);
        }
        if ((callbacks & ComponentCallbacks.FixedUpdate) != 0)
        {
            _fixedUpdate.Add(c);
        }
        if ((callbacks & ComponentCallbacks.LateUpdate) != 0)
        {
            _lateUpdate.Add(c);
        }
        if ((callbacks & ComponentCallbacks.Gui) != 0)
        {
            _gui.Add(c);
        }
    }

    private void RunEnable(Component c)
    {
        if (c.EnableCalled || c.IsDestroyed)
        {
            return;
        }
        c.EnableCalled = true;
        try
        {
            c.OnEnable();
        }
        catch (Exception ex)
        {
            _log.ReportException(c, nameof(Component.OnEnable), ex);
        }
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    private void RunDisable(Component c)
    {
        if (!c.EnableCalled)
        {
            return;
        }
        c.EnableCalled = false;
        try
        {
            c.OnDisable();
        }
        catch (Exception ex)
        {
            _log.ReportException(c, nameof(Component.OnDisable), ex);
        }
    }

    public void OnComponentEnabledChanged(Component c)
    {
        if (!c.Created)
        {
            return;
        }
        if (c.IsActiveAndEnabled)
        {
            RunEnable(c);
        }
        else
        {
            RunDisable(c);
        }
    }

    public void OnObjectActivated(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (!c.Created)
            {
                RunCreate(c);
            }
            else if (c.IsActiveAndEnabled)
            {
                RunEnable(c);
            }
        }
    }

    public void OnObjectDeactivated(SceneObject obj)
    {
        _routines.StopAllOn(obj);
        foreach (var c in obj.Components.ToArray())
        {
            RunDisable(c);
        }
    }

    /// <summary>
    /// Registers a hierarchy built without callbacks (a clone or a loaded scene) and runs the creation
    /// callbacks of its active part in pre-order.
    /// </summary>
    public void ActivateNewHierarchy(SceneObject root)
    {
        var order = new List<SceneObject>();
        SceneGraph.Collect(root.Transform, order);
        foreach (var o in order)
        {
            var parent = o.Transform.Parent?.SceneObject;
            o.SetActiveInHierarchySilently(o.ActiveSelf && (parent is null || parent.ActiveInHierarchy));
        }
        foreach (var o in order)
        {
            if (o.ActiveInHierarchy)
            {
                foreach (var c in o.Components.ToArray())
                {
                    RunCreate(c);
                }
            }
        }
    }

    // Destruction.
    /// <summary>Destroys at the end of this frame, or once <paramref name="delay"/> seconds of scaled time have passed.</summary>
    public void Destroy(EngineObject? target, float delay)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            _delayedDestroy.Add((target, _time.Now + delay));
            return;
        }
        if (!target.IsMarkedForDestroy)
        {
            target.IsMarkedForDestroy = true;
            _destroyAtEndOfFrame.Add(target);
        }
    }

    /// <summary>Destroys now: disable and destroy callbacks run, then the reference reads as missing.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null or { IsDestroyed: true }:
                return;
            case SceneObject obj:
                DestroyObject(obj);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>The end of a frame's destructions: the due delayed ones, then everything marked, until none is left.</summary>
    public void ApplyDestructions()
    {
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            var (target, due) = _delayedDestroy[i];
            if (_time.Now + TimeService.Epsilon >= due)
            {
                _destroyAtEndOfFrame.Add(target);
                _delayedDestroy.RemoveAt(i--);
            }
        }
        // Destroying may queue more (a component destroying another in its callback); drain until stable.
        while (_destroyAtEndOfFrame.Count > 0)
        {
            var batch = _destroyAtEndOfFrame.ToArray();
            _destroyAtEndOfFrame.Clear();
            foreach (var target in batch)
            {
                DestroyImmediate(target);
            }
        }
        _update.Compact();
        _fixedUpdate.Compact();
        _lateUpdate.Compact();
        _gui.Compact();
    }

    /// <summary>Destroys every object that is not marked to survive (a scene load).</summary>
    public void DestroySceneObjects()
    {
        foreach (var root in _graph.RootObjects.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                DestroyObject(root);
            }
        }
        _destroyAtEndOfFrame.RemoveAll(t => t.IsDestroyed);
        _delayedDestroy.RemoveAll(t => t.Target.IsDestroyed);
        _pendingStart.RemoveAll(c => c.IsDestroyed);
    }

    private void DestroyObject(SceneObject obj)
    {
        if (obj.ActiveInHierarchy)
        {
            // Deactivate first so the whole subtree gets its disable callbacks before any destroy callback.
            obj.SetActiveInHierarchySilently(false);
            DeactivateSubtree(obj.Transform);
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyObject(child.SceneObject);
        }
        foreach (var c in obj.Components.ToArray())
        {
            DestroyComponent(c);
        }
        obj.IsDestroyed = true;
        obj.Transform.DetachFromParentForDestroy();
        _graph.Remove(obj);
    }

    /// <summary>Disable callbacks for an object that was active and for its active descendants.</summary>
    private void DeactivateSubtree(Transform t)
    {
        OnObjectDeactivated(t.SceneObject);
        foreach (var child in t.Children)
        {
            var o = child.SceneObject;
            bool childWas = o.ActiveInHierarchy;
            o.SetActiveInHierarchySilently(false);
            if (childWas)
            {
                DeactivateSubtree(child);
            }
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        RunDisable(c);
        _routines.StopAll(c);
        _scheduler.Cancel(c, null);
        if (c.Created)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception ex)
            {
                _log.ReportException(c, nameof(Component.OnDestroyed), ex);
            }
        }
        c.IsDestroyed = true;
        c.SceneObject.DetachComponent(c);
    }

    internal static string SafePath(Component c)
    {
        try
        {
            return c.Transform.Path;
        }
        catch (InvalidOperationException)
        {
            return c.GetType().Name;
        }
    }

    /// <summary>Components grouped by the callback a phase runs, in creation order.</summary>
    private sealed class PhaseList(string callbackName)
    {
        public string CallbackName { get; } = callbackName;

        public List<Component> Items { get; } = [];

        public void Add(Component c) => Items.Add(c);

        public void Compact() => Items.RemoveAll(c => c.IsDestroyed);
    }
}
