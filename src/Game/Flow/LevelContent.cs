using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Content that belongs to some levels of the level scene only (the gun and its button on a chase level): on any
/// other level its object hides itself when the scene loads, so searches by name do not find it.
/// </summary>
public sealed class LevelContent : Component
{
    /// <summary>The levels (1 to 10) that keep the object.</summary>
    public int[] levels = [];

    protected override void OnCreate()
    {
        if (!levels.Contains(StaticVariables.LevelCounter))
        {
            SceneObject.SetActive(false);
        }
    }
}
