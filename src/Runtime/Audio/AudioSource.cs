namespace Ridgeflip.Runtime;

/// <summary>How a positioned source gets quieter with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then falling as minimum / distance.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays sound clips from its object's position. Heard through the scene's enabled <see cref="AudioListener"/>;
/// without one every source is silent.
/// </summary>
/// <remarks>
/// Playback runs in unscaled time: pausing the game does not pause sounds. A source with
/// <see cref="PlayOnActivation"/> starts its clip whenever it becomes active and enabled with a clip set;
/// a source added by code gets its clip after that moment, so it waits for <see cref="Play"/>. Becoming
/// inactive, disabled or destroyed stops everything the source plays. Roll-off applies in proportion
/// to <see cref="SpatialBlend"/> (0, the default, is a flat sound at its volume wherever it is).
/// </remarks>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    [NotCopied] internal AudioVoice? MainVoice;
    [NotCopied] internal List<AudioVoice>? OneShots;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Start the clip when the source becomes active and enabled.</summary>
    public bool PlayOnActivation { get; set; } = true;

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, -3 to 3; 1 is the clip's own speed.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, -3f, 3f);
    }

    public bool Mute { get; set; }

    /// <summary>Music follows the music volume of the settings; everything else the effects volume.</summary>
    public bool IsMusic { get; set; }

    /// <summary>0 flat, 1 fully positioned.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    public AudioRolloff RolloffMode { get; set; } = AudioRolloff.Logarithmic;

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Math.Max(0f, value);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Math.Max(0f, value);
    }

    /// <summary>The clip or a one-shot is sounding.</summary>
    public bool IsPlaying => MainVoice is not null || OneShots is { Count: > 0 };

    /// <summary>Position of the clip's playback in seconds; 0 when stopped.</summary>
    public float Time => MainVoice is null ? 0f : (float)MainVoice.Position;

    /// <summary>Plays the clip from its start, restarting it if it is already playing.</summary>
    public void Play()
    {
        if (!CanPlay("Play"))
        {
            return;
        }
        if (Clip is null)
        {
            Host.Log.Warning($"Audio source on '{Transform.Path}' has no clip to play.");
            return;
        }
        Host.Audio.StartMain(this, Clip);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (SceneObject.IsDestroyed)
        {
            return;
        }
        Host.Audio.StopAll(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Host.Log.Warning($"PlayOneShot on '{Transform.Path}' was given no clip.");
            return;
        }
        if (CanPlay("PlayOneShot"))
        {
            Host.Audio.StartOneShot(this, clip, Math.Max(0f, volumeScale));
        }
    }

    private bool CanPlay(string what)
    {
        if (!IsActiveAndEnabled)
        {
            Host.Log.Warning($"{what}: the audio source on '{Transform.Path}' is inactive or disabled and cannot play.");
            return false;
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnActivation && Clip is not null)
        {
            Host.Audio.StartMain(this, Clip);
        }
    }

    protected internal override void OnDisable() => Host.Audio.StopAll(this);
}
