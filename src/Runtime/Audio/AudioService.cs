using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>One sounding voice of a source: its clip played from the start, or a one-shot.</summary>
internal sealed class AudioVoice(int handle, AudioSource source, AudioClip clip, float volumeScale, bool oneShot, double now)
{
    public int Handle { get; } = handle;

    public AudioSource Source { get; } = source;

    public AudioClip Clip { get; } = clip;

    public float VolumeScale { get; } = volumeScale;

    public bool OneShot { get; } = oneShot;

    public double Position;

    public double LastAdvance = now;

    public VoiceSettings Sent;
}

/// <summary>
/// The audio service: the clip registry, the voices of every source and the backend they sound through.
/// </summary>
/// <remarks>
/// Voices advance after the late callbacks, so the listener's pose is the one its camera settled on.
/// A non-looping voice ends once its clip has played through at its pitch, in unscaled time.
/// Headless hosts use a <see cref="RecordingAudioBackend"/>; the window replaces it with a device backend.
/// </remarks>
public sealed class AudioService : IFrameSystem
{
    private readonly TimeService _time;
    private readonly List<AudioVoice> _voices = [];
    private readonly List<AudioVoice> _voiceScratch = [];
    private readonly List<AudioListener> _listeners = [];
    private int _nextHandle;
    private float _masterVolume = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    internal AudioService(TimeService time)
    {
        _time = time;
        Backend = new RecordingAudioBackend(() => time.UnscaledNow, () => time.FrameCount);
    }

    /// <summary>Sound clips by name; the game fills it with its synthesised sounds.</summary>
    public AudioClipRegistry Clips { get; } = new();

    public IAudioBackend Backend { get; private set; }

    /// <summary>The headless backend's record, or null when a device backend is in use.</summary>
    public RecordingAudioBackend? Recorder => Backend as RecordingAudioBackend;

    /// <summary>Loudness of everything, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Loudness of the music sources (<see cref="AudioSource.IsMusic"/>), 0 to 1, under the master volume.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Loudness of every other source, 0 to 1, under the master volume.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Voices sounding now.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>The listener that hears, or null.</summary>
    public AudioListener? ActiveListener
    {
        get
        {
            foreach (var l in _listeners)
            {
                if (l.IsActiveAndEnabled)
                {
                    return l;
                }
            }
            return null;
        }
    }

    /// <summary>Swaps the backend; voices sounding now stop on the old one and go on, from the start, on the new one.</summary>
    public void UseBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        foreach (var v in _voices)
        {
            Backend.Stop(v.Handle);
        }
        Backend.Shutdown();
        Backend = backend;
        foreach (var v in _voices)
        {
            v.Sent = Settings(v);
            backend.Play(v.Handle, v.Clip, v.Sent);
        }
    }

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l))
        {
            int i = _listeners.FindLastIndex(x => x.Order < l.Order);
            _listeners.Insert(i + 1, l);
        }
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal void StartMain(AudioSource source, AudioClip clip)
    {
        if (source.MainVoice is { } old)
        {
            Remove(old);
        }
        source.MainVoice = Start(source, clip, 1f, oneShot: false);
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        (source.OneShots ??= []).Add(Start(source, clip, volumeScale, oneShot: true));
    }

    private AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var v = new AudioVoice(++_nextHandle, source, clip, volumeScale, oneShot, _time.UnscaledNow);
        v.Sent = Settings(v);
        _voices.Add(v);
        Backend.Play(v.Handle, clip, v.Sent);
        return v;
    }

    internal void StopAll(AudioSource source)
    {
        if (source.MainVoice is { } main)
        {
            Remove(main);
        }
        if (source.OneShots is { } shots)
        {
            foreach (var s in shots.ToArray())
            {
                Remove(s);
            }
        }
    }

    private void Remove(AudioVoice v)
    {
        if (!_voices.Remove(v))
        {
            return;
        }
        Backend.Stop(v.Handle);
        if (v.Source.MainVoice == v)
        {
            v.Source.MainVoice = null;
        }
        v.Source.OneShots?.Remove(v);
    }

    private VoiceSettings Settings(AudioVoice v)
    {
        var s = v.Source;
        bool loop = !v.OneShot && s.Loop;
        var listener = ActiveListener;
        if (listener is null || s.Mute)
        {
            return new VoiceSettings(0f, s.Pitch, loop);
        }
        float gain = s.Volume * v.VolumeScale * _masterVolume * (s.IsMusic ? _musicVolume : _effectsVolume);
        if (s.SpatialBlend > 0f)
        {
            float d = Vector3.Distance(s.Transform.Position, listener.Transform.Position);
            gain *= 1f + (Rolloff(s, d) - 1f) * s.SpatialBlend;
        }
        return new VoiceSettings(Math.Clamp(gain, 0f, 1f), s.Pitch, loop);
    }

    /// <summary>Loudness factor at distance <paramref name="d"/> for the source's roll-off.</summary>
    internal static float Rolloff(AudioSource s, float d)
    {
        float min = s.MinDistance;
        float max = Math.Max(s.MaxDistance, min);
        if (d <= min)
        {
            return 1f;
        }
        return s.RolloffMode switch
        {
            AudioRolloff.Linear => max <= min ? 0f : Math.Clamp((max - d) / (max - min), 0f, 1f),
            _ => min <= 0f ? 0f : min / Math.Min(d, max),
        };
    }

    void IFrameSystem.AfterLateUpdate(Host host)
    {
        double now = host.Time.UnscaledNow;
        // A copy, since voices are removed on the way; kept between frames.
        _voiceScratch.Clear();
        _voiceScratch.AddRange(_voices);
        foreach (var v in _voiceScratch)
        {
            var s = v.Source;
            if (s.IsDestroyed || !s.IsActiveAndEnabled)
            {
                Remove(v);
                continue;
            }
            v.Position += (now - v.LastAdvance) * Math.Abs(s.Pitch);
            v.LastAdvance = now;
            bool loop = !v.OneShot && s.Loop;
            if (v.Clip.Length <= 0f)
            {
                Remove(v);
                continue;
            }
            if (loop)
            {
                v.Position %= v.Clip.Length;
            }
            else if (v.Position >= v.Clip.Length)
            {
                Remove(v);
                continue;
            }
            var settings = Settings(v);
            if (settings != v.Sent)
            {
                v.Sent = settings;
                Backend.Update(v.Handle, settings);
            }
        }
        Backend.EndFrame();
    }

    void IFrameSystem.Shutdown(Host host)
    {
        foreach (var v in _voices.ToArray())
        {
            Remove(v);
        }
        Backend.Shutdown();
    }
}
