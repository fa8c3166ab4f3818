using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Ridgeflip.Runtime;

/// <summary>Settings of a host, fixed at its creation.</summary>
public sealed record HostOptions
{
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Frame time used by <see cref="Host.Step()"/> without an argument (headless runs).</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public bool Headless { get; init; } = true;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// Owns one running game: its objects, services and the frame loop.
/// </summary>
/// <remarks>
/// One frame (<see cref="Step()"/>): input; start phase; fixed steps (pending starts, physics-step callbacks,
/// the physics step, its contact callbacks), at most <see cref="TimeService.MaxCatchUp"/> seconds of them;
/// start phase again; frame callbacks, due routines, due scheduled calls, late callbacks; drawing and the
/// immediate-mode passes; end of frame (deferred destructions, then a requested scene load).
/// A host is single-threaded; several hosts may run side by side in one process.
/// </remarks>
public sealed partial class Host : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _pendingStart = [];
    private readonly PhaseList _fixedUpdate = new(nameof(Component.OnFixedUpdate));
    private readonly PhaseList _update = new(nameof(Component.OnUpdate));
    private readonly PhaseList _lateUpdate = new(nameof(Component.OnLateUpdate));
    private readonly PhaseList _gui = new(nameof(Component.OnGui));
    private readonly List<EngineObject> _destroyAtEndOfFrame = [];
    private readonly List<(EngineObject Target, double Due)> _delayedDestroy = [];
    private readonly List<IFrameSystem> _systems = [];
    private long _creationCounter;
    private long _componentCounter;

    public Host(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Time = new TimeService();
        Log = new Log(() => Time.FrameCount);
        Random = new GameRandom(Options.Seed);
        Input = new InputService { ScreenWidth = Options.ScreenWidth, ScreenHeight = Options.ScreenHeight };
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        InitServices();
        InitPresentation();
    }

    /// <summary>Adds the services of the runtime's service layer (store, audio, widgets, tweens, platform).</summary>
    partial void InitServices();

    /// <summary>Adds the services of the presentation layer (rendering state, immediate-mode interface).</summary>
    partial void InitPresentation();

    public HostOptions Options { get; }

    public TimeService Time { get; }

    public Log Log { get; }

    public GameRandom Random { get; }

    public InputService Input { get; }

    public RoutineRunner Routines { get; }

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public ScreenInfo Screen { get; }

    /// <summary>The immediate-mode interface's pass driver, when one is installed.</summary>
    public IGuiPasses? GuiPasses { get; set; }

    /// <summary>Called in the drawing phase before the immediate-mode passes (the window's renderer).</summary>
    public Action<Host>? DrawScene { get; set; }

    /// <summary>Called once per frame before input is read, to feed it (the window backend or a script).</summary>
    public Action<Host>? FeedInput { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the loop that runs the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Live scene objects (templates not counted).</summary>
    public int ObjectCount => _objects.Count;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public IReadOnlyList<IFrameSystem> Systems => _systems;

    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    public void Quit() => QuitRequested = true;

    // Frame loop.
    /// <summary>Runs one frame with the host's fixed frame time.</summary>
    public void Step() => Step(Options.FrameTime);

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        Time.BeginFrame(unscaledDelta);

        FeedInput?.Invoke(this);
        Input.BeginFrame();
        foreach (var s in _systems)
        {
            s.AfterInput(this);
        }

        RunStartPhase();

        double fixedDt = Time.FixedDeltaTime;
        while (Time.Accumulator >= fixedDt - 1e-9)
        {
            Time.Accumulator -= fixedDt;
            Time.InFixedStep = true;
            try
            {
                RunStartPhase();
                RunPhase(_fixedUpdate, static c => c.OnFixedUpdate());
                StepPhysics((float)fixedDt);
                Time.FixedNow += fixedDt;
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }

        RunStartPhase();
        RunPhase(_update, static c => c.OnUpdate());
        Routines.RunDue();
        Scheduler.RunDue();
        foreach (var s in _systems)
        {
            s.AfterUpdate(this);
        }
        RunPhase(_lateUpdate, static c => c.OnLateUpdate());
        foreach (var s in _systems)
        {
            s.AfterLateUpdate(this);
        }

        DrawScene?.Invoke(this);
        RunGuiPasses();

        EndOfFrame();
    }

    /// <summary>Runs frames until <paramref name="frames"/> have passed or a quit was asked for.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
        {
            Step();
        }
    }

    private void RunGuiPasses()
    {
        if (GuiPasses is null)
        {
            return;
        }
        for (int pass = 0; pass < GuiPasses.PassCount; pass++)
        {
            GuiPasses.BeginPass(this, pass);
            RunPhase(_gui, static c => c.OnGui(), requireStarted: false);
            GuiPasses.EndPass(this, pass);
        }
    }

    private void EndOfFrame()
    {
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            var (target, due) = _delayedDestroy[i];
            if (Time.Now + TimeService.Epsilon >= due)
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
        foreach (var s in _systems)
        {
            s.EndOfFrame(this);
        }
        Scenes.ApplyPendingLoad();
    }

    private void RunStartPhase()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // Starts that queue further components (a clone made in a start callback) run in the same phase.
        int guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                c.PendingStart = false;
                if (c.Started || c.IsDestroyed)
                {
                    continue;
                }
                if (!c.IsActiveAndEnabled)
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
                    ReportException(c, nameof(Component.OnStart), ex);
                }
            }
        }
    }

    private void RunPhase(PhaseList list, Action<Component> call, bool requireStarted = true)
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
                call(c);
            }
            catch (Exception ex)
            {
                ReportException(c, list.CallbackName, ex);
            }
        }
    }

    /// <summary>
    /// The physics step and its contact callbacks. An exception in the step ends that step only, as one in a
    /// callback ends the callback: it is logged, the world is put back in a state it can go on from, and the
    /// frame goes on.
    /// </summary>
    private void StepPhysics(float dt)
    {
        try
        {
            Physics.Step(dt);
            Physics.DispatchEvents();
        }
        catch (Exception ex)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Physics step at t={Time.FixedNow:0.00} s: {ex.GetType().Name}: {ex.Message}"));
            try
            {
                Physics.Recover();
            }
            catch (Exception again)
            {
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"Physics recovery at t={Time.FixedNow:0.00} s: {again.GetType().Name}: {again.Message}"));
            }
        }
    }

    /// <summary>Logs an exception from a callback with the object, the component and the callback.</summary>
    public void ReportException(Component c, string callback, Exception ex)
    {
        string obj = c.IsDestroyed ? c.GetType().Name : SafePath(c);
        Log.Error($"{ex.GetType().Name} in {c.GetType().Name}.{callback} on '{obj}': {ex.Message}");
    }

    private static string SafePath(Component c)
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

    // Component lifecycle.
    /// <summary>Creation callback, then enable; for components of an active object.</summary>
    internal void RunCreate(Component c)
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
            ReportException(c, nameof(Component.OnCreate), ex);
        }
        if (c.IsActiveAndEnabled)
        {
            RunEnable(c);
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
            ReportException(c, nameof(Component.OnEnable), ex);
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
            ReportException(c, nameof(Component.OnDisable), ex);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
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

    internal void OnObjectActivated(SceneObject obj)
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

    internal void OnObjectDeactivated(SceneObject obj)
    {
        Routines.StopAllOn(obj);
        foreach (var c in obj.Components.ToArray())
        {
            RunDisable(c);
        }
    }

    private void Register(Component c)
    {
        var type = c.GetType();
        if (Overrides(type, nameof(Component.OnUpdate)))
        {
            _update.Add(c);
        }
        if (Overrides(type, nameof(Component.OnFixedUpdate)))
        {
            _fixedUpdate.Add(c);
        }
        if (Overrides(type, nameof(Component.OnLateUpdate)))
        {
            _lateUpdate.Add(c);
        }
        if (Overrides(type, nameof(Component.OnGui)))
        {
            _gui.Add(c);
        }
    }

    private static readonly Dictionary<(Type, string), bool> OverrideCache = [];

    private static bool Overrides(Type type, string method)
    {
        lock (OverrideCache)
        {
            if (!OverrideCache.TryGetValue((type, method), out bool result))
            {
                var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                result = m is not null && m.DeclaringType != typeof(Component);
                OverrideCache[(type, method)] = result;
            }
            return result;
        }
    }

    // Objects.
    /// <summary>Creates an empty active root object in the scene.</summary>
    public SceneObject CreateObject(string name = "New Object")
    {
        var obj = new SceneObject(this, name, isTemplate: false) { CreationIndex = ++_creationCounter };
        _objects.Add(obj);
        _roots.Add(obj);
        return obj;
    }

    /// <summary>Creates an object held as a template: it gets no callbacks and is never found.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var obj = new SceneObject(this, name, isTemplate: true);
        return obj;
    }

    /// <summary>Called by a transform whose parent changed: keeps the list of roots in creation order.</summary>
    internal void OnParentChanged(SceneObject obj)
    {
        if (obj.IsTemplate || obj.IsDestroyed)
        {
            return;
        }
        _roots.Remove(obj);
        if (obj.Transform.Parent is null)
        {
            int i = _roots.FindLastIndex(r => r.CreationIndex < obj.CreationIndex);
            _roots.Insert(i + 1, obj);
        }
    }

    public SceneObject Instantiate(SceneObject original) => Instantiate(original, null, null, null);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
        => Instantiate(original, position, rotation, null);

    public SceneObject Instantiate(SceneObject original, Transform? parent) => Instantiate(original, null, null, parent);

    /// <summary>
    /// Clones an object or template with its children and components. The copy is named after the original
    /// with "(Clone)" appended; references inside the copy point into the copy. Creation callbacks run
    /// before this returns; starts follow in the next start phase.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot clone '{original.Name}': it was destroyed.", nameof(original));
        }
        var copy = Cloner.Clone(this, original);
        copy.Name = original.Name + "(Clone)";
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, keepWorldPose: false);
        }
        if (position is not null)
        {
            copy.Transform.Position = position.Value;
        }
        if (rotation is not null)
        {
            copy.Transform.Rotation = rotation.Value;
        }
        ActivateNewHierarchy(copy);
        return copy;
    }

    public T Instantiate<T>(T original) where T : Component
    {
        var copy = Instantiate(original.SceneObject);
        int index = IndexOfComponent(original);
        return (T)Cloner.FindCounterpart(original.SceneObject, copy, original.SceneObject, index);
    }

    private static int IndexOfComponent(Component c)
    {
        var list = c.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == c)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Registers a hierarchy built without callbacks (a clone or a loaded scene) and runs the creation
    /// callbacks of its active part in pre-order.
    /// </summary>
    internal void ActivateNewHierarchy(SceneObject root)
    {
        var order = new List<SceneObject>();
        Collect(root.Transform, order);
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

    private static void Collect(Transform t, List<SceneObject> order)
    {
        order.Add(t.SceneObject);
        foreach (var c in t.Children)
        {
            Collect(c, order);
        }
    }

    /// <summary>A new live object for a hierarchy under construction (no callbacks yet).</summary>
    internal SceneObject NewObjectForBuild(string name)
    {
        var obj = new SceneObject(this, name, isTemplate: false) { CreationIndex = ++_creationCounter };
        obj.SetActiveInHierarchySilently(false);
        _objects.Add(obj);
        _roots.Add(obj);
        return obj;
    }

    /// <summary>Marks an object to be kept when a scene is loaded (its whole hierarchy goes with it).</summary>
    public void KeepOnSceneLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.SurvivesSceneLoad = true;
    }

    // Destruction.
    /// <summary>Destroys at the end of this frame, or once <paramref name="delay"/> seconds of scaled time have passed.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        if (delay > 0f)
        {
            _delayedDestroy.Add((target, Time.Now + delay));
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
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case SceneObject obj:
                DestroyObject(obj);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyObject(SceneObject obj)
    {
        if (obj.ActiveInHierarchy)
        {
            // Deactivate first so the whole subtree gets its disable callbacks before any destroy callback.
            bool was = obj.ActiveInHierarchy;
            obj.SetActiveInHierarchySilently(false);
            DeactivateSubtree(obj.Transform, was);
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
        if (!obj.IsTemplate)
        {
            _roots.Remove(obj);
            _objects.Remove(obj);
        }
    }

    private void DeactivateSubtree(Transform t, bool wasActive)
    {
        if (!wasActive)
        {
            return;
        }
        OnObjectDeactivated(t.SceneObject);
        foreach (var child in t.Children)
        {
            var o = child.SceneObject;
            bool childWas = o.ActiveInHierarchy;
            o.SetActiveInHierarchySilently(false);
            DeactivateSubtree(child, childWas);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        RunDisable(c);
        Routines.StopAll(c);
        Scheduler.Cancel(c, null);
        if (c.Created)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception ex)
            {
                ReportException(c, nameof(Component.OnDestroyed), ex);
            }
        }
        c.IsDestroyed = true;
        c.SceneObject.DetachComponent(c);
    }

    /// <summary>Destroys every object that is not marked to survive (a scene load).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var root in _roots.ToArray())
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

    // Searches.
    /// <summary>First active object of that exact name, in pre-order over the roots in creation order.</summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            foreach (var r in _roots)
            {
                if (!r.ActiveInHierarchy)
                {
                    continue;
                }
                var slash = name.IndexOf('/');
                if (r.Name == name[..slash])
                {
                    var t = r.Transform.Find(name[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }
            return null;
        }
        return FindFirst(o => o.Name == name);
    }

    /// <summary>First active object with that tag.</summary>
    public SceneObject? FindWithTag(string tag) => FindFirst(o => o.Tag == tag);

    /// <summary>Every active object with that tag, in search order.</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots)
        {
            Walk(r.Transform, o =>
            {
                if (o.Tag == tag)
                {
                    list.Add(o);
                }
            });
        }
        return [.. list];
    }

    /// <summary>First component of that type on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        T? found = null;
        FindFirst(o =>
        {
            found = o.GetComponent<T>();
            return found is not null;
        });
        return found;
    }

    /// <summary>Every component of that type on active objects, in search order.</summary>
    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots)
        {
            Walk(r.Transform, o => list.AddRange(o.GetComponents<T>()));
        }
        return [.. list];
    }

    private SceneObject? FindFirst(Func<SceneObject, bool> match)
    {
        foreach (var r in _roots)
        {
            var hit = FindIn(r.Transform, match);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(Transform t, Func<SceneObject, bool> match)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return null;
        }
        if (match(o))
        {
            return o;
        }
        foreach (var c in t.Children)
        {
            var hit = FindIn(c, match);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    private static void Walk(Transform t, Action<SceneObject> visit)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return;
        }
        visit(o);
        foreach (var c in t.Children)
        {
            Walk(c, visit);
        }
    }

    /// <summary>Every live object, active or not, in pre-order over the roots.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots)
        {
            Collect(r.Transform, list);
        }
        return list;
    }

    // Messages and routines by name.
    internal void SendMessage(SceneObject obj, string methodName, object? argument)
    {
        bool found = false;
        foreach (var c in obj.Components.ToArray())
        {
            var m = FindMethod(c.GetType(), methodName, argument is null ? 0 : 1) ?? (argument is null ? null : FindMethod(c.GetType(), methodName, 0));
            if (m is null || c.IsDestroyed)
            {
                continue;
            }
            found = true;
            try
            {
                object? result = m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]);
                if (result is IEnumerator routine)
                {
                    Routines.Start(c, routine, methodName);
                }
            }
            catch (TargetInvocationException ex)
            {
                ReportException(c, methodName, ex.InnerException ?? ex);
            }
        }
        if (!found)
        {
            Log.Warning($"Message '{methodName}' sent to '{obj.Name}' has no receiver.");
        }
    }

    internal Routine? StartRoutineByName(Component c, string methodName, object? argument)
    {
        var m = FindMethod(c.GetType(), methodName, argument is null ? 0 : 1);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"'{c.GetType().Name}' has no routine method '{methodName}'.");
            return null;
        }
        var body = (IEnumerator)m.Invoke(c, argument is null ? null : [argument])!;
        return Routines.Start(c, body, methodName);
    }

    internal static MethodInfo? FindMethod(Type type, string name, int parameterCount)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length == parameterCount && !m.IsGenericMethodDefinition)
                {
                    return m;
                }
            }
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var s in _systems)
        {
            s.Shutdown(this);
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

/// <summary>The screen size in pixels (1280 x 720 headless).</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;
}
