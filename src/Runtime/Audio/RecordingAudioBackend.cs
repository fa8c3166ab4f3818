namespace Ridgeflip.Runtime;

/// <summary>One voice as the headless backend saw it. Times are unscaled host seconds.</summary>
public sealed class AudioPlayRecord
{
    public required int Handle { get; init; }

    public required AudioClip Clip { get; init; }

    public required bool Loop { get; init; }

    public required double StartTime { get; init; }

    public required long StartFrame { get; init; }

    /// <summary>Volume and pitch when the voice started.</summary>
    public required float Volume { get; init; }

    public required float Pitch { get; init; }

    /// <summary>Latest settings while it played.</summary>
    public VoiceSettings Settings { get; internal set; }

    public double? StopTime { get; internal set; }

    public bool IsPlaying => StopTime is null;

    public override string ToString()
        => $"{Clip.Name} vol {Volume:0.###} pitch {Pitch:0.###}{(Loop ? " loop" : "")} from {StartTime:0.###}{(StopTime is { } s ? $" to {s:0.###}" : "")}";
}

/// <summary>
/// The headless audio backend: no device; keeps a record of every voice (clip, volume, pitch, loop,
/// start and stop times) so tests and the state dump can tell what sounded.
/// </summary>
public sealed class RecordingAudioBackend(Func<double> clock, Func<long> frame) : IAudioBackend
{
    private readonly List<AudioPlayRecord> _records = [];
    private readonly Dictionary<int, AudioPlayRecord> _live = [];

    /// <summary>Every voice started so far, in start order.</summary>
    public IReadOnlyList<AudioPlayRecord> Records => _records;

    /// <summary>Voices started for the clip of that name.</summary>
    public IEnumerable<AudioPlayRecord> RecordsOf(string clipName) => _records.Where(r => r.Clip.Name == clipName);

    public void Play(int handle, AudioClip clip, VoiceSettings settings)
    {
        var r = new AudioPlayRecord
        {
            Handle = handle,
            Clip = clip,
            Loop = settings.Loop,
            Volume = settings.Volume,
            Pitch = settings.Pitch,
            StartTime = clock(),
            StartFrame = frame(),
            Settings = settings,
        };
        _records.Add(r);
        _live[handle] = r;
    }

    public void Update(int handle, VoiceSettings settings)
    {
        if (_live.TryGetValue(handle, out var r))
        {
            r.Settings = settings;
        }
    }

    public void Stop(int handle)
    {
        if (_live.Remove(handle, out var r))
        {
            r.StopTime = clock();
        }
    }

    public void Clear()
    {
        _records.Clear();
        _live.Clear();
    }
}
