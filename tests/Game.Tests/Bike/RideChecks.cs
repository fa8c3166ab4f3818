using System.Numerics;
using System.Text.Json.Nodes;
using Ridgeflip.Session;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Bike;

/// <summary>What a ride must never come to: a number gone non-finite, a body under the track, a rider pulled off the seat.</summary>
internal static class RideChecks
{
    private const float RayTop = 50f;

    /// <summary>The cloned bike's root: the bike's own bodies and the rider's hang under it.</summary>
    public static Transform Root(Motorcycle_Controller bike) => bike.Transform.Root;

    public static Rigidbody[] Bodies(Motorcycle_Controller bike) => Root(bike).SceneObject.GetComponentsInChildren<Rigidbody>();

    public static Rigidbody[] RiderBodies(Motorcycle_Controller bike)
        => (Root(bike).Find("rider") ?? throw new InvalidOperationException("the bike has no rider")).SceneObject.GetComponentsInChildren<Rigidbody>();

    /// <summary>
    /// The height of the top "Ground" surface at the point's x and z, found from high above so that a body already
    /// under the track still finds the surface it fell through; null where no ground lies under the point.
    /// </summary>
    public static float? GroundHeight(Host host, Vector3 at)
    {
        int mask = host.Physics.Layers.DefaultRaycastMask & ~LayerMask.Of(BikeScene.MotorcycleLayerNumber, BikeScene.RagdollLayerNumber);
        var origin = new Vector3(at.X, RayTop, at.Z);
        for (int i = 0; i < 16 && host.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 2f * RayTop, mask); i++)
        {
            if (hit.Collider.CompareTag(BikeScene.GroundTag))
            {
                return hit.Point.Y;
            }
            // Something else above the track (the bar): a ray starting inside a collider passes through it.
            origin = hit.Point - new Vector3(0f, 1e-3f, 0f);
        }
        return null;
    }

    /// <summary>The first body of the bike or its rider whose centre is not above the ground under it, or null.</summary>
    public static string? BelowGround(Host host, Motorcycle_Controller bike)
    {
        foreach (var b in Bodies(bike))
        {
            var p = b.Position;
            var ground = GroundHeight(host, p);
            if (ground is null)
            {
                return $"{b.Name} at {p} has no ground under it";
            }
            if (!(p.Y > ground.Value))
            {
                return $"{b.Name} at {p} is below the ground at y {ground.Value}";
            }
        }
        return null;
    }

    /// <summary>The first non-finite pose or velocity of the bike's and the rider's bodies, or null; cheap enough for every frame.</summary>
    public static string? NonFiniteBody(Motorcycle_Controller bike)
    {
        foreach (var b in Bodies(bike))
        {
            if (!Finite(b.Position) || !Finite(b.Rotation) || !Finite(b.Velocity) || !Finite(b.AngularVelocity))
            {
                return $"{b.Name} is not finite: position {b.Position}, rotation {b.Rotation}, velocity {b.Velocity}, spin {b.AngularVelocity}";
            }
        }
        return null;
    }

    /// <summary>The first non-finite number in any object's transform, any body's motion or the state dump, or null.</summary>
    public static string? NonFiniteAnywhere(Host host)
    {
        foreach (var o in host.AllObjects())
        {
            var t = o.Transform;
            if (!Finite(t.Position) || !Finite(t.Rotation) || !Finite(t.LocalScale))
            {
                return $"'{t.Path}' is not finite: position {t.Position}, rotation {t.Rotation}, scale {t.LocalScale}";
            }
            foreach (var b in o.GetComponents<Rigidbody>())
            {
                if (!Finite(b.Velocity) || !Finite(b.AngularVelocity))
                {
                    return $"'{t.Path}' moves at a non-finite velocity {b.Velocity}, spin {b.AngularVelocity}";
                }
            }
        }
        return NonFinite(SessionModules.Standard().Dump.Capture(host), "dump");
    }

    /// <summary>The path of the first non-finite number in a JSON tree, or null.</summary>
    public static string? NonFinite(JsonNode? node, string path)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, value) in obj)
                {
                    if (NonFinite(value, path + "." + name) is { } found)
                    {
                        return found;
                    }
                }
                return null;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                {
                    if (NonFinite(array[i], $"{path}[{i}]") is { } found)
                    {
                        return found;
                    }
                }
                return null;
            case JsonValue value:
                bool bad = (value.TryGetValue<float>(out var f) && !float.IsFinite(f))
                    || (value.TryGetValue<double>(out var d) && !double.IsFinite(d));
                return bad ? $"{path} is {value}" : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// The rider body farthest from where the template seats it on the bike's body, and how far; the seat follows the
    /// bike body wherever the bike is moved or turned.
    /// </summary>
    public static (string Name, float Distance) FarthestFromSeat(Host host, Motorcycle_Controller bike)
    {
        var template = host.FindObjectOfType<Instantiate>()?.bike ?? throw new InvalidOperationException("the scene spawns no bike");
        var templateBody = template.Transform.Find("body") ?? throw new InvalidOperationException("the bike template has no body");
        var root = Root(bike);
        (string Name, float Distance) farthest = ("", 0f);
        foreach (var part in RiderBodies(bike))
        {
            var relative = part.Transform.Path[(root.Path.Length + 1)..];
            var seated = template.Transform.Find(relative) ?? throw new InvalidOperationException($"the template has no '{relative}'");
            var seat = bike.body.Transform.TransformPoint(templateBody.InverseTransformPoint(seated.Position));
            float d = Vector3.Distance(part.Position, seat);
            if (!(d <= farthest.Distance))
            {
                farthest = (part.Name, d);
            }
        }
        return farthest;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
