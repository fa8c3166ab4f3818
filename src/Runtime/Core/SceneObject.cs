using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a transform and components.
/// </summary>
/// <remarks>
/// An object is either live in its host's scene (created through <see cref="Host.CreateObject"/>, a clone
/// or a scene load) or a template held as a pattern, which gets no callbacks and is never found by a search.
/// </remarks>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _name;

    internal SceneObject(Host host, string name, bool isTemplate)
    {
        Host = host;
        _name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
        _activeInHierarchy = !isTemplate;
    }

    public Host Host { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Exact, case-sensitive tag; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0 to 31; the physics layer keeps their names.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    private int _layer;

    public Transform Transform { get; }

    /// <summary>A pattern for clones: no callbacks, never found, never drawn.</summary>
    public bool IsTemplate { get; }

    /// <summary>Kept when a scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>Bumped on every pose change of this object or one above it.</summary>
    public int PoseVersion { get; internal set; }

    /// <summary>Order of creation among the host's objects; roots are searched in this order.</summary>
    internal long CreationIndex { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active; templates are never active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; enable and disable callbacks follow the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        bool was = _activeInHierarchy;
        _activeSelf = value;
        RefreshActive(was);
    }

    internal void OnParentChanged() => Host.Objects.OnParentChanged(this);

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and runs the callbacks that follow.</summary>
    internal void RefreshActive(bool wasActive)
    {
        if (IsTemplate)
        {
            return;
        }
        var parent = Transform.Parent?.SceneObject;
        bool now = _activeSelf && (parent is null || parent.ActiveInHierarchy) && !IsDestroyed;
        if (now == wasActive)
        {
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            Host.Lifecycle.OnObjectActivated(this);
        }
        else
        {
            Host.Lifecycle.OnObjectDeactivated(this);
        }
        foreach (var child in Transform.Children.ToArray())
        {
            var c = child.SceneObject;
            c.RefreshActive(c._activeInHierarchy);
        }
    }

    /// <summary>Sets the flag during construction of a hierarchy, before any callback has run.</summary>
    internal void SetActiveSilently(bool activeSelf) => _activeSelf = activeSelf;

    internal void SetActiveInHierarchySilently(bool value) => _activeInHierarchy = value;

    /// <summary>Adds a component; its creation callback runs before this returns when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        return (T)AddComponent(typeof(T));
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        }
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (ComponentDescription.Of(type).SingleInstance)
        {
            foreach (var existing in _components)
            {
                if (existing.GetType() == type && !existing.IsDestroyed)
                {
                    return existing;
                }
            }
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        if (_activeInHierarchy)
        {
            Host.Lifecycle.RunCreate(c);
        }
        return c;
    }

    /// <summary>Attaches without callbacks; used while a hierarchy is built by a clone or a scene load.</summary>
    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return [.. list];
    }

    /// <summary>First match on this object or below it, pre-order; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>The same matches as the array form, into <paramref name="results"/> (cleared first), for code that asks every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name on every component of this object that has one (public or not,
    /// with no parameter or with one that takes <paramref name="argument"/>); a method that returns a
    /// routine starts it on its component.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null) => Host.Messages.SendMessage(this, methodName, argument);

    /// <summary>Creates a child object at the parent's origin; a template's child is part of the template.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = IsTemplate ? Host.CreateTemplate(name) : Host.CreateObject(name);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        child.Transform.LocalPosition = Vector3.Zero;
        return child;
    }
}
