using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>Drops a coin group every 1 to 4 s (whole seconds), turned 39 degrees about the vertical; each lasts 5 s.</summary>
public sealed class Spawner : Component
{
    public const float CoinLifetime = 5f;
    public static readonly Quaternion DropRotation = Euler.ToQuaternion(0f, 39f, 0f);

    public SceneObject coins = null!;
    public float timer;

    protected override void OnStart() => timer = NextInterval();

    protected override void OnUpdate()
    {
        timer -= Host.Time.DeltaTime;
        if (timer > 0f)
        {
            return;
        }
        var clone = Instantiate(coins, Transform.Position + new Vector3(0f, 0.1f, 0f), DropRotation);
        // The overshoot below zero is dropped, so a long frame drops one group, never two.
        timer = NextInterval();
        Destroy(clone, CoinLifetime);
    }

    private float NextInterval() => Host.Random.Range(1, 5);
}
