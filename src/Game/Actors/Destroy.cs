using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>Removes its object 0.5 s after it starts (hit and wreck effects cloned from templates).</summary>
public sealed class Destroy : Component
{
    public const float Delay = 0.5f;

    protected override void OnStart() => Schedule(nameof(Destroyy), Delay);

    public void Destroyy() => Host.Destroy(SceneObject);
}
