using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Components;

/// <summary>Hosts and breakable boxes shared by the component tests and the benchmarks' shapes.</summary>
internal static class DestructionFixtures
{
    public static Host NewHost(int seed = 7) => new(new HostOptions { Seed = seed });

    /// <summary>A breakable box as a scene would hold it: trigger, body, box collider, renderer, fracture.</summary>
    public static BoxFracture BreakableBox(Host host, Vector3 position, Vector3 scale, float mass = 10f, string name = "Box")
    {
        var obj = host.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().Mesh = Primitives.Create("box");
        obj.AddComponent<MeshRenderer>().Material = new Material(new Color(0.8f, 0.4f, 0.2f)) { Name = "Brick" };
        obj.AddComponent<Trigger>();
        obj.AddComponent<Rigidbody>().Mass = mass;
        obj.AddComponent<BoxCollider>();
        return obj.AddComponent<BoxFracture>();
    }

    /// <summary>Volume enclosed by a closed, outward-wound triangle list.</summary>
    public static double Volume(Mesh mesh)
    {
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        double sum = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return sum / 6.0;
    }

    public static int CountNamed(Host host, string name) => host.AllObjects().Count(o => o.Name == name);
}

/// <summary>Records every break request it receives.</summary>
public sealed class RecordingDestructable : Component, IDestructable
{
    public List<(Vector3 Point, float Force)> Requests { get; } = [];

    /// <summary>The frame of each request.</summary>
    public List<long> Frames { get; } = [];

    public void Destroy(Vector3 point, float force)
    {
        Requests.Add((point, force));
        Frames.Add(Host.Time.FrameCount);
    }
}
