using Ridgeflip.Game;

namespace Ridgeflip.Desktop.Cli;

/// <summary>The command line's access to the game's shared state record.</summary>
internal static class GameState
{
    public const string LevelSceneName = SceneNames.Scene1;

    /// <summary>The record's type; the dump lists whatever static fields it has.</summary>
    public static Type StaticVariablesType => typeof(StaticVariables);

    /// <summary>Sets the chosen level, as the level-selection screen does.</summary>
    public static void SetLevel(int level) => StaticVariables.LevelCounter = level;
}
