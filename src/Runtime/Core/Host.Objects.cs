using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>Objects, clones, searches and destruction, as components and the game reach them through their host.</summary>
public sealed partial class Host
{
    /// <summary>Live scene objects (templates not counted).</summary>
    public int ObjectCount => Objects.ObjectCount;

    public IReadOnlyList<SceneObject> RootObjects => Objects.RootObjects;

    /// <summary>Creates an empty active root object in the scene.</summary>
    public SceneObject CreateObject(string name = "New Object") => Objects.CreateObject(name);

    /// <summary>Creates an object held as a template: it gets no callbacks and is never found.</summary>
    public SceneObject CreateTemplate(string name) => Objects.CreateTemplate(name);

    /// <inheritdoc cref="SceneGraph.Find"/>
    public SceneObject? Find(string name) => Objects.Find(name);

    /// <inheritdoc cref="SceneGraph.FindWithTag"/>
    public SceneObject? FindWithTag(string tag) => Objects.FindWithTag(tag);

    /// <inheritdoc cref="SceneGraph.FindAllWithTag"/>
    public SceneObject[] FindAllWithTag(string tag) => Objects.FindAllWithTag(tag);

    /// <inheritdoc cref="SceneGraph.FindObjectOfType"/>
    public T? FindObjectOfType<T>() where T : class => Objects.FindObjectOfType<T>();

    /// <inheritdoc cref="SceneGraph.FindObjectsOfType"/>
    public T[] FindObjectsOfType<T>() where T : class => Objects.FindObjectsOfType<T>();

    /// <inheritdoc cref="SceneGraph.AllObjects"/>
    public IEnumerable<SceneObject> AllObjects() => Objects.AllObjects();

    /// <summary>Marks an object to be kept when a scene is loaded (its whole hierarchy goes with it).</summary>
    public void KeepOnSceneLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.SurvivesSceneLoad = true;
    }

    /// <summary>Destroys at the end of this frame, or once <paramref name="delay"/> seconds of scaled time have passed.</summary>
    public void Destroy(EngineObject? target, float delay = 0f) => Lifecycle.Destroy(target, delay);

    /// <summary>Destroys now: disable and destroy callbacks run, then the reference reads as missing.</summary>
    public void DestroyImmediate(EngineObject? target) => Lifecycle.DestroyImmediate(target);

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
        Lifecycle.ActivateNewHierarchy(copy);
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
}
