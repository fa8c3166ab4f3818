using System.Numerics;

namespace Ridgeflip.Runtime.Tests.Physics;

/// <summary>Small scenes for the physics tests and benchmarks: a ground, boxes, one fixed step per frame.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static Host NewHost(int seed = 7) => new(new HostOptions { Seed = seed, FrameTime = Step });

    /// <summary>A static slab whose top face lies at <paramref name="top"/>.</summary>
    public static BoxCollider Ground(Host host, float top = 0f, string name = "Ground")
    {
        var o = host.CreateObject(name);
        o.Tag = "Ground";
        o.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(40f, 1f, 40f);
        return c;
    }

    public static Rigidbody Box(Host host, Vector3 position, float size = 1f, float mass = 1f, string name = "Box")
    {
        var o = host.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Sphere(Host host, Vector3 position, float radius = 0.5f, string name = "Ball")
    {
        var o = host.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>An arm 1.5 to the side of a fixed anchor at height 5, hinged to it about z at the anchor, with limits.</summary>
    public static (Rigidbody Arm, HingeJoint Hinge) HingedArm(Host host, float min, float max)
    {
        var anchor = Box(host, new Vector3(0f, 5f, 0f), name: "anchor");
        anchor.IsKinematic = true;
        var arm = Box(host, new Vector3(1.5f, 5f, 0f), size: 0.5f, name: "arm");
        var hinge = arm.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = anchor;
        hinge.Anchor = new Vector3(-1.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { Min = min, Max = max };
        return (arm, hinge);
    }

    /// <summary>Runs frames of one fixed step each.</summary>
    public static void Run(Host host, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            host.Step(Step);
        }
    }
}

/// <summary>Records the contact callbacks its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public List<Collision> Collisions { get; } = [];

    public List<Collider> Enters { get; } = [];

    public List<Collider> Exits { get; } = [];

    protected internal override void OnCollisionBegin(Collision collision) => Collisions.Add(collision);

    protected internal override void OnTriggerEnter(Collider other) => Enters.Add(other);

    protected internal override void OnTriggerExit(Collider other) => Exits.Add(other);
}
