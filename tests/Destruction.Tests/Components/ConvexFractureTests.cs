/*
 * Breaks an octahedron and several boxes to check hand-placed seeds, mass shared by volume,
 * repeated breaking and separate inside faces. Breakable wraps a given mesh in an object ready to
 * fracture, while the box tests use DestructionFixtures. When an inside material is set, a shard's
 * cut faces live in a child object named "Inside", which InsideRenderer and InsideMesh look up.
 * The volume of such a shard is therefore the sum of its own mesh and the inside mesh.
 */
using System.Numerics;
using Destruction.Geometry;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Components;

/// <summary>What the components gained: any convex mesh, given seeds, shards that break again, the inside material.</summary>
public sealed class ConvexFractureTests
{
    /// <summary>
    /// Counterpart of DestructionFixtures.BreakableBox for a mesh of the caller's choice, with a
    /// MeshCollider in place of the box collider and a fixed mass of 8.
    /// </summary>
    private static ConvexFracture Breakable(Host host, Mesh mesh, Vector3 scale)
    {
        var obj = host.CreateObject("Gem");
        obj.Transform.Position = new Vector3(0f, 3f, 0f);
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = new Material(new Color(0.2f, 0.6f, 0.9f)) { Name = "Glass" };
        obj.AddComponent<Trigger>();
        obj.AddComponent<Rigidbody>().Mass = 8f;
        obj.AddComponent<MeshCollider>();
        return obj.AddComponent<ConvexFracture>();
    }

    /// <summary>
    /// Corners lie one unit out on the axes and triangles wind outward, as Volume needs: the first,
    /// (1,0,0), (0,1,0), (0,0,1), has its normal along (1,1,1).
    /// </summary>
    private static Mesh Octahedron() => Mesh.FromArrays("Octahedron",
        [new(1f, 0f, 0f), new(-1f, 0f, 0f), new(0f, 1f, 0f), new(0f, -1f, 0f), new(0f, 0f, 1f), new(0f, 0f, -1f)],
        [0, 2, 4, 2, 1, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5]);

    [Fact]
    public void AConvexMeshBreaksAtTheGivenSeedsIntoShardsThatFillIt()
    {
        using var host = DestructionFixtures.NewHost();
        var gem = Breakable(host, Octahedron(), new Vector3(2f, 1f, 2f));
        // The list sets the shard count, four here. Seeds are offsets from the object's position
        // in world units, not multiplied by its scale.
        gem.seeds = [new(0.5f, 0f, 0f), new(-0.5f, 0f, 0f), new(0f, 0.2f, 0.6f), new(0f, -0.2f, -0.6f)];
        gem.massByVolume = true;

        // The hit point is far outside the gem, which shows that given seeds, not the hit, decide
        // where it is cut.
        gem.Destroy(new Vector3(50f, 0f, 0f), 3f);

        Assert.Equal(4, gem.FinalShards.Count);
        // |x|/2 + |y| + |z|/2 <= 1: an octahedron of half-axes 2, 1, 2.
        double volume = gem.FinalShards.Sum(s => DestructionFixtures.Volume(s.Mesh));
        // An octahedron with half-axes a, b, c encloses 4abc / 3, here 16 / 3, about 5.33.
        Assert.Equal(4.0 * 2 * 1 * 2 / 3, volume, 0.01);
        Assert.Equal(8f, gem.FinalShards.Sum(s => s.GetComponent<Rigidbody>()!.Mass), 0.05f);
        // The x scale is 2, so a scaled seed would have put this shard at an offset of 1 instead
        // of 0.5.
        Assert.Equal(gem.Transform.Position + new Vector3(0.5f, 0f, 0f), gem.FinalShards[0].Transform.Position);
    }

    [Fact]
    public void ShardsBreakAgainDownToTheDepthAndKeepTheirCutFacesInside()
    {
        using var host = DestructionFixtures.NewHost(3);
        var box = DestructionFixtures.BreakableBox(host, new Vector3(0f, 5f, 0f), new Vector3(4f, 2f, 2f));
        box.shards = new RangedInt(3, 3);
        // One level of repeat breaking: these shards get a ConvexFracture with depth 0, and the
        // pieces of those get none.
        box.refractureDepth = 1;
        box.minShardSize = 0.01f;
        var inside = new Material(new Color(1f, 0f, 0f)) { Name = "Core" };
        box.insideMaterial = inside;

        box.Destroy(box.Transform.Position, 0.8f);

        var shard = box.FinalShards[0];
        var again = shard.GetComponent<ConvexFracture>();
        Assert.NotNull(again);
        Assert.NotNull(shard.GetComponent<Trigger>());
        Assert.Equal(0, again.refractureDepth);
        // Neither mesh is closed alone. Volume sums signed tetrahedra from the origin, so the two
        // parts add up to the closed cell as long as they share that origin.
        double cellVolume = DestructionFixtures.Volume(shard.Mesh) + DestructionFixtures.Volume(InsideMesh(shard));
        Assert.Equal(cellVolume, again.Shape!.Volume, 0.01 * cellVolume);
        Assert.Same(inside, InsideRenderer(shard).Material);

        again.Destroy(shard.Transform.Position, 0.3f);

        // The shard took over the box's range of (3, 3), so it breaks into three as well.
        Assert.Equal(3, again.FinalShards.Count);
        Assert.All(again.FinalShards, s => Assert.Null(s.GetComponent<ConvexFracture>()));
        double pieces = again.FinalShards.Sum(s => DestructionFixtures.Volume(s.Mesh) + DestructionFixtures.Volume(InsideMesh(s)));
        Assert.Equal(cellVolume, pieces, 0.01 * cellVolume);
        // The outside faces of the pieces keep the object's material, the cut ones the inside material.
        Assert.All(again.FinalShards, s => Assert.Equal("Brick", s.GetComponent<MeshRenderer>()!.Material.Name));
        Assert.All(again.FinalShards, s => Assert.Same(inside, InsideRenderer(s).Material));
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void WithoutAnInsideMaterialAShardIsOneMeshInTheObjectsMaterial()
    {
        using var host = DestructionFixtures.NewHost();
        var box = DestructionFixtures.BreakableBox(host, Vector3.Zero, Vector3.One);

        box.Destroy(Vector3.Zero, 0.3f);

        // No child means the cut faces are in the shard's own mesh, so Shard.Mesh alone gives the
        // full volume.
        Assert.All(box.FinalShards, s => Assert.Empty(s.Transform.Children));
    }

    [Fact]
    public void SmallShardsDoNotBreakAgain()
    {
        using var host = DestructionFixtures.NewHost();
        var box = DestructionFixtures.BreakableBox(host, Vector3.Zero, Vector3.One);
        box.refractureDepth = 3;
        // Larger than the unit box's diagonal of about 1.73, so size rules out another break
        // although depth 3 would allow it.
        box.minShardSize = 2f;

        box.Destroy(Vector3.Zero, 0.3f);

        Assert.All(box.FinalShards, s => Assert.Null(s.GetComponent<ConvexFracture>()));
    }

    /// <summary>
    /// Single throws unless exactly one child has this name, so use it just for shards broken with
    /// an inside material.
    /// </summary>
    private static MeshRenderer InsideRenderer(Shard shard) =>
        shard.Transform.Children.Single(c => c.SceneObject.Name == "Inside").SceneObject.GetComponent<MeshRenderer>()!;

    private static Mesh InsideMesh(Shard shard) => InsideRenderer(shard).SceneObject.GetComponent<MeshFilter>()!.Mesh!;
}
