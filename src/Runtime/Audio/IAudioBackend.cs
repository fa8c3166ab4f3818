namespace Ridgeflip.Runtime;

/// <summary>What a backend needs to sound one voice: its final loudness, its pitch and whether it loops.</summary>
/// <param name="Volume">0 to 1, already including the source's volume, mute, roll-off and the listener.</param>
/// <param name="Pitch">Playback rate; 1 is the clip's own speed.</param>
/// <param name="Loop">Start over at the end instead of stopping.</param>
public readonly record struct VoiceSettings(float Volume, float Pitch, bool Loop);

/// <summary>
/// The audio device as the runtime uses it: start a voice from the beginning of a clip, change its
/// settings, stop it.
/// </summary>
/// <remarks>
/// The runtime keeps every voice's state itself (playing or not, position, end of a non-looping clip) and
/// calls <see cref="Stop"/> when a voice ends, so a backend only mirrors what it is told. Handles are
/// chosen by the runtime, unique for the life of the host. All calls come from the main thread.
/// A backend reads a clip's samples with <see cref="AudioClip.GetSamples"/> (mono, -1 to 1, at
/// <see cref="AudioClip.SampleRate"/>).
/// </remarks>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> from its beginning as voice <paramref name="handle"/>.</summary>
    void Play(int handle, AudioClip clip, VoiceSettings settings);

    /// <summary>New settings for a playing voice.</summary>
    void Update(int handle, VoiceSettings settings);

    /// <summary>Silences the voice; the handle is not used again.</summary>
    void Stop(int handle);

    /// <summary>Once per frame, after all voices of the frame were started, updated or stopped.</summary>
    void EndFrame() { }

    /// <summary>The host shuts down; release the device.</summary>
    void Shutdown() { }
}
