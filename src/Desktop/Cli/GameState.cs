using System.Reflection;
using Ridgeflip.Game;

namespace Ridgeflip.Desktop.Cli;

/// <summary>The command line's access to the game's shared state record (<c>StaticVariables</c>).</summary>
/// <remarks>
/// Reached by name in the game assembly, so the dump lists whatever fields the record has without a
/// second list of them here.
/// </remarks>
internal static class GameState
{
    public const string LevelSceneName = "scene1";

    public static Type? StaticVariablesType => typeof(LoopCounter).Assembly.GetType("Ridgeflip.Game.StaticVariables");

    /// <summary>Sets the chosen level; false when this build has no level state.</summary>
    public static bool SetLevel(int level)
    {
        var field = StaticVariablesType?.GetField("LevelCounter", BindingFlags.Public | BindingFlags.Static);
        if (field is null || field.FieldType != typeof(int))
        {
            return false;
        }
        field.SetValue(null, level);
        return true;
    }
}
