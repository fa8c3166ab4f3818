using System.Numerics;
using System.Security.Cryptography;
using Destruction.Standard.Tests.Components;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Regression;

/// <summary>
/// The shards a seeded fracture makes, pinned as two hashes. What the fracture made: every corner, triangle and
/// texture coordinate, each shard's mass and the pose it was placed at, the log, and the next draw of the host's
/// random source (a fracture that took one draw more or less would shift every later one). Apart from it, how
/// the shards moved: their poses twelve frames after the fracture began.
/// </summary>
public sealed class FractureFingerprintTests
{
    public static TheoryData<string, string, string> Fractures => new()
    {
        // The motion was pinned again when shards came to be weighed at their centroids rather than their seeds.
        // Fixed counts from eight up: the cells are cut together, on worker threads.
        { "immediate 12 fixed", "12:8261910486B8AD63", "1685E10505BA487E" },
        // A range: cells one after another, each followed by its mass draw.
        { "immediate 3..9", "8:0DC273995BDE3404", "E4719D24DBD8F8C0" },
        { "spread 10 at 3", "10:5814927011E57ED7", "D9DBC3099C1C66B2" },
        { "two seeds, rotated, scaled", "2:19C57693CA813771", "5302732F7C27137C" },
        { "one seed", "0:BC28C70D827326C0", "E3B0C44298FC1C14" },
    };

    [Theory]
    [MemberData(nameof(Fractures))]
    public void ASeededFractureMakesTheSameShardsAsBefore(string name, string expectedShards, string expectedMotion)
    {
        var (shards, motion) = Fingerprint(name);
        Assert.True(expectedShards == shards, $"{name}: expected shards {expectedShards}, got {shards}");
        Assert.True(expectedMotion == motion, $"{name}: expected motion {expectedMotion}, got {motion}");
    }

    private static (string Shards, string Motion) Fingerprint(string name)
    {
        using var host = DestructionFixtures.NewHost(31);
        var box = DestructionFixtures.BreakableBox(host, new Vector3(1f, 2f, -1f), new Vector3(2f, 1f, 1.5f), mass: 12f);
        var hit = box.Transform.Position + new Vector3(0.5f, 0.2f, -0.1f);
        float size = 0.7f;
        switch (name)
        {
            case "immediate 12 fixed":
                box.shards = new RangedInt(12, 12);
                break;
            case "immediate 3..9":
                box.shards = new RangedInt(3, 9);
                break;
            case "spread 10 at 3":
                box.shards = new RangedInt(10, 10);
                box.immediate = false;
                box.shardsPerFrame = 3;
                break;
            case "two seeds, rotated, scaled":
                box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.9f);
                box.Transform.LocalScale = new Vector3(3f, 0.5f, 1f);
                break;
            case "one seed":
                box.shards = new RangedInt(1, 1);
                break;
        }

        host.Step();
        box.Destroy(hit, size);
        using var shape = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var motion = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The placed poses are read once the fracture has let its shards go, before a step has moved them.
        bool placed = false;
        for (int frame = 0; frame <= 12; frame++)
        {
            if (!placed && box.FinalShards.Count > 0 && box.FinalShards.TrueForAll(s => !s.GetComponent<Rigidbody>()!.IsKinematic))
            {
                placed = true;
                foreach (var shard in box.FinalShards)
                {
                    AddPose(shape, shard.Transform);
                }
            }
            if (frame < 12)
            {
                host.Step();
            }
        }

        Assert.True(placed || box.FinalShards.Count == 0, $"{name}: the shards were never let go");
        foreach (var shard in box.FinalShards)
        {
            AddPose(motion, shard.Transform);
            Add(shape, shard.GetComponent<Rigidbody>()!.Mass);
            foreach (var v in shard.Mesh.VertexSpan)
            {
                AddVector(shape, v);
            }
            foreach (int t in shard.Mesh.TriangleSpan)
            {
                shape.AppendData(BitConverter.GetBytes(t));
            }
            foreach (var uv in shard.Mesh.UvSpan)
            {
                Add(shape, uv.X);
                Add(shape, uv.Y);
            }
        }

        shape.AppendData(BitConverter.GetBytes(box.FinalShards.Count));
        shape.AppendData(BitConverter.GetBytes(host.Log.ErrorCount));
        shape.AppendData(BitConverter.GetBytes(host.Log.WarningCount));
        AddVector(shape, host.Random.InsideUnitSphere);
        string count = box.FinalShards.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ($"{count}:{Hex(shape)}", Hex(motion));
    }

    private static string Hex(IncrementalHash hash) => Convert.ToHexString(hash.GetHashAndReset())[..16];

    private static void Add(IncrementalHash hash, float value) => hash.AppendData(BitConverter.GetBytes(value));

    private static void AddVector(IncrementalHash hash, Vector3 v)
    {
        Add(hash, v.X);
        Add(hash, v.Y);
        Add(hash, v.Z);
    }

    private static void AddPose(IncrementalHash hash, Transform t)
    {
        AddVector(hash, t.Position);
        var q = t.Rotation;
        Add(hash, q.X);
        Add(hash, q.Y);
        Add(hash, q.Z);
        Add(hash, q.W);
    }
}
