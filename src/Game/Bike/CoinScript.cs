using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>A coin: the bike's body or a wheel collects it once.</summary>
public sealed class CoinScript : Component
{
    public SceneObject coinParticle = null!;

    // Two bike parts may enter in the same step while the coin's removal waits for the end of the frame.
    private bool collected;

    private static bool IsBikePart(string name) => name is "body" or "rear wheel" or "front wheel";

    protected override void OnTriggerEnter(Collider other)
    {
        if (collected || !IsBikePart(other.SceneObject.Name))
        {
            return;
        }
        var bike = Motorcycle_Controller.instance
            ?? throw new InvalidOperationException("A coin was touched before any bike became active.");
        collected = true;
        bike.CoinPoints(1);
        var effect = Host.Instantiate(coinParticle, other.Transform.Position, other.Transform.Rotation);
        bike.coinHit.Play();
        Destroy(SceneObject);
        Destroy(effect, 2f);
        Host.Log.Frequent(LogLevel.Info, "Hit by Coin");
    }
}
