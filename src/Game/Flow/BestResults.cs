using System.Globalization;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>A won run of a level: elapsed seconds, the bike's score and the star grade (0 to 3) at the win.</summary>
public readonly record struct LevelRun(int Level, float Time, int Score, int Grade);

/// <summary>A level's best results as stored; a value that is missing or out of range reads as none.</summary>
/// <param name="TimeMs">Best time in whole milliseconds, 0 for none.</param>
/// <param name="Score">Best score, -1 for none.</param>
/// <param name="Grade">Best grade, 1 to 3 stars, 0 for none.</param>
public readonly record struct BestResult(int TimeMs, int Score, int Grade)
{
    public bool HasTime => TimeMs > 0;
}

/// <summary>Which of the three bests a won run beat.</summary>
public readonly record struct BestOutcome(bool Time, bool Score, bool Grade)
{
    public bool Any => Time || Score || Grade;
}

/// <summary>
/// The best time, score and grade of every level, kept in the store under "BestTime{n}" (milliseconds),
/// "BestScore{n}" and "BestGrade{n}" (stars), n from 1.
/// </summary>
/// <remarks>
/// The store is a file a player can edit, so a stored value outside what a run can give (a time of zero or
/// less or past <see cref="MaxTimeMs"/>, a negative score, a grade outside 1 to 3) reads as no best at all:
/// the screens show nothing for it and the next win replaces it.
/// </remarks>
public static class BestResults
{
    /// <summary>The longest time a best can hold: far past any level's limit, still shown as minutes and seconds.</summary>
    public const int MaxTimeMs = 100 * 60 * 1000 - 1;

    public static string TimeKey(int level) => "BestTime" + level.ToString(CultureInfo.InvariantCulture);

    public static string ScoreKey(int level) => "BestScore" + level.ToString(CultureInfo.InvariantCulture);

    public static string GradeKey(int level) => "BestGrade" + level.ToString(CultureInfo.InvariantCulture);

    public static BestResult Read(PersistentStore store, int level)
    {
        ArgumentNullException.ThrowIfNull(store);
        int time = store.GetInt(TimeKey(level));
        // A score is only a best once the level has been won: before that the key reads 0 and means none.
        int score = store.HasKey(ScoreKey(level)) ? store.GetInt(ScoreKey(level)) : -1;
        int grade = store.GetInt(GradeKey(level));
        return new BestResult(
            time is > 0 and <= MaxTimeMs ? time : 0,
            score >= 0 ? score : -1,
            grade is >= 1 and <= 3 ? grade : 0);
    }

    /// <summary>The run's time in whole milliseconds, within what a best can hold.</summary>
    public static int ToMilliseconds(float seconds)
        => float.IsFinite(seconds) ? (int)Math.Clamp(MathF.Round(seconds * 1000f), 1f, MaxTimeMs) : MaxTimeMs;

    /// <summary>What the run beats of the level's stored bests.</summary>
    public static BestOutcome Compare(BestResult best, LevelRun run)
        => new(
            !best.HasTime || ToMilliseconds(run.Time) < best.TimeMs,
            run.Score > best.Score,
            run.Grade > best.Grade);

    /// <summary>Stores every best the run beats and says which.</summary>
    public static BestOutcome Record(PersistentStore store, LevelRun run)
    {
        ArgumentNullException.ThrowIfNull(store);
        var outcome = Compare(Read(store, run.Level), run);
        if (outcome.Time)
        {
            store.SetInt(TimeKey(run.Level), ToMilliseconds(run.Time));
        }
        if (outcome.Score)
        {
            store.SetInt(ScoreKey(run.Level), run.Score);
        }
        if (outcome.Grade)
        {
            store.SetInt(GradeKey(run.Level), run.Grade);
        }
        return outcome;
    }

    /// <summary>Minutes, seconds and hundredths: 83456 ms gives 01:23.45.</summary>
    public static string FormatTime(int milliseconds)
    {
        int ms = Math.Clamp(milliseconds, 0, MaxTimeMs);
        int seconds = ms / 1000;
        return MainScript.ToDualDigit(seconds / 60) + ":" + MainScript.ToDualDigit(seconds % 60) + "."
            + (ms % 1000 / 10).ToString("00", CultureInfo.InvariantCulture);
    }
}
