namespace Ridgeflip.Game;

/// <summary>Every key of the persistent store the game uses. Keys are case-sensitive; "ToatlEarning" is spelt as stored.</summary>
public static class StoredKeys
{
    /// <summary>Levels open for play (1 to this); 0 until level selection first stores 1; 11 after the tenth is won.</summary>
    public const string UnlockedLevels = "UnlockedLevels";

    /// <summary>The player's running coin total; may go below 0.</summary>
    public const string TotalEarning = "ToatlEarning";

    /// <summary>1 when the last level was won.</summary>
    public const string LevelSuccess = "LevelSuccess";

    /// <summary>2 when the last level's countdown ran out; 3 selects the failure panel.</summary>
    public const string TimesUp = "TimesUp";

    public const string OneStars = "OneStars";

    public const string TwoStars = "TwoStars";

    public const string ThreeStars = "ThreeStars";

    /// <summary>Set to 500 whenever a star grade is stored.</summary>
    public const string Earning = "Earning";

    /// <summary>Level number for the level-objects screen and the rider triggers.</summary>
    public const string Level = "Level";

    /// <summary>The level after the one just finished.</summary>
    public const string LevelS = "LevelS";

    // Per level n from 1, beside these: "BestTime{n}" (milliseconds), "BestScore{n}" and "BestGrade{n}"
    // (1 to 3 stars), written when the level is won with a better result (see BestResults).

    /// <summary>Every key above, in the order listed.</summary>
    public static readonly IReadOnlyList<string> All =
        [UnlockedLevels, TotalEarning, LevelSuccess, TimesUp, OneStars, TwoStars, ThreeStars, Earning, Level, LevelS];
}
