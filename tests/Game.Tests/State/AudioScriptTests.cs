/*
 * Checks the sound player on a host whose audio backend records every start and stop, so no sound
 * has to be heard. The constructor builds a camera object with the player and silent clips of
 * known length; the tests call the play methods, step the host and read the records or the
 * sources. The sound switch is static, so it is restored before and after each test.
 */
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.State;

[Collection(GameStaticsCollection.Name)]
public sealed class AudioScriptTests : IDisposable
{
    private readonly Host _host = new(new HostOptions { Seed = 1 });
    private readonly AudioScript _player;

    public AudioScriptTests()
    {
        StaticVariables.RestoreInitialValues();
        var camera = _host.CreateObject("Main Camera");
        camera.AddComponent<AudioListener>();
        // Settings are in place before creation, as a loaded scene has them.
        camera.SetActive(false);
        _player = camera.AddComponent<AudioScript>();
        _player.bgMusic = AudioClip.Silent("music", 30f);
        _player.buttonClick = AudioClip.Silent("click", 0.2f);
        _player.horn = AudioClip.Silent("horn", 0.5f);
        _player.Failed = AudioClip.Silent("failed", 1f);
        _player.Complete = AudioClip.Silent("complete", 1f);
        camera.SetActive(true);
        _host.Step();
    }

    public void Dispose()
    {
        StaticVariables.RestoreInitialValues();
        _host.Dispose();
    }

    private RecordingAudioBackend Rec => _host.Audio.Recorder!;

    /// <summary>
    /// The index follows the order in which the sources are created: 0 music, 1 click, 2 horn, 3
    /// failed, 4 complete.
    /// </summary>
    private AudioSource Source(int i) => _player.SceneObject.GetComponents<AudioSource>()[i];

    private int Plays(string clip) => Rec.RecordsOf(clip).Count();

    [Fact]
    public void Creation_makes_one_source_per_clip_in_order_and_plays_nothing()
    {
        var sources = _player.SceneObject.GetComponents<AudioSource>();
        Assert.Equal(
            [("music", true, true, 0.5f), ("click", false, false, 1f), ("horn", false, false, 1f), ("failed", false, false, 1f), ("complete", false, false, 1f)],
            sources.Select(s => (s.Clip?.Name, s.Loop, s.PlayOnActivation, s.Volume)).ToArray());
        // The music source is marked to play on activation, yet nothing may have started by the
        // end of the first frame.
        Assert.Empty(Rec.Records);
    }

    [Fact]
    public void With_sound_on_minus_one_restarts_the_music_and_minus_two_leaves_it_playing()
    {
        _player.playMusic(-1);
        _host.Step();
        _player.playMusic(-2);
        _host.Step();
        Assert.True(Source(0).IsPlaying);
        Assert.Equal(1, Plays("music"));

        // The second -1 adds a new record and closes the first one, which tells a restart from
        // music that simply kept playing.
        _player.playMusic(-1);
        var starts = Rec.RecordsOf("music").ToArray();
        Assert.Equal(2, starts.Length);
        Assert.NotNull(starts[0].StopTime);
        Assert.True(starts[1].IsPlaying);
        Assert.True(starts[1].Loop);
        Assert.Equal(0.5f, starts[1].Volume);
    }

    [Fact]
    public void With_sound_off_only_stopping_the_music_works_and_the_horn_still_sounds()
    {
        // The music is started while sound is still on, so there is something for -2 to stop after
        // the switch is turned off.
        _player.playMusic(-1);
        StaticVariables.soundsEnabled = false;
        _player.playMusic(-1);
        _player.playButtonClickSound();
        Assert.Equal(1, Plays("music"));
        Assert.Equal(0, Plays("click"));

        _player.playMusic(-2);
        Assert.False(Source(0).IsPlaying);

        _player.playHornClickSound();
        _player.playFailSound();
        _player.playCompleteSound();
        // Horn, fail and complete sounds do not depend on the sound switch, unlike the click and
        // the start of the music.
        Assert.Equal((1, 1, 1), (Plays("horn"), Plays("failed"), Plays("complete")));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, -3)]
    [InlineData(false, -1)]
    [InlineData(false, 2)]
    [InlineData(false, int.MinValue)]
    public void Other_codes_do_nothing(bool soundOn, int code)
    {
        // Music is already playing, so a code that wrongly stopped or restarted it would change
        // the state or the count.
        _player.playMusic(-1);
        StaticVariables.soundsEnabled = soundOn;
        _player.playMusic(code);
        Assert.True(Source(0).IsPlaying);
        Assert.Equal(1, Plays("music"));
    }

    [Fact]
    public void The_click_plays_from_the_start_each_time_and_ends_with_its_clip()
    {
        _player.playButtonClickSound();
        _host.Step();
        _player.playButtonClickSound();
        Assert.Equal(2, Plays("click"));
        // Thirteen steps outlast the 0.2 s click clip, counted from its second start.
        for (int i = 0; i < 13; i++)
        {
            _host.Step();
        }
        Assert.False(Source(1).IsPlaying);
    }

    [Fact]
    public void The_sources_end_with_their_object()
    {
        _player.playMusic(-1);
        _host.Destroy(_player.SceneObject);
        _host.Step();
        // The music record made above keeps this check from passing on an empty list.
        Assert.All(Rec.Records, r => Assert.NotNull(r.StopTime));
    }
}
