namespace Ridgeflip.Runtime;

/// <summary>
/// The live objects of a host: the roots in creation order and the searches over them.
/// </summary>
/// <remarks>
/// A search sees active objects only and returns the first match in pre-order over the roots in creation
/// order; templates are never in the graph.
/// </remarks>
public sealed class SceneGraph
{
    private readonly Host _host;
    private readonly List<SceneObject> _roots = [];
    // A set: a scene load removes every object, and a list's removal searches it.
    private readonly HashSet<SceneObject> _objects = [];
    private long _creationCounter;

    internal SceneGraph(Host host) => _host = host;

    /// <summary>Live scene objects (templates not counted).</summary>
    public int ObjectCount => _objects.Count;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Creates an empty active root object in the scene.</summary>
    public SceneObject CreateObject(string name = "New Object")
    {
        var obj = new SceneObject(_host, name, isTemplate: false) { CreationIndex = ++_creationCounter };
        _objects.Add(obj);
        _roots.Add(obj);
        return obj;
    }

    /// <summary>Creates an object held as a template: it gets no callbacks and is never found.</summary>
    public SceneObject CreateTemplate(string name) => new(_host, name, isTemplate: true);

    /// <summary>A new live object for a hierarchy under construction (no callbacks yet).</summary>
    internal SceneObject NewObjectForBuild(string name)
    {
        var obj = new SceneObject(_host, name, isTemplate: false) { CreationIndex = ++_creationCounter };
        obj.SetActiveInHierarchySilently(false);
        _objects.Add(obj);
        _roots.Add(obj);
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

    /// <summary>Takes a destroyed object out of the graph.</summary>
    internal void Remove(SceneObject obj)
    {
        if (!obj.IsTemplate)
        {
            _roots.Remove(obj);
            _objects.Remove(obj);
        }
    }

    /// <summary>First active object of that exact name, or of that path from a root ("Root/Child").</summary>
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

    /// <summary>An object and everything below it, in pre-order, active or not.</summary>
    internal static void Collect(Transform t, List<SceneObject> order)
    {
        order.Add(t.SceneObject);
        foreach (var c in t.Children)
        {
            Collect(c, order);
        }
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
}
