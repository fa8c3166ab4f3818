using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>The splash screen: after two seconds of scaled time it makes way for the main menu.</summary>
public class Splash : Component
{
    /// <summary>Seconds the splash stays up.</summary>
    public const float Seconds = 2f;

    protected override void OnStart() => Schedule(nameof(LoadMainMenu), Seconds);

    public void LoadMainMenu() => Host.Scenes.Load(SceneNames.MainMenuBuildIndex);
}
