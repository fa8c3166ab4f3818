/*
 * Opens the results and level-objects screens from hand-set stored values and checks what a
 * finished run shows, pays and unlocks, and where its buttons lead. Tests go through Results,
 * which fills the store, sets the static level counter and opens the scene in a ScreenFlow; they
 * then step frames, click or tap keys, and read back scaled panels, stored numbers and the scene
 * name. The level counter is static state shared with other test classes, so the class belongs to
 * the game-statics collection and each flow is disposed to restore the initial values.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>The results screen "GameOver" and the level-objects screen "Levels" of the shipped content.</summary>
[Collection(GameStaticsCollection.Name)]
public class ResultsScreenTests
{
    /// <summary>
    /// Every panel named here is checked for each outcome, so a panel that should have stayed
    /// hidden fails the test just as a missing one does.
    /// </summary>
    private static readonly string[] Panels = ["LevelSuccess", "Timesup", "LevelFail"];

    /// <summary>
    /// The order matters: the ScreenFlow constructor restores the static variables, so the level
    /// counter is set after it, and Open already steps one frame, so the counter must be in place
    /// before that. A key passed twice throws in ToDictionary. The caller disposes the returned
    /// flow.
    /// </summary>
    private static ScreenFlow Results(string scene, int level, params (string Key, int Value)[] store)
    {
        var flow = new ScreenFlow(store.ToDictionary(s => s.Key, s => s.Value));
        StaticVariables.LevelCounter = level;
        return flow.Open(scene);
    }

    /// <summary>
    /// A win pays 150 and a stored times-up value of 2 costs 10, so 40 coins become 190, 0 become
    /// -10, and both together give 140. A times-up value of 3 shows the fail panel and leaves the
    /// coins alone, with "--" as the text. The unlock count rises only when the level won equals
    /// it: level 3 with 3 unlocked gives 4, level 2 with 3 unlocked stays at 3, and 11 stays at 11.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string, int, int, string[]> Outcomes => new()
    {
        // success, times up, coins before, unlocked before, level -> coin text, coins after, unlocked after, panels grown
        { 1, 0, 40, 3, 3, "190", 190, 4, ["LevelSuccess"] },
        { 1, 0, 40, 3, 2, "190", 190, 3, ["LevelSuccess"] },
        { 0, 2, 0, 3, 3, "-10", -10, 3, ["Timesup"] },
        { 1, 2, 0, 1, 1, "140", 140, 2, ["LevelSuccess", "Timesup"] },
        { 0, 3, 25, 2, 2, "--", 25, 2, ["LevelFail"] },
        { 0, 0, 25, 2, 2, "--", 25, 2, [] },
        { 1, 0, 0, 10, 10, "150", 150, 11, ["LevelSuccess"] },
        { 1, 0, 0, 11, 11, "150", 150, 11, ["LevelSuccess"] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_stored_result_grows_its_panels_and_updates_the_coin_total_and_the_unlocks(
        int success, int timesUp, int coins, int unlocked, int level, string shown, int coinsAfter, int unlockedAfter, string[] grown)
    {
        using var flow = Results(SceneNames.GameOver, level,
            (StoredKeys.LevelSuccess, success), (StoredKeys.TimesUp, timesUp), (StoredKeys.TotalEarning, coins), (StoredKeys.UnlockedLevels, unlocked));
        flow.Seconds(0.25);
        // A quarter of a second in, the growth must be about halfway, which tells an animation
        // from a jump to full size. The row with no grown panel measures the rating prompt
        // instead.
        Assert.InRange(flow.Get(grown.FirstOrDefault() ?? "enjoying").Transform.LocalScale.X, 0.3f, 0.7f);
        flow.Seconds(0.5);

        Assert.Equal(shown, flow.Get("Earning").GetComponent<UiText>()!.Text);
        Assert.Equal(coinsAfter, flow.Stored(StoredKeys.TotalEarning));
        Assert.Equal(unlockedAfter, flow.Stored(StoredKeys.UnlockedLevels));
        foreach (var panel in Panels)
        {
            // The comparison is exact, so a grown panel has to end on a scale of one and an
            // untouched one has to stay at zero.
            Assert.Equal(grown.Contains(panel) ? Vector3.One : Vector3.Zero, flow.Get(panel).Transform.LocalScale);
        }
        // The rating prompt comes up whatever the result.
        Assert.Equal(Vector3.One, flow.Get("enjoying").Transform.LocalScale);
        Assert.Null(flow.FirstError);
    }

    [Theory]
    [InlineData(3, new[] { 1.0, 2.0, 3.0 })]
    [InlineData(2, new[] { 1.0, 2.0 })]
    [InlineData(1, new[] { 1.0 })]
    [InlineData(0, new double[0])]
    public void A_won_level_shows_its_stored_grade_one_star_a_second(int grade, double[] appearAt)
    {
        string[] keys = [StoredKeys.OneStars, StoredKeys.TwoStars, StoredKeys.ThreeStars];
        string[] stars = ["starone", "startwo", "starthree"];
        // Only the key matching the grade is stored as 1; grade 2 gives 0, 1, 0. Grade 0 matches
        // no key, so no star is expected.
        using var flow = Results(SceneNames.GameOver, 2, [(StoredKeys.LevelSuccess, 1), .. keys.Select((k, i) => (k, i + 1 == grade ? 1 : 0))]);
        // The images are taken from all objects because they start inactive and a lookup by Get
        // finds only active ones. Single also fails if a name is missing or used twice.
        var images = stars.Select(s => flow.Host.AllObjects().Single(o => o.Name == s)).ToArray();
        // Open has already stepped one frame, so the clock starts at 1/60 s. The first wait is
        // then 1 - 0.05 - 1/60 s, or 56 frames, which lands on frame 57, at 0.95 s.
        double elapsed = 1.0 / ScreenFlow.Fps;
        for (int i = 0; i < stars.Length; i++)
        {
            double at = i + 1;
            flow.Seconds(at - 0.05 - elapsed);
            Assert.False(images[i].ActiveSelf, $"{stars[i]} before {at} s");
            flow.Seconds(0.1);
            elapsed = at + 0.05;
            Assert.Equal(i < appearAt.Length, images[i].ActiveSelf);
        }
    }

    [Fact]
    public void A_time_out_shows_no_stars_whatever_grade_was_stored()
    {
        using var flow = Results(SceneNames.GameOver, 2, (StoredKeys.TimesUp, 2), (StoredKeys.ThreeStars, 1));
        // 3.5 s runs past the third second, when the last star of a full grade would have
        // appeared.
        flow.Seconds(3.5);
        // The name pattern covers all three alternatives before the active check applies, so an
        // inactive star image is allowed to exist.
        Assert.DoesNotContain(flow.Host.AllObjects(), o => o.Name is "starone" or "startwo" or "starthree" && o.ActiveSelf);
    }

    [Theory]
    [InlineData(4, 5, SceneNames.GamePlay)]
    [InlineData(9, 10, SceneNames.GamePlay)]
    [InlineData(10, 10, SceneNames.LevelSelection)]
    public void Next_plays_the_following_level_and_after_the_last_one_opens_level_selection(int level, int levelAfter, string scene)
    {
        // The unlock count equals the level played, so the win itself raises it; for level 10 the
        // store goes to 11.
        using var flow = Results(SceneNames.GameOver, level, (StoredKeys.LevelSuccess, 1), (StoredKeys.UnlockedLevels, level));
        flow.Seconds(0.6);
        flow.Click("NextButton");
        // The click already takes two frames; this one lets the requested scene load before its
        // name is read.
        flow.Frames(1);
        Assert.Equal(scene, flow.Scene);
        Assert.Equal(levelAfter, StaticVariables.LevelCounter);
        if (scene == SceneNames.LevelSelection)
        {
            // The new scene gets one more frame before its level buttons are counted.
            flow.Frames(1);
            // With 11 stored as unlocked, exactly ten buttons are pressable, so the count past the
            // last level adds no further button.
            Assert.Equal(10, flow.Host.FindObjectOfType<LevelSelection>()!.Levels.Count(l => l.GetComponent<UiButton>()!.Interactable));
        }
    }

    [Fact]
    public void The_last_level_won_says_every_level_is_done()
    {
        using var last = Results(SceneNames.GameOver, 10, (StoredKeys.LevelSuccess, 1));
        // This must be checked before the second flow is made, because that constructor resets the
        // static values and Results then sets the level counter to 9 for both hosts.
        Assert.NotNull(last.Host.Find("AllLevelsDone"));
        using var earlier = Results(SceneNames.GameOver, 9, (StoredKeys.LevelSuccess, 1));
        Assert.Null(earlier.Host.Find("AllLevelsDone"));
    }

    [Theory]
    [InlineData(SceneNames.GameOver, "Timesup", "RestartButton", SceneNames.GamePlay)]
    [InlineData(SceneNames.GameOver, "Timesup", "HomeButton", SceneNames.MainMenu)]
    [InlineData(SceneNames.GameOver, "LevelSuccess", "RestartButton", SceneNames.GamePlay)]
    [InlineData(SceneNames.Levels, "LevelSuccess", "LevelSelectionButton", SceneNames.LevelSelection)]
    [InlineData(SceneNames.Levels, "LevelSuccess", "HomeButton", SceneNames.MainMenu)]
    [InlineData(SceneNames.Levels, "LevelSuccess", "NextButton", SceneNames.GamePlay)]
    public void A_result_panels_buttons_show_the_loading_image_and_load_their_scene(string screen, string panel, string button, string scene)
    {
        using var flow = Results(screen, 3, panel == "Timesup" ? (StoredKeys.TimesUp, 2) : (StoredKeys.LevelSuccess, 1));
        flow.Seconds(0.6);
        // The rating prompt is dismissed first and given time to shrink, so the panel's button is
        // used with the prompt out of the way.
        flow.Click("NoButton");
        flow.Seconds(0.6);
        // More than one panel has a button of the same name, such as RestartButton, so the
        // parent's name picks the right one.
        var target = flow.Host.AllObjects().First(o => o.Name == button && o.Transform.Parent?.Name == panel);
        // The button is clicked directly rather than through the flow's Click, so no frame passes
        // and the loading image can be seen before the scene changes.
        target.GetComponent<UiButton>()!.Click();
        Assert.True(flow.Get("loading").ActiveSelf);
        flow.Frames(1);
        Assert.Equal(scene, flow.Scene);
    }

    [Fact]
    public void Escape_first_dismisses_the_rating_prompt_then_leaves_the_results_for_the_menu()
    {
        using var flow = Results(SceneNames.GameOver, 2, (StoredKeys.LevelSuccess, 1));
        flow.Seconds(0.6);
        flow.Tap(Key.Escape);
        // The prompt needs time to shrink to exactly zero; the scene must still be the results,
        // which shows that the first Escape was used up by the prompt.
        flow.Seconds(0.6);
        Assert.Equal(Vector3.Zero, flow.Get("enjoying").Transform.LocalScale);
        Assert.Equal(SceneNames.GameOver, flow.Scene);

        flow.Tap(Key.Escape);
        flow.Frames(1);
        Assert.Equal(SceneNames.MainMenu, flow.Scene);
    }

    [Fact]
    public void The_rating_prompt_Yes_opens_the_store_page_and_shrinks_the_prompt_away()
    {
        // Nothing is stored, so no result panel grows and the prompt is the only thing under test.
        using var flow = Results(SceneNames.GameOver, 1);
        flow.Seconds(0.6);
        flow.Click("YesButton");
        // The recording opener keeps the requested addresses in a list, so the test also proves
        // that one click opens one page.
        Assert.Equal(["https://store.example/apps/harbour"], ((RecordingUrlOpener)flow.Host.Platform.Opener).Opened);
        flow.Seconds(0.6);
        Assert.Equal(Vector3.Zero, flow.Get("enjoying").Transform.LocalScale);
    }

    [Fact]
    public void After_the_finish_the_levels_screen_adds_the_win_reward_once_and_keeps_the_finish_unlock()
    {
        // The finish already raised the unlock count past the level, so the screen must not raise it again.
        using var flow = Results(SceneNames.Levels, 3, (StoredKeys.LevelSuccess, 1), (StoredKeys.UnlockedLevels, 4), (StoredKeys.TotalEarning, 10), (StoredKeys.TwoStars, 1));
        // The wait passes the two-second mark, when the second star appears. The coins must read
        // 10 + 150 = 160 after all those frames, so a reward paid again on a later frame would
        // show.
        flow.Seconds(2.1);
        Assert.Equal(160, flow.Stored(StoredKeys.TotalEarning));
        Assert.Equal(4, flow.Stored(StoredKeys.UnlockedLevels));
        Assert.Equal(Vector3.One, flow.Get("LevelSuccess").Transform.LocalScale);
        Assert.NotNull(flow.Host.Find("startwo"));
        Assert.Null(flow.Host.Find("starthree"));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(4, "lvl4")]
    [InlineData(10, "lvl10")]
    [InlineData(11, null)]
    public void The_levels_screen_shows_the_object_of_the_stored_level_only(int stored, string? shown)
    {
        // The level counter is 1 in every row, so the object shown can only follow the stored
        // level. Stored values 0 and 11 have no object and must leave all of them inactive.
        using var flow = Results(SceneNames.Levels, 1, (StoredKeys.Level, stored), (StoredKeys.LevelSuccess, 1));
        var active = flow.Host.AllObjects().Where(o => o.Name.StartsWith("lvl", StringComparison.Ordinal) && o.ActiveSelf).Select(o => o.Name);
        Assert.Equal(shown is null ? [] : [shown], active);
    }
}
