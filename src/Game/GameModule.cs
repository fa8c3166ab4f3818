using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>What the game brings to a session: its components, sounds, dump fields and the content its code looks up.</summary>
public static class GameModule
{
    /// <summary>The scene a run chosen by level number starts in.</summary>
    public const string LevelScene = SceneNames.Scene1;

    /// <summary>The scene the bike's checks run against: it holds everything the level code looks up.</summary>
    public const string BikeTestScene = "BikeTest";

    /// <summary>The actors' test ground: the gun, the robber, the platform, the camera modes and the popups.</summary>
    public const string ActorsTestScene = "ActorsTest";

    public static void Register(IModuleRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.AddComponents(typeof(GameModule).Assembly);
        registry.AddSounds(SynthSounds.RegisterAll);

        registry.AddDumpField("state", SharedState);
        registry.AddDumpField("bike", BikeDump.Capture);
        registry.AddDumpField("ads", h => new JsonArray([.. (h.GetSystem<AdNetworks>()?.Calls ?? []).Select(c => JsonValue.Create(c))]));
        registry.AddDumpField("loop", LoopCounters);

        registry.RequireObject("LoopTest", "Loop", typeof(LoopCounter));
        registry.RequireTemplate("LoopMarker");
        registry.RequireTemplate("Motorcycle", typeof(Motorcycle_Controller));
        registry.RequireScene(BikeTestScene);
        foreach (var name in BikeScene.RequiredObjects)
        {
            registry.RequireObject(BikeTestScene, name);
        }
        registry.RequireTag(BikeTestScene, BikeScene.GroundTag);

        registry.RequireScene(ActorsTestScene);
        foreach (var name in BikeScene.RequiredObjects.Where(n => n != BikeScene.Helicopter))
        {
            registry.RequireObject(ActorsTestScene, name);
        }
        registry.RequireObject(ActorsTestScene, BulletSpawner.ObjectName, typeof(BulletSpawner));
        registry.RequireTemplate("Bullet", typeof(BulletCollision));
    }

    /// <summary>Sets the chosen level, as the level-selection screen does.</summary>
    public static void ChooseLevel(int level) => StaticVariables.LevelCounter = level;

    /// <summary>Every class-wide field of the shared game-state record, by name.</summary>
    private static JsonNode SharedState(Host host)
    {
        var state = new JsonObject();
        foreach (var f in typeof(StaticVariables).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsLiteral).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            state[f.Name] = JsonSerializer.SerializeToNode(f.GetValue(null), f.FieldType);
        }
        return state;
    }

    private static JsonNode? LoopCounters(Host host)
    {
        var counter = host.FindObjectOfType<LoopCounter>();
        if (counter is null)
        {
            return null;
        }
        return new JsonObject
        {
            ["framesCounted"] = counter.FramesCounted,
            ["fixedSteps"] = counter.FixedSteps,
            ["callsMade"] = counter.CallsMade,
            ["lastCallFrame"] = counter.LastCallFrame,
            ["lastOffset"] = counter.LastOffset,
        };
    }
}
