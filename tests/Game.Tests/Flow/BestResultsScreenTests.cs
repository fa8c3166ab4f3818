/*
 * Runs the real screens in a ScreenFlow to check how stored bests and kept runs show up on them.
 * Most tests preset the store, set the static level and the noted run where a result is needed,
 * open a scene and read its texts and active objects. The store and the statics must be filled
 * before the scene opens, because the screen builds itself from them. The last test goes further:
 * it writes replay files to a temporary folder, starts one from the level selection and leaves it
 * again.
 */
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>The bests and the kept runs on the shipped level-selection and results screens.</summary>
[Collection(GameStaticsCollection.Name)]
public class BestResultsScreenTests
{
    /// <summary>
    /// A missing child fails the test at once with the button and the path in the message, instead
    /// of as a null reference further on.
    /// </summary>
    private static SceneObject Child(ScreenFlow flow, string button, string path)
        => flow.Get(button).Transform.Find(path)?.SceneObject ?? throw new Xunit.Sdk.XunitException($"'{button}' has no '{path}'");

    [Fact]
    public void Level_selection_shows_the_best_time_and_stars_of_an_open_level_only()
    {
        // Times are stored in whole milliseconds, so 83456 stands for 83.456 s. Levels 1 to 3 are
        // open, and level 5 has valid values but lies beyond the unlocked count.
        using var flow = new ScreenFlow(new Dictionary<string, int>
        {
            [StoredKeys.UnlockedLevels] = 3,
            ["BestTime1"] = 83456, ["BestGrade1"] = 2, ["BestScore1"] = 250,
            // Edited by hand: a time no run gives, a grade of seven.
            ["BestTime2"] = -9, ["BestGrade2"] = 3,
            ["BestTime3"] = 61000, ["BestGrade3"] = 7,
            // Locked: its best is not shown.
            ["BestTime5"] = 60000, ["BestGrade5"] = 3,
        });
        flow.Open(SceneNames.LevelSelection);

        Assert.True(Child(flow, "Level1", "best").ActiveSelf);
        // The time is cut to hundredths, not rounded: 83456 ms is 1 min 23 s and 456 ms, shown as
        // 45.
        Assert.Equal("01:23.45", Child(flow, "Level1", "best/time").GetComponent<UiText>()!.Text);
        Assert.Equal([true, true, false], [.. Enumerable.Range(1, 3).Select(s => Child(flow, "Level1", $"best/star {s}/on").ActiveSelf)]);
        // The time decides whether the best is shown: level 2 has a valid grade but an unusable
        // time and stays hidden. Level 3 has a valid time, so it is shown, with its impossible
        // grade lighting no star.
        Assert.False(Child(flow, "Level2", "best").ActiveSelf);
        Assert.True(Child(flow, "Level3", "best").ActiveSelf);
        Assert.Equal([false, false, false], [.. Enumerable.Range(1, 3).Select(s => Child(flow, "Level3", $"best/star {s}/on").ActiveSelf)]);
        Assert.False(Child(flow, "Level5", "best").ActiveSelf);
        // No run has been kept in this store, so no level offers one to watch.
        Assert.All(Enumerable.Range(1, 10), n => Assert.False(Child(flow, $"Level{n}", "watch").ActiveSelf));
        Assert.Null(flow.FirstError);
    }

    /// <summary>
    /// One improved value is enough for the new-best note. In the fourth row 83456 ms does not beat
    /// 80000, but score 120 beats 100, so the note shows and the stored time stays. In the third
    /// row nothing is beaten.
    /// </summary>
    public static TheoryData<string, int, int, int, string, bool, int> Wins => new()
    {
        // scene, stored best time, score, grade; the run: 83.456 s, score 120, two stars -> best line, new best shown, best time after
        { SceneNames.GameOver, 90000, 300, 1, "BEST 01:23.45   SCORE 300   STARS 2", true, 83456 },
        { SceneNames.Levels, 90000, 300, 1, "BEST 01:23.45   SCORE 300   STARS 2", true, 83456 },
        { SceneNames.Levels, 80000, 300, 3, "BEST 01:20.00   SCORE 300   STARS 3", false, 80000 },
        { SceneNames.Levels, 80000, 100, 3, "BEST 01:20.00   SCORE 120   STARS 3", true, 80000 },
        // Edited by hand: a time no run gives, a score too large to beat.
        { SceneNames.GameOver, -1, int.MaxValue, 0, "BEST 01:23.45   SCORE 2147483647   STARS 2", true, 83456 },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_results_of_a_won_level_show_its_best_and_say_new_best_when_one_was_beaten(
        string scene, int bestTime, int bestScore, int bestGrade, string line, bool newBest, int bestTimeAfter)
    {
        using var flow = new ScreenFlow(new Dictionary<string, int>
        {
            [StoredKeys.LevelSuccess] = 1, [StoredKeys.UnlockedLevels] = 4,
            ["BestTime3"] = bestTime, ["BestScore3"] = bestScore, ["BestGrade3"] = bestGrade,
        });
        StaticVariables.LevelCounter = 3;
        // The run is handed over through LevelResults before the scene opens; the screen compares
        // it with the stored best of level 3 and shows the line after the update.
        LevelResults.Note(new LevelRun(3, 83.456f, 120, 2));
        flow.Open(scene);
        flow.Seconds(0.6);

        Assert.Equal(line, flow.Get("BestText").GetComponent<UiText>()!.Text);
        Assert.Equal(newBest, flow.Host.Find("NewBest") is not null);
        Assert.Equal(bestTimeAfter, flow.Stored("BestTime3"));
        Assert.Null(flow.FirstError);
    }

    [Fact]
    public void A_time_out_records_no_best()
    {
        // The store marks a time-out and holds no success. The run noted below has a score and a
        // grade, yet none of it may be kept.
        using var flow = new ScreenFlow(new Dictionary<string, int> { [StoredKeys.TimesUp] = 2 });
        StaticVariables.LevelCounter = 2;
        LevelResults.Note(new LevelRun(2, 200f, 50, 1));
        flow.Open(SceneNames.GameOver);
        Assert.False(flow.Host.Store.HasKey("BestTime2"));
        Assert.Null(flow.Host.Find("NewBest"));
    }

    [Fact]
    public void A_kept_run_is_offered_on_its_level_and_plays_in_the_level_scene_until_Escape()
    {
        // Of the three files only level 2 is usable. Level 1 lacks the tape header line, and level
        // 3 has an unknown action on its second line, which is why its warning names
        // level3.script:2.
        var data = Directory.CreateTempSubdirectory("ridgeflip-replays-");
        string replays = Path.Combine(data.FullName, LevelTapes.FolderName);
        Directory.CreateDirectory(replays);
        File.WriteAllText(Path.Combine(replays, "level2.script"), "# tape level=2 seed=5 frames=600 score=0 coins=0\n0 click ui:ok\n2 down Up\n");
        File.WriteAllText(Path.Combine(replays, "level1.script"), "0 click ui:ok\n");
        File.WriteAllText(Path.Combine(replays, "level3.script"), "# tape level=3 seed=5 frames=600 score=0 coins=0\n0 sideways Up\n");
        using var flow = new ScreenFlow();
        // The store is opened on the folder above the replays folder, which is how the screens
        // find the kept runs. Both have to be in place before the level selection opens.
        flow.Host.Store.Open(data.FullName);
        flow.Host.Store.SetInt(StoredKeys.UnlockedLevels, 3);
        flow.Host.Store.SetInt("BestTime2", 70000);
        flow.Open(SceneNames.LevelSelection);

        // Level 4 has no file, so levels 1, 3 and 4 offer nothing, for three different reasons.
        Assert.Equal([false, true, false, false], [.. Enumerable.Range(1, 4).Select(n => Child(flow, $"Level{n}", "watch").ActiveSelf)]);
        // A damaged run is only not offered.
        Assert.Contains(flow.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("level 1 cannot be replayed"));
        Assert.Contains(flow.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("level3.script:2"));

        flow.Click("watch");
        Assert.True(flow.WaitFor(() => flow.Scene == SceneNames.Scene1, 2));
        Assert.Equal(2, StaticVariables.LevelCounter);
        flow.Frames(2);
        Assert.True(flow.Session.Replays.IsReplaying);
        // The kept run presses OK and holds the throttle; the player's own keys change nothing.
        flow.Host.Input.SetKey(Key.Down, true);
        flow.Seconds(1);
        Assert.Contains(flow.Host.Gui.Commands, c => c.Text == MainScript.ReplayBadge);
        // The dialog is gone because the tape clicks its OK button at frame 0; the test itself
        // never presses it.
        Assert.Null(flow.Host.Find("objective dialog"));
        // The key set by the test reads as up, since the replay supplies the input while it runs.
        // The bike's speed below comes from the tape, which presses Up at frame 2 and does not
        // release it.
        Assert.False(flow.Host.Input.GetKey(Key.Down));
        Assert.True(Motorcycle_Controller.instance!.body.Velocity.X > 1f, "the kept run's throttle does not drive the bike");

        flow.Tap(Key.Escape);
        Assert.True(flow.WaitFor(() => flow.Scene == SceneNames.LevelSelection, 1));
        Assert.False(flow.Session.Replays.IsReplaying);
        // Watching a run and leaving it must not touch the stored best.
        Assert.Equal(70000, flow.Stored("BestTime2"));
        Assert.Null(flow.FirstError);
        // Disposed by hand so that the store lets go of the folder before it is deleted. The using
        // declaration disposes the flow a second time at the end, which it has to tolerate.
        flow.Dispose();
        data.Delete(recursive: true);
    }
}
