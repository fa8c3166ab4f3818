using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>Opens a web address from a button binding.</summary>
public sealed class Misc : Component
{
    public void OpenURL(string url) => Host.Platform.OpenUrl(url);
}
