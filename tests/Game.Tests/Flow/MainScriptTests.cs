/*
 * Checks the level controller MainScript: its time formatting, level start, sky draw, star
 * grading, countdown, pausing, scene buttons, store links and HUD labels. Most tests open a level
 * through LevelFixture, advance it by whole frames or up to a level time, then read the
 * controller, the stored keys and the recorded ad calls. A fixture frame lasts a quarter of a
 * second, so four make one second; quarters are exact in binary floating point, which lets times
 * be compared without a tolerance. The countdown and the time limit are static fields of
 * MainScript, so they carry over from one scene to the next.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>
/// The shared collection keeps xUnit from running these tests in parallel with others in it. They
/// need that because LevelCounter, Score, targetTime and a are static and would be overwritten by a
/// level running at the same time.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class MainScriptTests
{
    /// <summary>
    /// The zero depends on the value being at most nine, not on the length of the text, so -3
    /// becomes "0-3" while 10 and 100 pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(7, "07")]
    [InlineData(-3, "0-3")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(100, "100")]
    public void ToDualDigit_puts_a_zero_in_front_of_everything_up_to_nine(int value, string expected)
        => Assert.Equal(expected, MainScript.ToDualDigit(value));

    /// <summary>
    /// Fractions are cut off, not rounded: 125.7 s is 2 min 5 s, and 59.99 s stays at 59. Minutes
    /// do not roll over into hours, so 6000 s reads 100:00.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "02:05")]
    [InlineData(6000f, "100:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0f, "00:00")]
    public void ToHourseMinutesSeconds_shows_whole_minutes_and_seconds(float seconds, string expected)
        => Assert.Equal(expected, MainScript.ToHourseMinutesSeconds(seconds));

    /// <summary>
    /// The unit names depend on the remainder: 150 s leaves 30 and takes the short form with both
    /// parts, while 120 s leaves none and takes "Minutes" alone. One minute uses the plural too.
    /// </summary>
    [Theory]
    [InlineData(120f, "02Minutes")]
    [InlineData(150f, "02Min, 30Sec")]
    [InlineData(60f, "01Minutes")]
    [InlineData(61f, "01Min, 01Sec")]
    public void ToMinutesSeconds_names_the_units_and_drops_zero_seconds(float seconds, string expected)
        => Assert.Equal(expected, MainScript.ToMinutesSeconds(seconds));

    /// <summary>Values an earlier level leaves behind, which the level start clears or replaces.</summary>
    private static void LeftoversOfAnEarlierLevel(Host host)
    {
        StaticVariables.Score = 5;
        StaticVariables.collisioncount = 3;
        // Level 4 replaces both values with its limit of 200 s; level 11 has no limit of its own
        // and leaves both standing.
        MainScript.targetTime = 42f;
        MainScript.a = 300f;
        foreach (var key in new[] { StoredKeys.ThreeStars, StoredKeys.TwoStars, StoredKeys.OneStars, StoredKeys.TimesUp, StoredKeys.LevelSuccess })
        {
            host.Store.SetInt(key, key == StoredKeys.TimesUp ? 2 : 1);
        }
        // The stopped clock makes the first frame zero seconds long for the level, so the tests
        // can compare targetTime after that frame with its exact starting value.
        host.Time.TimeScale = 0f;
    }

    [Fact]
    public void Level_start_clears_the_result_keys_resets_the_state_and_sets_up_the_chosen_level()
    {
        using var f = new LevelFixture(level: 4, beforeLoad: LeftoversOfAnEarlierLevel);
        f.Frames(1);

        foreach (var key in new[] { StoredKeys.ThreeStars, StoredKeys.TwoStars, StoredKeys.OneStars, StoredKeys.TimesUp, StoredKeys.LevelSuccess })
        {
            Assert.Equal(0, f.Stored(key));
        }
        Assert.Equal(0, StaticVariables.Score);
        Assert.Equal(0, StaticVariables.collisioncount);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.Equal(200f, MainScript.a);
        // The first frame began with the clock stopped by the earlier scene.
        Assert.Equal(200f, MainScript.targetTime);
        Assert.Same(f.Player, f.Level.PlayerObject);
        // Objectives are indexed from zero, so level 4 turns on the entry at index 3 and the start
        // pose is number 3 as well.
        Assert.Equal([false, false, false, true, false, false, false, false, false, false], f.Level.Objectives.Select(o => o.ActiveSelf));
        Assert.Equal(LevelFixture.StartPosition(3), f.Player.Transform.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this bound allows about half a degree of rounding error.
        Assert.True(Quaternion.Dot(LevelFixture.StartRotation(3), f.Player.Transform.Rotation) > 0.99999f);
        // The ad manager's own banner, then the level's.
        Assert.Equal(2, f.Ads.Calls.Count(c => c == "banner.ShowBanner"));
        // Exactly one sky, the one drawn at creation.
        Assert.Single(f.Level.sprites, s => s.ActiveSelf);
        Assert.True(f.Level.sprites[f.Level.SkyIndex].ActiveSelf);
    }

    [Fact]
    public void A_level_number_outside_the_ten_keeps_the_player_where_it_stands_and_the_countdown_it_had()
    {
        using var f = new LevelFixture(11, beforeLoad: LeftoversOfAnEarlierLevel);
        f.Frames(1);
        Assert.All(f.Level.Objectives, o => Assert.False(o.ActiveSelf));
        Assert.Equal(Vector3.Zero, f.Player.Transform.Position);
        Assert.Equal(300f, MainScript.a);
        Assert.Equal(42f, MainScript.targetTime);
    }

    /// <summary>
    /// Runs only the sky draw, in a bare host with the given seed. The object stays inactive until
    /// sprites is filled, because activating it starts the controller, which needs the list.
    /// SkyIndex is read directly after activation, so the draw must be finished by then.
    /// </summary>
    private static int SkyOf(int seed)
    {
        using var host = new Host(new HostOptions { Seed = seed });
        int drawn = -1;
        host.Scenes.Register("sky", h =>
        {
            var o = h.CreateObject("level");
            o.SetActive(false);
            var level = o.AddComponent<MainScript>();
            level.sprites = [.. Enumerable.Range(0, 11).Select(i => { var s = o.CreateChild("sky " + i); s.SetActive(false); return s; })];
            o.SetActive(true);
            drawn = level.SkyIndex;
        });
        host.Scenes.LoadNow("sky");
        return drawn;
    }

    /// <summary>
    /// Seeds 0 to 299 must between them give each index from 0 to 10, and a second run of seeds 0
    /// to 19 must repeat the first twenty results.
    /// </summary>
    [Fact]
    public void The_sky_follows_the_hosts_seed_and_every_one_of_the_eleven_comes_up()
    {
        var skies = Enumerable.Range(0, 300).Select(SkyOf).ToArray();
        Assert.Equal(Enumerable.Range(0, 11), skies.Distinct().Order());
        Assert.Equal(skies[..20], Enumerable.Range(0, 20).Select(SkyOf));
    }

    [Fact]
    public void A_scene_with_fewer_than_eleven_skies_is_a_named_fault()
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        var o = host.CreateObject("level");
        o.SetActive(false);
        o.AddComponent<MainScript>().sprites = [o.CreateChild("sky 0")];
        o.SetActive(true);
        // The fault is reported through the log and SetActive does not throw, so the test looks
        // for exactly one error entry. Its message must name the count found and the object.
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("sprites lists 1 of the 11 skies", error.Message);
        Assert.Contains("'level'", error.Message);
    }

    /// <summary>
    /// Each row holds the level, the elapsed seconds and the expected star keys in the order one,
    /// two, three. With p as one hundredth of the limit, three stars start at 1p, two at 40p and
    /// one at 70p. The stretches just below 40p and 70p are gaps: at level 4, 79 s is 39.5p and
    /// still has three stars, and 139 s is 69.5p and still has two.
    /// </summary>
    public static TheoryData<int, float, (int, int, int)> GradeCases => new()
    {
        // Level 4: 200 s, so p = 2 s.
        { 4, 1.75f, (0, 0, 0) },
        { 4, 2f, (0, 0, 1) },
        { 4, 78f, (0, 0, 1) },
        { 4, 79f, (0, 0, 1) },
        { 4, 80f, (0, 1, 0) },
        { 4, 139f, (0, 1, 0) },
        { 4, 140f, (1, 0, 0) },
        { 4, 190f, (1, 0, 0) },
        // Level 1: 150 s, so p = 1.5 s.
        { 1, 58.5f, (0, 0, 1) },
        { 1, 59f, (0, 0, 1) },
        { 1, 59.75f, (0, 0, 1) },
        { 1, 60f, (0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(GradeCases))]
    public void Elapsed_time_is_graded_into_stars_and_a_gap_keeps_the_grade_before_it(int level, float seconds, (int One, int Two, int Three) stars)
    {
        using var f = new LevelFixture(level);
        f.Until(seconds);
        Assert.Equal(seconds, f.Level.TotalTime);
        Assert.Equal(stars, f.Stars);
        bool graded = stars != (0, 0, 0);
        // Earnings do not add up over the grades: at 190 s level 4 has passed through all three
        // and the store still holds 500.
        Assert.Equal(graded ? 500 : 0, f.Stored(StoredKeys.Earning));
    }

    [Fact]
    public void The_stored_grade_counts_the_star_key_that_holds_one()
    {
        using var f = new LevelFixture(4);
        Assert.Equal(0, MainScript.StoredGrade(f.Store));
        // Until takes the level's total time, not a further wait. With p at 2 s, the three stops
        // lie at 5p, 50p and 75p, one inside each grade, and the earlier star key must be cleared
        // for the lower grade to be read.
        f.Until(10f);
        Assert.Equal(3, MainScript.StoredGrade(f.Store));
        f.Until(100f);
        Assert.Equal(2, MainScript.StoredGrade(f.Store));
        f.Until(150f);
        Assert.Equal(1, MainScript.StoredGrade(f.Store));
    }

    [Fact]
    public void The_countdown_running_out_stores_a_time_out_and_loads_the_results_screen()
    {
        using var f = new LevelFixture(1);
        f.Until(149.75f);
        Assert.Equal(0.25f, MainScript.targetTime);
        Assert.Equal(0, f.Stored(StoredKeys.TimesUp));
        Assert.Equal(LevelFixture.SceneName, f.Host.Scenes.ActiveSceneName);

        // One more frame takes off the last 0.25 s. The same frame stores the time-out as 2 and
        // ends with the results screen loaded.
        f.Frames(1);
        Assert.Equal(0f, MainScript.targetTime);
        Assert.Equal(2, f.Stored(StoredKeys.TimesUp));
        Assert.Equal(0, f.Stored(StoredKeys.LevelSuccess));
        Assert.Equal(SceneNames.GameOver, f.Host.Scenes.ActiveSceneName);
        // The countdown and the limit outlive the level scene.
        Assert.Equal(150f, MainScript.a);
    }

    [Fact]
    public void The_countdown_stands_still_while_paused_and_while_the_pause_screen_is_up()
    {
        using var f = new LevelFixture(4);
        f.Until(10f);
        Assert.Equal(190f, MainScript.targetTime);

        // Pausing stops the clock as well as showing the pause screen, so 20 frames add nothing to
        // either time.
        f.Level.PauseButton();
        f.Frames(20);
        Assert.Equal(10f, f.Level.TotalTime);
        Assert.Equal(190f, MainScript.targetTime);

        // The pause screen alone holds the countdown, not the elapsed time.
        f.Host.Time.TimeScale = 1f;
        f.Frames(4);
        Assert.Equal(11f, f.Level.TotalTime);
        Assert.Equal(190f, MainScript.targetTime);

        f.Level.resume();
        Assert.False(f.Level.PauseScreen!.ActiveSelf);
        f.Frames(4);
        Assert.Equal(189f, MainScript.targetTime);
    }

    [Fact]
    public void Pausing_three_times_shows_the_partner_then_the_banner_then_the_partner_interstitial()
    {
        using var f = new LevelFixture(2);
        // Let the networks load, so both interstitials are ready.
        f.Frames(8);
        // The network alternates with AdCount: odd pauses show the partner, even ones the banner
        // network.
        string[] expected = ["partner.ShowInterstitial", "banner.ShowInterstitial", "partner.ShowInterstitial"];
        for (int i = 0; i < expected.Length; i++)
        {
            int before = f.Ads.Calls.Count;
            f.Level.PauseButton();
            Assert.Equal(i + 1, f.Level.AdCount);
            Assert.Equal(0f, f.Host.Time.TimeScale);
            Assert.True(f.Level.PauseScreen!.ActiveSelf);
            Assert.Equal(expected[i], f.Ads.Calls.Skip(before).Last(c => c.EndsWith(".ShowInterstitial", StringComparison.Ordinal)));
            Assert.Equal(expected[i].Split('.')[0], f.Ads.FullScreenCard!.Network);

            // The card is closed before the level resumes, so the next pause starts with no
            // full-screen ad open.
            f.Ads.RequestClose(f.Ads.FullScreenCard);
            f.Frames(1);
            f.Level.resume();
            Assert.Equal(1f, f.Host.Time.TimeScale);
            // Both networks reload 1 s after a show.
            f.Frames(5);
        }
    }

    [Fact]
    public void The_objective_dialog_holds_the_level_until_OK()
    {
        using var f = new LevelFixture(3, objectiveOpen: true);
        // The frame of the level start had begun at full speed.
        f.Frames(1);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.Equal(0.25f, f.Level.TotalTime);
        f.Frames(10);
        Assert.Equal(0.25f, f.Level.TotalTime);
        // Level 3 has a limit of 250 s, and only the first quarter second was counted before the
        // dialog stopped the clock.
        Assert.Equal(249.75f, MainScript.targetTime);

        f.Level.OkButton();
        Assert.False(f.Level.Objective!.ActiveSelf);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        f.Frames(4);
        Assert.Equal(1.25f, f.Level.TotalTime);
        Assert.Equal(248.75f, MainScript.targetTime);
    }

    [Theory]
    [InlineData(nameof(MainScript.HomeButton), SceneNames.MainMenu)]
    [InlineData(nameof(MainScript.nextlevel), SceneNames.LevelSelection)]
    [InlineData(nameof(MainScript.Restart), LevelFixture.SceneName)]
    public void Scene_buttons_load_their_scene_at_the_end_of_the_frame(string action, string scene)
    {
        using var f = new LevelFixture(2);
        f.Frames(2);
        // Restart loads the scene that is already active, so its name alone would prove nothing;
        // the load count shows that a load took place.
        int loads = f.Host.Scenes.LoadCount;
        typeof(MainScript).GetMethod(action)!.Invoke(f.Level, null);
        f.Frames(1);
        Assert.Equal(loads + 1, f.Host.Scenes.LoadCount);
        Assert.Equal(scene, f.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Store_links_open_their_addresses_and_the_fountain_turns_on_the_tanks_first_child()
    {
        using var f = new LevelFixture(2);
        var opened = new RecordingUrlOpener();
        f.Host.Platform.Opener = opened;
        var level = f.Level;
        level.HarbourLink();
        level.SkylineLink();
        level.Lighthouse();
        level.Orchard();
        level.Quarry();
        // The addresses are read from the controller's own fields and listed in the order of the
        // calls above, so a swapped link fails as well as a missing one.
        Assert.Equal([level.harbourStoreUrl, level.skylineStoreUrl, level.lighthouseStoreUrl, level.orchardStoreUrl, level.quarryStoreUrl], opened.Opened);

        // The tank is made after the level has started and is not handed to the controller, so
        // WaterFountain has to find it when called.
        var tank = f.Host.CreateObject("WaterTank");
        var water = tank.CreateChild("water");
        var second = tank.CreateChild("spray");
        water.SetActive(false);
        second.SetActive(false);
        level.WaterFountain();
        Assert.True(water.ActiveSelf);
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void The_HUD_labels_show_the_countdown_and_the_elapsed_time()
    {
        using var f = new LevelFixture(1);
        var countdown = f.Host.CreateObject("countdown").AddComponent<TextLabel>();
        var elapsed = f.Host.CreateObject("elapsed").AddComponent<TextLabel>();
        f.Level.countdownText = countdown;
        f.Level.elapsedText = elapsed;
        // The labels are attached before time runs, since the frames fill them in. At 65.5 s the
        // countdown is 150 - 65.5 = 84.5 s, shown as 01:24 with the half second dropped.
        f.Until(65.5f);
        Assert.Equal("01:24", countdown.Text);
        Assert.Equal("01:05", elapsed.Text);
    }
}
