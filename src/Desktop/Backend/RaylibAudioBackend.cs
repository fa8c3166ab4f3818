using Raylib_cs;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// Sounds the runtime's voices through the audio device: one loaded sound per clip, an alias of it per
/// voice so the same clip can play several times at once.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound Alias, bool Loop)> _voices = [];

    /// <summary>Opens the device; null (after one warning in the log) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(Log log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device could be opened; sound is off for this run.");
            return null;
        }
        return new RaylibAudioBackend();
    }

    public void Play(int handle, AudioClip clip, VoiceSettings settings)
    {
        Stop(handle);
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Apply(alias, settings);
        Raylib.PlaySound(alias);
        _voices[handle] = (alias, settings.Loop);
    }

    public void Update(int handle, VoiceSettings settings)
    {
        if (_voices.TryGetValue(handle, out var v))
        {
            Apply(v.Alias, settings);
            _voices[handle] = v with { Loop = settings.Loop };
        }
    }

    public void Stop(int handle)
    {
        if (_voices.Remove(handle, out var v))
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public void EndFrame()
    {
        // Device sounds do not loop by themselves; a looping voice that ran out starts again.
        foreach (var (_, v) in _voices)
        {
            if (v.Loop && !Raylib.IsSoundPlaying(v.Alias))
            {
                Raylib.PlaySound(v.Alias);
            }
        }
    }

    public void Shutdown()
    {
        foreach (var handle in _voices.Keys.ToArray())
        {
            Stop(handle);
        }
        foreach (var s in _sounds.Values)
        {
            Raylib.UnloadSound(s);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private static void Apply(Sound s, VoiceSettings settings)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(settings.Volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(settings.Pitch, 0.05f, 8f));
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s))
        {
            return s;
        }
        var samples = clip.GetSamples();
        var pcm = new short[Math.Max(1, samples.Length)];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // LoadSoundFromWave copies the samples to the device's buffer.
            s = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }
}
