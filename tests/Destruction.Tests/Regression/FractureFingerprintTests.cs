using System.Numerics;
using System.Security.Cryptography;
using Destruction.Standard.Tests.Components;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Regression;

/// <summary>
/// The shards a seeded fracture makes, pinned as hashes taken before the geometry moved into its own
/// assembly: every corner, triangle, texture coordinate, pose and mass bit for bit, the log, and the next
/// draw of the host's random source (a fracture that took one draw more or less would shift every later one).
/// </summary>
public sealed class FractureFingerprintTests
{
    public static TheoryData<string, string> Fractures => new()
    {
        // Fixed counts from eight up: the cells are cut together, on worker threads.
        { "immediate 12 fixed", "12:AA614C06871DF918" },
        // A range: cells one after another, each followed by its mass draw.
        { "immediate 3..9", "8:4535CE32F9D00445" },
        { "spread 10 at 3", "10:0B9F854A8BD3BEC0" },
        { "two seeds, rotated, scaled", "2:F8204D400C3DFD6D" },
        { "one seed", "0:BC28C70D827326C0" },
    };

    [Theory]
    [MemberData(nameof(Fractures))]
    public void ASeededFractureMakesTheSameShardsAsBefore(string name, string expected)
    {
        string actual = Fingerprint(name);
        Assert.True(expected == actual, $"{name}: expected {expected}, got {actual}");
    }

    private static string Fingerprint(string name)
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
        host.Run(12);

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(float value) => hash.AppendData(BitConverter.GetBytes(value));
        void AddVector(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        foreach (var shard in box.FinalShards)
        {
            AddVector(shard.Transform.Position);
            var q = shard.Transform.Rotation;
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
            Add(shard.GetComponent<Rigidbody>()!.Mass);
            foreach (var v in shard.Mesh.VertexSpan)
            {
                AddVector(v);
            }
            foreach (int t in shard.Mesh.TriangleSpan)
            {
                hash.AppendData(BitConverter.GetBytes(t));
            }
            foreach (var uv in shard.Mesh.UvSpan)
            {
                Add(uv.X);
                Add(uv.Y);
            }
        }

        hash.AppendData(BitConverter.GetBytes(box.FinalShards.Count));
        hash.AppendData(BitConverter.GetBytes(host.Log.ErrorCount));
        hash.AppendData(BitConverter.GetBytes(host.Log.WarningCount));
        AddVector(host.Random.InsideUnitSphere);
        return $"{box.FinalShards.Count}:{Convert.ToHexString(hash.GetHashAndReset())[..16]}";
    }
}
