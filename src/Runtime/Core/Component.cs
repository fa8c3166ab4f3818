using System.Collections;
using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls it at fixed moments of the frame.
/// </summary>
/// <remarks>
/// Lifecycle, in order: <see cref="OnCreate"/> inside <c>AddComponent</c>, a clone or a scene load (or at the
/// first activation of an object created inactive); <see cref="OnEnable"/> right after it and whenever the
/// component becomes active and enabled again; <see cref="OnStart"/> once, in the next start phase of the
/// frame, before the first physics-step or frame callback; then every physics step
/// <see cref="OnFixedUpdate"/> followed by the contact callbacks of that step, every frame
/// <see cref="OnUpdate"/>, then due routines and scheduled calls, then <see cref="OnLateUpdate"/>; in the
/// drawing pass <see cref="OnGui"/>; <see cref="OnDisable"/> when it stops being active and enabled, and
/// <see cref="OnDestroyed"/> when it is destroyed. A component that has not started gets no physics-step,
/// contact or frame callback. An exception thrown by a callback is logged with the object, the component
/// and the callback, ends that callback only, and the frame goes on.
/// Everything runs on the host's main thread.
/// </remarks>
public abstract class Component : EngineObject
{
    [NotCopied] private SceneObject? _sceneObject;
    [NotCopied] internal bool Created;
    [NotCopied] internal bool Started;
    [NotCopied] internal bool EnableCalled;
    [NotCopied] internal bool PendingStart;
    [NotCopied] internal long Order;
    private bool _enabled = true;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public Host Host => SceneObject.Host;

    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>A disabled component gets no frame or step callbacks; the object itself stays active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_sceneObject is not null && !IsDestroyed)
            {
                Host.Lifecycle.OnComponentEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is not null && _sceneObject.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    // Callbacks. Empty by default; the host only dispatches the per-frame ones a type overrides.
    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnFixedUpdate() { }

    protected internal virtual void OnLateUpdate() { }

    protected internal virtual void OnCollisionBegin(Collision collision) { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Immediate-mode interface pass; runs once per pass (layout, then draw) each frame.</summary>
    protected internal virtual void OnGui() { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>Runs on a fresh copy after a clone copied the settings and remapped the references.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // Shortcuts to the object.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // Object lifecycle through the host.
    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f) => Host.Destroy(target, delay);

    public void DestroyImmediate(EngineObject? target) => Host.DestroyImmediate(target);

    public SceneObject Instantiate(SceneObject original) => Host.Instantiate(original);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) => Host.Instantiate(original, position, rotation);

    public T Instantiate<T>(T original) where T : Component => Host.Instantiate(original);

    // Timed routines.
    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine, null);

    /// <summary>Starts the routine returned by the component's own method of that name.</summary>
    public Routine? StartRoutine(string methodName) => Host.Messages.StartRoutineByName(this, methodName, null);

    public void StopRoutine(Routine? routine) => Host.Routines.Stop(routine);

    public void StopRoutine(string methodName) => Host.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    // Scheduled calls of the component's own methods, by name.
    /// <summary>Calls this component's method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Schedule(string methodName, float delay) => Host.Scheduler.Schedule(this, methodName, delay, 0f);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void ScheduleRepeating(string methodName, float delay, float interval) => Host.Scheduler.Schedule(this, methodName, delay, interval);

    public void CancelScheduled(string? methodName = null) => Host.Scheduler.Cancel(this, methodName);

    public bool IsScheduled(string? methodName = null) => Host.Scheduler.IsScheduled(this, methodName);
}
