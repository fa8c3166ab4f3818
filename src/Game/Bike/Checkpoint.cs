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
    /// Clones the bike at the last checkpoint and restores the values saved there. The crashed bike is left
    /// for the caller to remove.
    /// </summary>
    public static void Reset()
    {
        var template = moto ?? throw new InvalidOperationException("No checkpoint has named a bike template yet.");
        Reset(template.Host);
    }

    /// <summary>
    /// <see cref="Reset()"/> in that host's scene. Without a checkpoint passed in this scene (none yet, or
    /// the last one gone with an earlier scene, whose saved values belong to another run) the bike starts
    /// over with nothing saved: at the level's start pose in a level, else at the spawn point.
    /// </summary>
    public static void Reset(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var template = BikeTemplate(host);
        if (lastPoint is not null && lastPoint.SceneObject.Exists() && lastPoint.SceneObject.Host == host)
        {
            host.Instantiate(template, lastPoint.Position, Quaternion.Identity);
            Motorcycle_Controller.score = scoreAtLastPoint;
            Motorcycle_Controller.coinCounter = coinsAtLastPoint;
            return;
        }
        var (position, rotation) = StartPose(host);
        host.Instantiate(template, position, rotation);
        Motorcycle_Controller.score = 0;
        Motorcycle_Controller.coinCounter = 0;
    }

    // A level without checkpoints never names a template: the bike spawner's is the same bike.
    private static SceneObject BikeTemplate(Host host)
    {
        if (moto.Exists() && moto.Host == host)
        {
            return moto;
        }
        return host.FindObjectOfType<Instantiate>()?.bike.OrNull()
            ?? throw new InvalidOperationException("No checkpoint or bike spawner of this scene names a bike template.");
    }

    private static (Vector3 Position, Quaternion Rotation) StartPose(Host host)
    {
        var level = host.FindObjectOfType<MainScript>();
        if (level is not null)
        {
            int i = StaticVariables.LevelCounter - 1;
            if (i >= 0 && i < level.Positions.Length && level.Positions[i] is { } start && start.SceneObject.Exists())
            {
                return (start.Position, start.Rotation);
            }
        }
        var spawn = BikeScene.Require(host, BikeScene.SpawnPoint);
        return (spawn.Transform.Position, Quaternion.Identity);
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
