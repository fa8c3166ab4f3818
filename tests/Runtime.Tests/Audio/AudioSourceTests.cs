/*
 * Exercises AudioSource through a real Host whose audio goes to a recording backend, so that what
 * was played can be read back from Rec.Records. NewSource prepares a speaker object, the test
 * calls Play or PlayOneShot, Frames steps the host, and the assertions read the source, the
 * records or the voice count. Records keep start order, so an index such as Records[1] means the
 * second sound started. xUnit builds a new instance for each test case, so the host and its
 * records are not shared between cases.
 */
using System.Numerics;

namespace Ridgeflip.Runtime.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly Host _host = new(new HostOptions { Seed = 1 });
    private readonly AudioListener _listener;

    /// <summary>
    /// The listener is part of the setup because sources are silent without an enabled one, and the
    /// volume assertions would then read 0.
    /// </summary>
    public AudioSourceTests() => _listener = _host.CreateObject("Main Camera").AddComponent<AudioListener>();

    public void Dispose() => _host.Dispose();

    private RecordingAudioBackend Rec => _host.Audio.Recorder!;

    private AudioSource NewSource(AudioClip? clip, bool playOnActivation = false)
    {
        var obj = _host.CreateObject("speaker");
        // The object is inactive while the component is added and set up, because PlayOnActivation
        // acts at the moment of activation and needs the clip to be there already.
        obj.SetActive(false);
        var s = obj.AddComponent<AudioSource>();
        s.Clip = clip;
        s.PlayOnActivation = playOnActivation;
        obj.SetActive(true);
        return s;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _host.Step();
        }
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void A_clip_plays_through_once_at_its_pitch_in_unscaled_time(float pitch, int frames)
    {
        // With game time frozen, the clip can only reach its end if playback follows unscaled
        // time.
        _host.Time.TimeScale = 0f;
        var s = NewSource(AudioClip.Silent("beep", 1f));
        s.Pitch = pitch;
        s.Play();
        // Stops one frame short to pin the exact end. At pitch 2 the one-second clip lasts 30
        // frames, so it still plays after 29 and is finished after 30.
        Frames(frames - 1);
        Assert.True(s.IsPlaying);
        Frames(1);
        Assert.False(s.IsPlaying);
        var r = Assert.Single(Rec.Records);
        Assert.Equal(("beep", pitch, false), (r.Clip.Name, r.Pitch, r.Loop));
        Assert.Equal(frames / 60.0, r.StopTime!.Value - r.StartTime, 6);
    }

    [Fact]
    public void A_looping_clip_goes_on_until_stopped()
    {
        var s = NewSource(AudioClip.Silent("engine", 0.25f));
        s.Loop = true;
        s.Play();
        // 100 frames are about 1.67 seconds, more than six passes of the 0.25-second clip, so Time
        // must have wrapped to stay in range.
        Frames(100);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 0.25f);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.NotNull(Rec.Records[0].StopTime);
    }

    [Fact]
    public void Play_on_activation_needs_the_clip_before_activation()
    {
        var early = NewSource(AudioClip.Silent("a", 5f), playOnActivation: true);
        Assert.True(early.IsPlaying);

        // This object is active from the start, so activation has passed before the clip arrives,
        // and assigning a clip does not start it. Switching the object off and on gives it a
        // second activation.
        var late = _host.CreateObject("late").AddComponent<AudioSource>();
        late.Clip = AudioClip.Silent("b", 5f);
        Assert.False(late.IsPlaying);
        late.SceneObject.SetActive(false);
        late.SceneObject.SetActive(true);
        Assert.True(late.IsPlaying);
    }

    [Fact]
    public void Deactivating_stops_and_an_inactive_source_refuses_to_play()
    {
        var s = NewSource(AudioClip.Silent("a", 5f));
        s.Play();
        s.PlayOneShot(AudioClip.Silent("shot", 5f));
        Assert.Equal(2, _host.Audio.VoiceCount);
        s.SceneObject.SetActive(false);
        Assert.Equal(0, _host.Audio.VoiceCount);
        Assert.All(Rec.Records, r => Assert.NotNull(r.StopTime));
        s.Play();
        // The count stays at the two earlier sounds, so the refused Play reached the log but not
        // the backend.
        Assert.Equal(2, Rec.Records.Count);
        Assert.True(_host.Log.Contains("cannot play", LogLevel.Warning));
    }

    [Fact]
    public void A_one_shot_sounds_beside_the_clip_and_play_restarts_only_the_clip()
    {
        var s = NewSource(AudioClip.Silent("music", 10f));
        s.Play();
        s.PlayOneShot(AudioClip.Silent("coin", 0.1f), 0.5f);
        s.Play();
        Assert.Equal(["music", "coin", "music"], Rec.Records.Select(r => r.Clip.Name));
        Assert.Equal(0.5f, Rec.Records[1].Volume);
        // The second Play appended a third record and left the coin at index 1 still sounding.
        Assert.Null(Rec.Records[1].StopTime);
        // Seven frames are about 0.117 seconds, just past the coin's 0.1.
        Frames(7);
        Assert.NotNull(Rec.Records[1].StopTime);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Without_an_enabled_listener_everything_is_silent()
    {
        var s = NewSource(AudioClip.Silent("music", 10f));
        s.Volume = 0.8f;
        s.Play();
        Assert.Equal(0.8f, Rec.Records[0].Volume);
        _listener.Enabled = false;
        // A listener change reaches playing voices on the next step, not at once. The source
        // itself keeps playing while muted.
        Frames(1);
        Assert.Equal(0f, Rec.Records[0].Settings.Volume);
        Assert.True(s.IsPlaying);
        _listener.Enabled = true;
        Frames(1);
        Assert.Equal(0.8f, Rec.Records[0].Settings.Volume);
    }

    /// <summary>
    /// Between the two distances the volume is (max - distance) / (max - min): at 6 that is (11 -
    /// 6) / (11 - 1) = 0.5. Nearer than 1 it stays at full volume, and beyond 11 it stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(11f, 0f)]
    [InlineData(50f, 0f)]
    public void Linear_roll_off_falls_from_the_minimum_to_the_maximum_distance(float distance, float expected)
    {
        var s = NewSource(AudioClip.Silent("crack", 10f));
        s.RolloffMode = AudioRolloff.Linear;
        s.SpatialBlend = 1f;
        s.MinDistance = 1f;
        s.MaxDistance = 11f;
        // The listener was never moved, so z is the distance to it. No frame is stepped, so the
        // roll-off must already be in the volume Play starts with.
        s.Transform.Position = new Vector3(0f, 0f, distance);
        s.Play();
        Assert.Equal(expected, Rec.Records[0].Volume, 5);
    }

    [Fact]
    public void Pitch_changes_reach_the_backend_in_the_same_frame()
    {
        var s = NewSource(AudioClip.Silent("motor", 10f));
        s.Loop = true;
        s.Play();
        s.Pitch = 1.8f;
        Frames(1);
        Assert.Equal(1.8f, Rec.Records[0].Settings.Pitch);
    }

    [Fact]
    public void Generated_clips_render_only_when_asked()
    {
        var clip = _host.Audio.Clips.Register("tone", 0.5f, t => MathF.Sin((float)(t * 440 * 2 * Math.PI)));
        var s = NewSource(clip);
        s.Play();
        // 40 frames outlast the half-second clip, so it has played to its end without its samples
        // being computed. GetSamples is what renders them.
        Frames(40);
        Assert.False(clip.IsRendered);
        var samples = clip.GetSamples();
        Assert.Equal(clip.SampleCount, samples.Length);
        Assert.Contains(samples, v => v > 0.9f);
        Assert.Same(clip, _host.Audio.Clips.Get("tone"));
        // Clip names are case-sensitive, and an unknown name throws instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => _host.Audio.Clips.Get("Tone"));
    }
}
