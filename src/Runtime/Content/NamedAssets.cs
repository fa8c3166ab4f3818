namespace Ridgeflip.Runtime;

/// <summary>
/// Things content names instead of containing them: synthesised sounds, generated textures and the like.
/// Each asset type gets a resolver that looks a name up through the host's services.
/// </summary>
public sealed class NamedAssets
{
    private readonly Dictionary<Type, Func<Host, string, object?>> _resolvers = [];

    /// <summary>Starts with the runtime's own: sound clips by their name in the host's clip registry.</summary>
    public NamedAssets() => Register<AudioClip>((h, name) => h.Audio.Clips.TryGet(name, out var clip) ? clip : null);

    /// <summary>Lets fields of type <typeparamref name="T"/> be written as a name.</summary>
    public void Register<T>(Func<Host, string, T?> resolve) where T : class
    {
        ArgumentNullException.ThrowIfNull(resolve);
        _resolvers[typeof(T)] = (h, n) => resolve(h, n);
    }

    public bool Handles(Type type) => _resolvers.ContainsKey(type);

    /// <summary>The asset of that name, or null when the host has none by that name.</summary>
    public object? Resolve(Host host, Type type, string name)
        => _resolvers.TryGetValue(type, out var r) ? r(host, name) : null;
}
