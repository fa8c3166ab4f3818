namespace Ridgeflip.Game;

/// <summary>Every scene the game loads, by name or build position.</summary>
public static class SceneNames
{
    /// <summary>The first scene of a run, at build position 0.</summary>
    public const string Splash = "Splash";

    /// <summary>Build position of the main menu, which the splash loads.</summary>
    public const int MainMenuBuildIndex = 1;

    /// <summary>The main menu (level controller and results screen Home).</summary>
    public const string MainMenu = "MainMenu";

    /// <summary>The pause panel's main-menu action; the build list makes it lead to the main menu as well.</summary>
    public const string Main = "Main";

    public const string LevelSelection = "LevelSelection";

    /// <summary>The level scene as level selection loads it.</summary>
    public const string Scene1 = "scene1";

    /// <summary>The level scene as the results screen reloads it.</summary>
    public const string GamePlay = "GamePlay";

    /// <summary>The results screen.</summary>
    public const string GameOver = "GameOver";

    /// <summary>The level-objects screen opened after the finish.</summary>
    public const string Levels = "Levels";
}
