/*
 * Tests the pool of ready-made shard objects, the shards taken from it, and how they behave as
 * physics bodies. A host's pool is made on demand: ShardsUsed creates it when absent, while
 * PeekShardsUsed leaves the scene untouched. Shard.CreateShard takes a slot, builds a flat-shaded
 * mesh from corners and a triangle list, and copies material, mass and velocity from the parent.
 * The earlier tests call these directly, and the last two break a box resting on a ground and run
 * the host until its shards settle.
 */
using Destruction.Geometry;
using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Components;

public sealed class ShardPoolTests
{
    /// <summary>
    /// Corners without triangles; tests derive the list with ConvexHull.ComputeIncremental or pass
    /// an empty one.
    /// </summary>
    private static readonly Vector3[] Tetrahedron = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];

    [Fact]
    public void ShardsUsedWithoutAPoolCreatesOneOf800InactiveShards()
    {
        using var host = DestructionFixtures.NewHost();
        // Must come before ShardsUsed, which would create the pool and make the absence check
        // below fail.
        Assert.Equal(0, ShardPool.PeekShardsUsed(host));
        Assert.Null(host.Find("_Shard Pool"));

        Assert.Equal(0, ShardPool.ShardsUsed(host));

        var pool = host.Find("_Shard Pool");
        Assert.NotNull(pool);
        Assert.Equal(800, pool.Transform.ChildCount);
        Assert.All(pool.Transform.Children, c =>
        {
            Assert.Equal("Shard", c.Name);
            Assert.False(c.SceneObject.ActiveSelf);
            Assert.NotNull(c.SceneObject.GetComponent<MeshCollider>());
        });
        // Asking for the count and then finding the pool must not have produced a second one.
        Assert.Equal(1, DestructionFixtures.CountNamed(host, "_Shard Pool"));
    }

    /// <summary>
    /// Of the 800 slots, 799 can be taken. Request 800 returns null, logs one error and leaves the
    /// count at 799, so callers must handle a null shard.
    /// </summary>
    [Fact]
    public void PoolHandsOut799ThenLogsAndYieldsNone()
    {
        using var host = DestructionFixtures.NewHost();
        // A bare object with no renderer or body, so CreateShard also has to work when there is
        // nothing to copy.
        var parent = host.CreateObject("Parent");
        int[] tris = ConvexHull.ComputeIncremental(Tetrahedron)!;
        for (int i = 0; i < 799; i++)
        {
            Assert.NotNull(Shard.CreateShard(parent, Tetrahedron, tris, null));
        }
        Assert.Equal(0, host.Log.ErrorCount);

        Assert.Null(Shard.CreateShard(parent, Tetrahedron, tris, null));

        Assert.Equal(799, ShardPool.ShardsUsed(host));
        Assert.Equal(1, host.Log.ErrorCount);
        Assert.True(host.Log.Contains("Not enough shards left in pool.", LogLevel.Error));
    }

    [Fact]
    public void ATakenShardIsAnActiveRootWithFlatMeshMaterialAndVelocity()
    {
        using var host = DestructionFixtures.NewHost();
        var box = DestructionFixtures.BreakableBox(host, new Vector3(0f, 5f, 0f), Vector3.One, mass: 4f);
        var body = box.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(1f, 2f, 3f);
        int[] tris = ConvexHull.ComputeIncremental(Tetrahedron)!;

        var shard = Shard.CreateShard(box.SceneObject, Tetrahedron, tris, null)!;

        Assert.Null(shard.Transform.Parent);
        Assert.True(shard.SceneObject.ActiveInHierarchy);
        Assert.Equal("Split shard", shard.Name);
        Assert.Same(box.GetComponent<MeshRenderer>()!.Material, shard.GetComponent<MeshRenderer>()!.Material);
        var shardBody = shard.GetComponent<Rigidbody>()!;
        // CreateShard passes on the parent's whole mass; dividing it among several shards is left
        // to the fracture, as when a box of mass 10 yields two shards of 5.
        Assert.Equal(4f, shardBody.Mass);
        Assert.Equal(new Vector3(1f, 2f, 3f), shardBody.Velocity);

        var mesh = shard.Mesh;
        // Four faces with three corners of their own make 12 vertices. Sharing corners between
        // faces would force one normal on all of them and lose the flat look.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(Enumerable.Range(0, 12), mesh.Triangles);
        // Texture coordinates ignore the shape: the same three repeat for each of the four
        // triangles.
        Vector2[] pattern = [new(1f, 0f), new(0f, 0f), new(1f, 1f)];
        Assert.Equal(Enumerable.Repeat(pattern, 4).SelectMany(p => p), mesh.Uv);
        // Flat and outward: each corner's normal is its triangle's, pointing away from the centroid.
        var centre = Tetrahedron.Aggregate(Vector3.Zero, (a, b) => a + b) / 4f;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int t = 0; t < 12; t += 3)
        {
            Assert.Equal(n[t], n[t + 1]);
            Assert.Equal(n[t], n[t + 2]);
            Assert.True(Vector3.Dot(n[t], v[t] - centre) > 0f);
        }
        // The collider has the 4 distinct corners, not the 12 split ones of the mesh.
        Assert.Equal(Tetrahedron.Length, shard.GetComponent<MeshCollider>()!.Vertices.Distinct().Count());
    }

    [Fact]
    public void AnEmptyTriangleListStillUsesASlot()
    {
        using var host = DestructionFixtures.NewHost();
        var shard = Shard.CreateShard(host.CreateObject("Parent"), Tetrahedron, [], null)!;
        Assert.True(shard.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, shard.Mesh.VertexCount);
        Assert.Equal(1, ShardPool.ShardsUsed(host));
        // Lets the physics run once with the empty shape, to show that it logs no error.
        host.Step();
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void APoolPlacedInTheSceneIsUsedAndASceneReloadMakesANewOne()
    {
        using var host = DestructionFixtures.NewHost();
        // A pool component placed in a scene fills itself during loading and serves later
        // requests, so no "_Shard Pool" object appears.
        host.Scenes.Register("Small", h => h.CreateObject("Placed").AddComponent<ShardPool>());
        host.Scenes.LoadNow("Small");
        var placed = host.Find("Placed")!.GetComponent<ShardPool>()!;
        Assert.True(placed.IsPopulated);
        Assert.NotNull(ShardPool.NextShard(host));
        Assert.Equal(1, ShardPool.ShardsUsed(host));
        Assert.Null(host.Find("_Shard Pool"));

        host.Scenes.Register("Empty", _ => { });
        host.Scenes.LoadNow("Empty");
        // The placed pool went away with its scene, and its count with it. Peeking first shows
        // this before ShardsUsed creates the replacement.
        Assert.Equal(0, ShardPool.PeekShardsUsed(host));
        Assert.Equal(0, ShardPool.ShardsUsed(host));
        Assert.NotNull(host.Find("_Shard Pool"));
    }

    [Fact]
    public void AShardAtRestSleepsAndWakesWhenABoxLandsOnIt()
    {
        using var host = DestructionFixtures.NewHost();
        var ground = host.CreateObject("Ground");
        // The ground is 1 thick and centred at -0.5, so its top is at y = 0, where the box of
        // height 1 centred at 0.5 rests.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var box = DestructionFixtures.BreakableBox(host, new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 1f));
        box.shards = new RangedInt(2, 2);
        box.Destroy(new Vector3(0.5f, 0.5f, 0f), 1f);
        host.Step();
        var bodies = box.FinalShards.Select(s => s.GetComponent<Rigidbody>()!).ToList();
        Assert.NotEmpty(bodies);

        int frames = 0;
        // The frame limit turns a shard that does not come to rest into the failure below, not an
        // endless loop.
        while (!bodies.All(b => b.IsSleeping) && frames++ < 600)
        {
            host.Step();
        }
        Assert.True(bodies.All(b => b.IsSleeping), $"still awake after {frames} frames: {string.Join(", ", bodies.Select(b => b.Velocity))}");

        var target = bodies[0];
        var falling = host.CreateObject("Falling box");
        // Starts above the sleeping shard's centre, so it falls straight onto it.
        falling.Transform.Position = target.Position + new Vector3(0f, 2f, 0f);
        falling.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        falling.AddComponent<Rigidbody>().Mass = 5f;
        frames = 0;
        while (target.IsSleeping && frames++ < 120)
        {
            host.Step();
        }
        Assert.False(target.IsSleeping, "the shard under the falling box did not wake");
    }
    // The second seed lies outside the box, so its shard stands beside its own piece.
    [Fact]
    public void AShardIsWeighedAtItsPiecesMiddleRestsFlatAndCollidesInsideItsMesh()
    {
        using var host = DestructionFixtures.NewHost();
        var ground = host.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var box = DestructionFixtures.BreakableBox(host, new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 1f));
        // The cut lies halfway between the seeds, at x = (-0.5 + 1.5) / 2 = 0.5. The box spans -1
        // to 1, so the second piece runs from 0.5 to 1 with its middle at 0.75, while its seed
        // sits at 1.5.
        box.seeds = [new Vector3(-0.5f, 0f, 0f), new Vector3(1.5f, 0f, 0f)];
        box.Destroy(Vector3.Zero, 1f);
        var outside = box.FinalShards[1];
        Assert.Equal(new Vector3(1.5f, 0.5f, 0f), outside.Transform.Position);
        host.Run(2);

        foreach (var shard in box.FinalShards)
        {
            var mesh = shard.Mesh;
            var middle = ConvexHull.VolumeCentroid(mesh.VertexSpan, mesh.TriangleSpan);
            var body = shard.GetComponent<Rigidbody>()!;
            // The shard's origin is its seed, so a body weighed at the origin would balance 0.75
            // away from the outside piece's middle and tip it over.
            Assert.True(Vector3.Distance(shard.Transform.TransformPoint(middle), body.WorldCenterOfMass) < 1e-4f, $"weighed at {body.WorldCenterOfMass}");
            var v = mesh.VertexSpan;
            var t = mesh.TriangleSpan;
            foreach (var p in shard.GetComponent<MeshCollider>()!.Vertices)
            {
                for (int i = 0; i < t.Length; i += 3)
                {
                    var n = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
                    // The normal points outward, so this dot product is the depth of the collider
                    // corner beneath the face's plane. It must reach the inset for all faces, less
                    // 0.001 for rounding.
                    Assert.True(Vector3.Dot(v[t[i]] - p, n) >= Shard.ColliderInset - 1e-3f, $"collider corner {p} lies near or outside a face");
                }
            }
        }

        host.Run(150);
        // The dot product with the identity is the cosine of half the rotation angle, so 0.999
        // allows a tilt of about 5 degrees.
        Assert.True(Quaternion.Dot(Quaternion.Identity, outside.Transform.Rotation) > 0.999f, $"the shard tipped to {outside.Transform.Rotation}");
        Assert.True(outside.GetComponent<Rigidbody>()!.IsSleeping);
    }
}
