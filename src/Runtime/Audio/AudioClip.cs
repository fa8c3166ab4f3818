namespace Ridgeflip.Runtime;

/// <summary>
/// A sound: a name, a length and mono PCM samples, either given or made by a generator on first use.
/// </summary>
/// <remarks>
/// A generated clip renders its samples only when a backend asks for them, so a headless run that never
/// plays through a device pays nothing for the game's synthesised sounds.
/// </remarks>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Func<double, float>? _generator;

    /// <summary>A clip from mono samples in -1 to 1.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
        Length = samples.Length / (float)sampleRate;
    }

    private AudioClip(string name, float length, int sampleRate, Func<double, float>? generator)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        _generator = generator;
    }

    public const int DefaultSampleRate = 22050;

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int SampleRate { get; }

    public int SampleCount => (int)Math.Round(Length * SampleRate);

    /// <summary>True once the samples exist in memory.</summary>
    public bool IsRendered => _samples is not null;

    /// <summary>A clip whose sample at time t (seconds) is <paramref name="generator"/>(t), rendered on first use.</summary>
    public static AudioClip FromGenerator(string name, float length, Func<double, float> generator, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(generator);
        return new AudioClip(name, length, sampleRate, generator);
    }

    /// <summary>A silent clip of the given length.</summary>
    public static AudioClip Silent(string name, float length, int sampleRate = DefaultSampleRate) => new(name, length, sampleRate, null);

    /// <summary>The mono samples, rendering them first if needed; values are clamped to -1 to 1.</summary>
    public float[] GetSamples()
    {
        if (_samples is null)
        {
            var s = new float[SampleCount];
            if (_generator is not null)
            {
                for (int i = 0; i < s.Length; i++)
                {
                    s[i] = Math.Clamp(_generator(i / (double)SampleRate), -1f, 1f);
                }
            }
            _samples = s;
        }
        return _samples;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
