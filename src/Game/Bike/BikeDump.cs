using System.Numerics;
using System.Text.Json.Nodes;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>The state dump's "bike" field.</summary>
internal static class BikeDump
{
    /// <summary>The bike that became active last, or null when there is none in the scene.</summary>
    internal static JsonNode? Capture(Host host)
    {
        var bike = Motorcycle_Controller.instance;
        if (!bike.Exists() || bike.Host != host || !bike.body.Exists())
        {
            return null;
        }
        var p = bike.body.Position;
        var up = bike.body.Transform.Up;
        Component?[] joints = [bike.leftHand, bike.rightHand, bike.leftFoot, bike.rightFoot, bike.hips];
        var win = host.Find(BikeScene.WinText)?.GetComponent<TextLabel>();
        var crashText = host.Find(BikeScene.CrashText)?.GetComponent<TextLabel>();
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
            ["bikes"] = host.FindObjectsOfType<Motorcycle_Controller>().Length,
            ["riderJoints"] = joints.Count(j => j.Exists()),
            ["riderOffSeat"] = RiderOffSeat(host, bike),
            ["rider"] = RiderPositions(bike),
            ["winText"] = win.Exists() && win.Enabled ? win.Text : null,
            ["crashTextShown"] = crashText.Exists() && crashText.Enabled,
        };
    }

    /// <summary>Where each rider body is in the world, by name, so a run shows where the rider went after a crash.</summary>
    private static JsonObject? RiderPositions(Motorcycle_Controller bike)
    {
        var rider = bike.Transform.Find("rider");
        if (rider is null)
        {
            return null;
        }
        var bodies = new JsonObject();
        foreach (var part in rider.SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            var p = part.Position;
            bodies[part.Name] = new JsonArray(p.X, p.Y, p.Z);
        }
        return bodies;
    }

    /// <summary>
    /// The smallest distance of a rider body (the rigid bodies on the ragdoll layer) from where the template seats it on the bike's body: near 0
    /// while the rider is held on, growing once the crash has cut it loose.
    /// </summary>
    private static float? RiderOffSeat(Host host, Motorcycle_Controller bike)
    {
        var template = Checkpoint.Moto ?? host.FindObjectsOfType<Instantiate>().FirstOrDefault()?.bike;
        var templateBody = template?.Transform.Find("body");
        if (template is null || templateBody is null)
        {
            return null;
        }
        var root = bike.Transform;
        int ragdoll = host.Physics.Layers.NameToLayer(BikeScene.RagdollLayer);
        float? nearest = null;
        foreach (var part in root.SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            if (part.SceneObject.Layer != ragdoll)
            {
                continue;
            }
            var relative = part.Transform.Path[(root.Path.Length + 1)..];
            var seated = template.Transform.Find(relative);
            if (seated is null)
            {
                continue;
            }
            var seat = bike.body.Transform.TransformPoint(templateBody.InverseTransformPoint(seated.Position));
            float d = Vector3.Distance(part.Position, seat);
            nearest = nearest is null ? d : MathF.Min(nearest.Value, d);
        }
        return nearest;
    }
}
