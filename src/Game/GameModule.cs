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

    /// <summary>The object whose <see cref="Control"/> switches the camera modes.</summary>
    public const string CameraControlName = "camera control";

    public static void Register(IModuleRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.AddComponents(typeof(GameModule).Assembly);
        registry.AddSounds(SynthSounds.RegisterAll);

        registry.AddDumpField("state", SharedState);
        registry.AddDumpField("bike", BikeDump.Capture);
        registry.AddDumpField("level", LevelState);
        registry.AddDumpField("ads", h => new JsonArray([.. (h.GetSystem<AdNetworks>()?.Calls ?? []).Select(c => JsonValue.Create(c))]));
        registry.AddDumpField("loop", LoopCounters);
        RequireLevelScene(registry);

        // The splash makes the ad manager; a run that opens a later screen first gets the same one.
        registry.AddStartObject("AdManager", "ad manager");
        registry.RequireTemplate("AdManager", typeof(AdManager));

        registry.RequireObject("LoopTest", "Loop", typeof(LoopCounter));
        registry.RequireTemplate("LoopMarker");
        registry.RequireTemplate("Motorcycle", typeof(Motorcycle_Controller));
        registry.RequireScene(BikeTestScene);
        foreach (var name in BikeScene.RequiredObjects)
        {
            registry.RequireObject(BikeTestScene, name);
        }
        registry.RequireTag(BikeTestScene, BikeScene.GroundTag);

        // The screens before and after a level: each finds its sound player on "Main Camera".
        registry.RequireObject(SceneNames.Splash, "ad manager", typeof(AdManager));
        RequireComponent(registry, SceneNames.Splash, typeof(Splash));
        foreach (var (scene, controller) in Screens)
        {
            registry.RequireObject(scene, Camera.MainCameraName, typeof(AudioScript));
            RequireComponent(registry, scene, controller);
        }
        registry.RequireObject(SceneNames.MainMenu, Camera.MainCameraName, typeof(AudioListener));
        // The pause panel's way to the menu.
        registry.RequireScene(SceneNames.Main);
        RequireComponent(registry, SceneNames.Levels, typeof(Levels));

        registry.RequireScene(ActorsTestScene);
        foreach (var name in BikeScene.RequiredObjects.Where(n => n != BikeScene.Helicopter))
        {
            registry.RequireObject(ActorsTestScene, name);
        }
        registry.RequireObject(ActorsTestScene, BulletSpawner.ObjectName, typeof(BulletSpawner));
        registry.RequireTemplate("Bullet", typeof(BulletCollision));
    }

    /// <summary>The scene must carry a component of that type somewhere: its screen controller.</summary>
    private static void RequireComponent(IModuleRegistry registry, string scene, Type component)
        => registry.Require($"a {component.Name} in scene '{scene}'", lib =>
            !lib.IsSceneValid(scene) ? $"the scene '{scene}' is missing or has faults, so its {component.Name} cannot be found"
            : lib.ObjectsOf(scene).Any(o => o.ComponentTypes.Any(component.IsAssignableFrom)) ? null
            : $"scenes/{scene}.scene.json: the screen needs a {component.Name}, which no object of the scene carries");

    /// <summary>The menu and results scenes with their controllers.</summary>
    private static readonly (string Scene, Type Controller)[] Screens =
    [
        (SceneNames.MainMenu, typeof(MainMenu)),
        (SceneNames.LevelSelection, typeof(LevelSelection)),
        (SceneNames.GameOver, typeof(GameOverScript)),
        (SceneNames.Levels, typeof(GameOverScript)),
    ];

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

    /// <summary>The level controller's countdown, limit, elapsed time and the stored grade; null outside a level.</summary>
    private static JsonNode? LevelState(Host host)
    {
        var level = host.FindObjectOfType<MainScript>();
        if (level is null)
        {
            return null;
        }
        return new JsonObject
        {
            ["targetTime"] = MainScript.targetTime,
            ["TotalTime"] = level.TotalTime,
            ["a"] = MainScript.a,
            ["grade"] = MainScript.StoredGrade(host.Store),
        };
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

    /// <summary>What the bike, the rider and the panels look up in the level scene (it has no start marker, so no helicopter).</summary>
    private static void RequireLevelScene(IModuleRegistry registry)
    {
        registry.RequireScene(LevelScene);
        foreach (var name in BikeScene.RequiredObjects.Where(n => n != BikeScene.Helicopter))
        {
            registry.RequireObject(LevelScene, name);
        }
        registry.RequireObject(LevelScene, Camera.MainCameraName, typeof(AudioScript));
        registry.RequireObject(LevelScene, BikeScene.MobileButtons, typeof(InGameUI));
        registry.RequireTag(LevelScene, BikeScene.GroundTag);
        // The camera rigs follow what the main camera follows; Escape and Digit0 go back to it through the control.
        registry.RequireObject(LevelScene, Camera.MainCameraName, typeof(SmoothFollow));
        registry.RequireObject(LevelScene, CameraControlName, typeof(Control));
        // The fire button finds the gun by its name.
        registry.RequireObject(LevelScene, BulletSpawner.ObjectName, typeof(BulletSpawner));
    }
}
