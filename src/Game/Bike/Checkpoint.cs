using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// A checkpoint marker: passing it saves the score and coins; <see cref="Reset"/> respawns the bike at the
/// checkpoint passed last with those values.
/// </summary>
public sealed class Checkpoint : Component
{
    public SceneObject motorcycleTemplate = null!;
    public string tagToCheck = BikeScene.PlayerTag;
    public Color activatedColor = new(0f, 1f, 0f, 1f);
    public MeshRenderer objectToChangeColor = null!;
    private AudioSource? audioSource;

    public static Transform? lastPoint;
    private static SceneObject? moto;
    private static int scoreAtLastPoint;
    private static int coinsAtLastPoint;

    public static SceneObject? Moto => moto;
    public static int ScoreAtLastPoint => scoreAtLastPoint;
    public static int CoinsAtLastPoint => coinsAtLastPoint;

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        moto = motorcycleTemplate;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (lastPoint == Transform)
        {
            return;
        }
        if (!other.CompareTag(tagToCheck))
        {
            return;
        }
        lastPoint = Transform;
        objectToChangeColor.Color = activatedColor;
        audioSource?.Play();
        scoreAtLastPoint = Motorcycle_Controller.score;
        coinsAtLastPoint = Motorcycle_Controller.coinCounter;
    }

    /// <summary>
    /// Clones the bike at the last checkpoint and restores the values saved there. Without a checkpoint
    /// passed in this scene (none yet, or the last one gone with an earlier scene) the bike starts over at
    /// the spawn point with nothing saved. The crashed bike is left for the caller to remove.
    /// </summary>
    public static void Reset()
    {
        var template = moto ?? throw new InvalidOperationException("No checkpoint has named a bike template yet.");
        var host = template.Host;
        if (lastPoint is not null && lastPoint.SceneObject.Exists())
        {
            host.Instantiate(template, lastPoint.Position, Quaternion.Identity);
            Motorcycle_Controller.score = scoreAtLastPoint;
            Motorcycle_Controller.coinCounter = coinsAtLastPoint;
            return;
        }
        var spawn = BikeScene.Require(host, BikeScene.SpawnPoint);
        host.Instantiate(template, spawn.Transform.Position, Quaternion.Identity);
        Motorcycle_Controller.score = 0;
        Motorcycle_Controller.coinCounter = 0;
    }

    /// <summary>Forgets every checkpoint (tests; the game never clears these).</summary>
    internal static void ClearForTests()
    {
        lastPoint = null;
        moto = null;
        scoreAtLastPoint = 0;
        coinsAtLastPoint = 0;
    }
}
