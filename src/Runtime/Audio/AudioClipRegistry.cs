namespace Ridgeflip.Runtime;

/// <summary>Sound clips by name, as content files refer to them.</summary>
/// <remarks>The game registers its synthesised sounds here at start; names are exact and case-sensitive.</remarks>
public sealed class AudioClipRegistry
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public int Count => _clips.Count;

    public IEnumerable<string> Names => _clips.Keys;

    /// <summary>Adds a clip, or replaces the one of the same name.</summary>
    public AudioClip Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
        return clip;
    }

    /// <summary>Adds a synthesised clip; its samples are rendered only if a backend plays it.</summary>
    public AudioClip Register(string name, float length, Func<double, float> generator)
        => Register(AudioClip.FromGenerator(name, length, generator));

    public bool Contains(string name) => _clips.ContainsKey(name);

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AudioClip? clip)
        => _clips.TryGetValue(name, out clip);

    /// <summary>The clip of that name; throws <see cref="KeyNotFoundException"/> naming it when there is none.</summary>
    public AudioClip Get(string name)
        => _clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"No sound clip named '{name}'.");
}
