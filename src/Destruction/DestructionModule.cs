using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// What the destruction library brings to a session: its components (and their authoring names), the dump
/// fields <c>shardsUsed</c> and <c>breakables</c>, and the names of its demonstration scene that content
/// checks hold it to.
/// </summary>
public static class DestructionModule
{
    /// <summary>The demonstration scene.</summary>
    public const string DemoScene = "DestructionDemo";

    /// <summary>Declares the library's parts to a session's registry.</summary>
    public static void Register(IModuleRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.AddComponents(typeof(DestructionModule).Assembly);
        // Reading the count must not create a pool in a scene that has none.
        registry.AddDumpField("shardsUsed", h => ShardPool.PeekShardsUsed(h));
        registry.AddDumpField("breakables", h => LiveBreakables(h));

        registry.RequireScene(DemoScene);
        // The demonstration is the library's own program: none of the game's screens lead to it.
        registry.MarkStandalone(DemoScene);
        registry.RequireObject(DemoScene, Camera.MainCameraName, typeof(Cannon));
        registry.RequireObject(DemoScene, Camera.MainCameraName, typeof(Camera));
        registry.Require($"a controller in scene '{DemoScene}'", lib => lib.IsSceneValid(DemoScene)
            && !lib.ObjectsOf(DemoScene).Any(o => o.ComponentTypes.Any(typeof(GUIController).IsAssignableFrom))
                ? $"scenes/{DemoScene}.scene.json: the demonstration needs an object with a '{nameof(GUIController)}'"
                : null);
    }

    /// <summary>Fracture components (box or convex) on live objects of the scene, active or not.</summary>
    public static int LiveBreakables(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        int count = 0;
        foreach (var obj in host.AllObjects())
        {
            foreach (var c in obj.Components)
            {
                if (c is BaseFracture && !c.IsDestroyed)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
