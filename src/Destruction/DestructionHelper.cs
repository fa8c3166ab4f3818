using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>Small shared operations of the destruction library.</summary>
public static partial class DestructionHelper
{
    private static readonly System.Reflection.Assembly RuntimeAssembly = typeof(Component).Assembly;

    /// <summary>
    /// The script components of <paramref name="sceneObject"/> that implement the interface
    /// <typeparamref name="T"/>, in component order. The runtime's own components (colliders, renderers,
    /// bodies) are not scripts and are never returned.
    /// </summary>
    /// <exception cref="InvalidOperationException"><typeparamref name="T"/> is not an interface type.</exception>
    public static T[] GetInterfaces<T>(SceneObject sceneObject) where T : class
    {
        if (!typeof(T).IsInterface)
        {
            throw new InvalidOperationException("Specified type is not an interface!");
        }
        ArgumentNullException.ThrowIfNull(sceneObject);
        var found = new List<T>();
        foreach (var c in sceneObject.Components)
        {
            if (c.IsDestroyed || c.GetType().Assembly == RuntimeAssembly)
            {
                continue;
            }
            if (c is T t)
            {
                found.Add(t);
            }
        }
        return [.. found];
    }

    /// <summary>Every component of type <typeparamref name="T"/> on an active object of the host's scene, in search order.</summary>
    public static T[] FindObjectsOfType<T>(Host host) where T : class
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.FindObjectsOfType<T>();
    }

    /// <summary>The distinct elements under <typeparamref name="T"/>'s ordinary equality, in first-seen order.</summary>
    public static List<T> DedupCollection<T>(IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var seen = new HashSet<T>();
        var result = new List<T>();
        foreach (var item in collection)
        {
            if (seen.Add(item))
            {
                result.Add(item);
            }
        }
        return result;
    }

    /// <summary>
    /// Drops every vector exactly equal to one already stored and stores each other one moved by a random
    /// offset of at most 0.0001, so that no two results coincide (what the hull needs). The stored values
    /// are the moved ones, so an exact repeat of an earlier input normally survives with its own offset.
    /// </summary>
    public static List<Vector3> DedupCollectionWithRandom(IReadOnlyList<Vector3> collection, GameRandom random)
        => DedupCollectionWithRandom(collection, EqualityComparer<Vector3>.Default, random);

    /// <summary>As <see cref="DedupCollectionWithRandom(IReadOnlyList{Vector3}, GameRandom)"/>, with the given equality for the stored set.</summary>
    public static List<Vector3> DedupCollectionWithRandom(IReadOnlyList<Vector3> collection, IEqualityComparer<Vector3> comparer, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(comparer);
        ArgumentNullException.ThrowIfNull(random);
        var stored = new HashSet<Vector3>(comparer);
        var result = new List<Vector3>(collection.Count);
        for (int i = 0; i < collection.Count; i++)
        {
            var vector = collection[i];
            if (stored.Contains(vector))
            {
                continue;
            }
            var moved = vector + random.InsideUnitSphere * 0.0001f;
            if (stored.Add(moved))
            {
                result.Add(moved);
            }
        }
        return result;
    }
}
