namespace Ridgeflip.Game;

/// <summary>
/// The game-state record shared by every screen for as long as the process runs: never instantiated,
/// kept across scene loads, lost when the application ends.
/// </summary>
public static class StaticVariables
{
    /// <summary>The level being played, counted from 1.</summary>
    public static int LevelCounter = 1;

    /// <summary>Number of levels in the game.</summary>
    public static int MaxLevels = 10;

    /// <summary>While true the music and the button click play; while false only stopping the music does.</summary>
    public static bool soundsEnabled = true;

    /// <summary>Progress value the robber chase waits on.</summary>
    public static int Score;

    /// <summary>Collisions the robber vehicle has taken in the current level.</summary>
    public static int collisioncount;

    /// <summary>Clears the per-level values; the level, the level count and the sound setting stay.</summary>
    public static void reset()
    {
        Score = 0;
        collisioncount = 0;
    }

    /// <summary>Back to the values of a fresh process (tests share the process, the game never needs this).</summary>
    internal static void RestoreInitialValues()
    {
        LevelCounter = 1;
        MaxLevels = 10;
        soundsEnabled = true;
        Score = 0;
        collisioncount = 0;
        LevelResults.Begin();
    }
}
