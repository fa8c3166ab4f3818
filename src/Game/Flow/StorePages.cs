namespace Ridgeflip.Game;

/// <summary>The default store pages of the sibling games, shared by every screen that links to them.</summary>
/// <remarks>Each screen keeps its own settings for them, so a scene may point elsewhere.</remarks>
internal static class StorePages
{
    public const string Harbour = "https://store.example/apps/harbour";
    public const string Skyline = "https://store.example/apps/skyline";
    public const string Lighthouse = "https://store.example/apps/lighthouse";
    public const string Orchard = "https://store.example/apps/orchard";
    public const string Quarry = "https://store.example/apps/quarry";
}
