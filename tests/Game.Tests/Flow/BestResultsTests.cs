/*
 * Tests the rules for a level's bests directly on a host's store, without screens: which values a
 * won run replaces, which stored values count, and how they are written out. Time, score and grade
 * are judged separately, so one run can improve one and leave the others. Stored values that no
 * run could give read as no best.
 */
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>The rules of the best time, score and grade kept per level.</summary>
public class BestResultsTests
{
    /// <summary>
    /// Marks a key that Put must not write. It cannot be -1 or 0, because the rows store those as
    /// real values.
    /// </summary>
    private const int None = int.MinValue;

    /// <summary>
    /// The run time is turned into whole milliseconds before it is compared: 79.9994 s becomes
    /// 79999 and beats 80000, while 80.0004 s becomes 80000 and does not. With no valid score
    /// stored, even a run score of 0 counts as a best.
    /// </summary>
    public static TheoryData<int, int, int, float, int, int, (bool, bool, bool), (int, int, int)> Records => new()
    {
        // stored time ms, score, grade (None: never written); run time s, score, grade -> beaten (time, score, grade), stored after
        { None, None, None, 83.456f, 0, 2, (true, true, true), (83456, 0, 2) },
        { None, None, None, 83.456f, 250, 3, (true, true, true), (83456, 250, 3) },
        { 80000, 300, 3, 90f, 400, 1, (false, true, false), (80000, 400, 3) },
        { 80000, 300, 2, 79.9994f, 300, 2, (true, false, false), (79999, 300, 2) },
        // The same time to the millisecond is not a better one.
        { 80000, 300, 2, 80.0004f, 100, 2, (false, false, false), (80000, 300, 2) },
        // Values a run cannot give read as no best and the win replaces them.
        { -5, -40, 9, 95f, 0, 1, (true, true, true), (95000, 0, 1) },
        { 0, None, 0, 95f, 10, 1, (true, true, true), (95000, 10, 1) },
        { int.MaxValue, int.MaxValue, -1, 95f, 10, 1, (true, false, true), (95000, int.MaxValue, 1) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_won_run_stores_each_best_it_beats_and_says_which(
        int time, int score, int grade, float runTime, int runScore, int runGrade, (bool, bool, bool) beaten, (int, int, int) after)
    {
        using var host = new Host();
        var store = host.Store;
        // Written through the key helpers but read back by literal names below, so a change to the
        // key format, which would orphan saved bests, fails here.
        Put(store, BestResults.TimeKey(4), time);
        Put(store, BestResults.ScoreKey(4), score);
        Put(store, BestResults.GradeKey(4), grade);

        var outcome = BestResults.Record(store, new LevelRun(4, runTime, runScore, runGrade));

        Assert.Equal(beaten, (outcome.Time, outcome.Score, outcome.Grade));
        Assert.Equal(after, (store.GetInt("BestTime4"), store.GetInt("BestScore4"), store.GetInt("BestGrade4")));
        Assert.False(store.HasKey("BestTime3") || store.HasKey("BestTime5"), "another level's keys were written");
    }

    /// <summary>
    /// A missing score reads as -1 because 0 is a score a run can have; a missing time or grade
    /// reads as 0. MaxTimeMs itself is still accepted, one more is not.
    /// </summary>
    [Theory]
    [InlineData(None, None, None, 0, -1, 0)]
    [InlineData(83456, 250, 3, 83456, 250, 3)]
    [InlineData(-1, -1, 4, 0, -1, 0)]
    [InlineData(BestResults.MaxTimeMs + 1, 0, 0, 0, 0, 0)]
    [InlineData(BestResults.MaxTimeMs, int.MaxValue, 1, BestResults.MaxTimeMs, int.MaxValue, 1)]
    public void A_stored_value_outside_what_a_run_gives_reads_as_no_best(int time, int score, int grade, int readTime, int readScore, int readGrade)
    {
        using var host = new Host();
        Put(host.Store, "BestTime2", time);
        Put(host.Store, "BestScore2", score);
        Put(host.Store, "BestGrade2", grade);
        Assert.Equal(new BestResult(readTime, readScore, readGrade), BestResults.Read(host.Store, 2));
    }

    /// <summary>
    /// Digits past the hundredths are cut off, so 59999 ms stays below a minute. A negative time
    /// shows as zero and one too long for the two-digit minutes stops at 99:59.99.
    /// </summary>
    [Theory]
    [InlineData(83456, "01:23.45")]
    [InlineData(0, "00:00.00")]
    [InlineData(59999, "00:59.99")]
    [InlineData(-70, "00:00.00")]
    [InlineData(int.MaxValue, "99:59.99")]
    public void A_best_time_shows_as_minutes_seconds_and_hundredths(int ms, string shown)
        => Assert.Equal(shown, BestResults.FormatTime(ms));

    [Fact]
    public void The_best_line_leaves_out_what_is_not_stored()
    {
        // A time or grade of 0 is left out, but a score of 0 is shown; only -1 removes it.
        Assert.Equal("BEST 01:23.45   SCORE 250   STARS 3", GameOverScript.DescribeBest(new BestResult(83456, 250, 3)));
        Assert.Equal("SCORE 0", GameOverScript.DescribeBest(new BestResult(0, 0, 0)));
        Assert.Equal(string.Empty, GameOverScript.DescribeBest(new BestResult(0, -1, 0)));
    }

    private static void Put(PersistentStore store, string key, int value)
    {
        if (value != None)
        {
            store.SetInt(key, value);
        }
    }
}
