using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>Hides its object once, when it starts; activated again later, the object stays active.</summary>
public sealed class Disabler : Component
{
    protected override void OnStart() => SceneObject.SetActive(false);
}
