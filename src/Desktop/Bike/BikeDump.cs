/*
 * Hooks the bike into the state dump and the content check. The module initializer makes the
 * runtime call Register by itself, which hands over the capture callback and the template, scene,
 * object and tag names to look for. Capture then runs on request, mixing static game values with
 * the pose of the current bike's body.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Ridgeflip.Desktop.Cli;
using Ridgeflip.Game;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Bike;

/// <summary>Fills the state dump's "bike" field and names the content the bike relies on for --check.</summary>
internal static class BikeDump
{
    [ModuleInitializer]
    internal static void Register()
    {
        StateDump.Register("bike", Capture);
        RequiredContent.Template("Motorcycle", typeof(Motorcycle_Controller));
        RequiredContent.Scene("BikeTest");
        foreach (var name in new[] { "cube", "mobile buttons", "backflip particle", "frontflip particle", "score text", "coin text", "level text", "win text", "crash text", "Helicopter", "Main Camera" })
        {
            RequiredContent.Object("BikeTest", name);
        }
        RequiredContent.Tag("BikeTest", "Ground");
    }

    /// <summary>The bike that became active last, or null when there is none in the scene.</summary>
    internal static JsonNode? Capture(Host host)
    {
        var bike = Motorcycle_Controller.instance;
        // The instance is static, so it may belong to another host; comparing hosts keeps that
        // bike out of this dump. The order matters, as body is read only once the bike is known to
        // exist.
        if (!bike.Exists() || bike.Host != host || !bike.body.Exists())
        {
            return null;
        }
        var p = bike.body.Position;
        var up = bike.body.Transform.Up;
        return new JsonObject
        {
            ["score"] = Motorcycle_Controller.score,
            ["coinCounter"] = Motorcycle_Controller.coinCounter,
            ["crash"] = Motorcycle_Controller.crash,
            ["crashed"] = Motorcycle_Controller.crashed,
            ["isControllable"] = Motorcycle_Controller.isControllable,
            ["position"] = new JsonArray(p.X, p.Y, p.Z),
            ["up"] = new JsonArray(up.X, up.Y, up.Z),
            ["onGround"] = bike.OnGround,
            ["inAir"] = bike.InAir,
        };
    }
}
