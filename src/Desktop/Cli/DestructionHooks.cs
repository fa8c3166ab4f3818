using System.Runtime.CompilerServices;
using Destruction.Standard;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Cli;

/// <summary>
/// What the destruction library adds to the command line: the dump fields <c>shardsUsed</c> and
/// <c>breakables</c>, and the names of its demonstration scene that <c>--check</c> holds it to.
/// </summary>
public static class DestructionHooks
{
    public const string DemoScene = "DestructionDemo";

    // Registered when the executable's module loads, before any run can dump or check.
    [ModuleInitializer]
    internal static void Register()
    {
        // Reading the count must not create a pool in a scene that has none.
        StateDump.Register("shardsUsed", h => ShardPool.PeekShardsUsed(h));
        StateDump.Register("breakables", h => LiveBreakables(h));

        RequiredContent.Scene(DemoScene);
        RequiredContent.Object(DemoScene, Camera.MainCameraName, typeof(Cannon));
        RequiredContent.Object(DemoScene, Camera.MainCameraName, typeof(Camera));
        RequiredContent.Add($"a controller in scene '{DemoScene}'", lib => lib.IsSceneValid(DemoScene)
            && !lib.ObjectsOf(DemoScene).Any(o => o.ComponentTypes.Any(typeof(GUIController).IsAssignableFrom))
                ? $"scenes/{DemoScene}.scene.json: the demonstration needs an object with a '{nameof(GUIController)}'"
                : null);
    }

    /// <summary>Box-fracture components on live objects of the scene, active or not.</summary>
    public static int LiveBreakables(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        int count = 0;
        foreach (var obj in host.AllObjects())
        {
            foreach (var c in obj.Components)
            {
                if (c is BoxFracture && !c.IsDestroyed)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
