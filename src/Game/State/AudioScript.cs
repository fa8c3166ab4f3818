using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The screens' sound player: one audio source per clip, made when the component is created; the music
/// and the button click obey <see cref="StaticVariables.soundsEnabled"/>, the other sounds do not.
/// </summary>
public class AudioScript : Component
{
    public AudioClip? bgMusic;
    public AudioClip? buttonClick;
    public AudioClip? horn;
    public AudioClip? Failed;
    public AudioClip? Complete;

    private AudioSource? bgMusicAudioSource;
    private AudioSource? buttonClickSource;
    private AudioSource? HornClickSource;
    private AudioSource? FailedClickSource;
    private AudioSource? CompleteClickSource;

    protected override void OnCreate()
    {
        bgMusicAudioSource = getAudioSource(bgMusic, true, true, 0.5f);
        bgMusicAudioSource.IsMusic = true;
        buttonClickSource = getAudioSource(buttonClick, false, false, 1.0f);
        HornClickSource = getAudioSource(horn, false, false, 1.0f);
        FailedClickSource = getAudioSource(Failed, false, false, 1.0f);
        CompleteClickSource = getAudioSource(Complete, false, false, 1.0f);
    }

    /// <summary>Adds an audio source to this object with the clip, looping, play-on-activation flag and volume, set in that order.</summary>
    public AudioSource getAudioSource(AudioClip? clip, bool loop, bool playAwake, float vol)
    {
        var source = AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.PlayOnActivation = playAwake;
        source.Volume = vol;
        return source;
    }

    /// <summary>-1 starts the music from the start while sound is on; -2 stops it while sound is off; other codes do nothing.</summary>
    public void playMusic(int animation)
    {
        if (StaticVariables.soundsEnabled)
        {
            if (animation == -1)
            {
                bgMusicAudioSource!.Play();
            }
        }
        else if (animation == -2)
        {
            bgMusicAudioSource!.Stop();
        }
    }

    public void playButtonClickSound()
    {
        if (StaticVariables.soundsEnabled)
        {
            buttonClickSource!.Play();
        }
    }

    public void playHornClickSound() => HornClickSource!.Play();

    public void playFailSound() => FailedClickSource!.Play();

    public void playCompleteSound() => CompleteClickSource!.Play();
}
