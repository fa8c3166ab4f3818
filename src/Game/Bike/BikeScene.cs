using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>Names the bike relies on in a scene, and look-ups that say what is missing.</summary>
public static class BikeScene
{
    public const string MotorcycleLayer = "Motorcycle";
    public const string RagdollLayer = "Ragdoll";
    public const string SpawnPoint = "cube";
    public const string CloneName = "Motorcycle(Clone)";
    public const string PlayerTag = "Player";
    public const string GroundTag = "Ground";

    // Objects of the level scene that the bike and the rider look up by name.
    public const string MobileButtons = "mobile buttons";
    public const string BackflipParticle = "backflip particle";
    public const string FrontflipParticle = "frontflip particle";
    public const string ScoreText = "score text";
    public const string CoinText = "coin text";
    public const string LevelText = "level text";
    public const string WinText = "win text";
    public const string CrashText = "crash text";
    public const string Helicopter = "Helicopter";

    /// <summary>Every object the bike's code looks up by name, so content checks hold a scene to the same list.</summary>
    public static IReadOnlyList<string> RequiredObjects { get; } =
    [
        SpawnPoint, MobileButtons, BackflipParticle, FrontflipParticle, ScoreText, CoinText, LevelText, WinText, CrashText,
        Helicopter, Camera.MainCameraName,
    ];

    /// <summary>The layer numbers content puts the bike and the rider on.</summary>
    public const int MotorcycleLayerNumber = 8;
    public const int RagdollLayerNumber = 9;

    /// <summary>Names the bike's two layers, unless the project already named them.</summary>
    public static void EnsureLayers(PhysicsWorld physics)
    {
        var layers = physics.Layers;
        if (layers.NameToLayer(MotorcycleLayer) < 0 && layers.LayerToName(MotorcycleLayerNumber).Length == 0)
        {
            layers.SetName(MotorcycleLayerNumber, MotorcycleLayer);
        }
        if (layers.NameToLayer(RagdollLayer) < 0 && layers.LayerToName(RagdollLayerNumber).Length == 0)
        {
            layers.SetName(RagdollLayerNumber, RagdollLayer);
        }
    }

    /// <summary>The active scene object of that name; a missing one is an authoring fault, reported by name.</summary>
    public static SceneObject Require(Host host, string name)
        => host.Find(name) ?? throw new InvalidOperationException($"The scene has no active object named '{name}'.");

    public static T RequireComponent<T>(Host host, string name) where T : class
        => Component<T>(Require(host, name));

    public static T Component<T>(SceneObject obj) where T : class
        => obj.GetComponent<T>() ?? throw new InvalidOperationException($"'{obj.Transform.Path}' has no {typeof(T).Name}.");

    public static T ChildComponent<T>(Transform parent, string child) where T : class
    {
        var t = parent.Find(child) ?? throw new InvalidOperationException($"'{parent.Path}' has no child named '{child}'.");
        return Component<T>(t.SceneObject);
    }
}
