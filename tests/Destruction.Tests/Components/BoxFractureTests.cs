/*
 * Breaks boxes with BoxFracture on a fresh host and checks the shards, their mass and volume, and
 * the moment the broken object goes away. Tests build the box through DestructionFixtures, set its
 * fields, call Destroy and then read FinalShards. With immediate left as the fixture leaves it,
 * the cutting is done when Destroy returns, and one more host.Step makes the marked object stop
 * existing. With immediate off, Destroy cuts the first cells and later steps cut the rest, so the
 * checks between steps depend on their order.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Components;

public sealed class BoxFractureTests
{
    [Fact]
    public void TwoSeedsSplitTheBoxIntoHalfMassPiecesFillingIt()
    {
        using var host = DestructionFixtures.NewHost();
        var scale = new Vector3(2f, 1f, 3f);
        var box = DestructionFixtures.BreakableBox(host, new Vector3(1f, 2f, 3f), scale, mass: 10f);

        box.Destroy(new Vector3(1f, 2f, 3f), 0.3f);

        var shards = box.FinalShards;
        Assert.Equal(2, shards.Count);
        Assert.All(shards, s =>
        {
            // The box's mass is shared by shard count, 10 / 2 = 5, whatever the size of the two
            // cells.
            Assert.Equal(5f, s.GetComponent<Rigidbody>()!.Mass);
            Assert.False(s.GetComponent<Rigidbody>()!.IsKinematic);
        });
        // Shard meshes already carry the box's scale, so their volumes add up to 2 * 1 * 3 = 6
        // with no transform applied.
        double volume = shards.Sum(s => DestructionFixtures.Volume(s.Mesh));
        Assert.Equal(scale.X * scale.Y * scale.Z, volume, 0.001 * scale.X * scale.Y * scale.Z);
        // Destroy marks the object but leaves it in place until the next step; its collider is off
        // at once, so it cannot push against shards filling the same space.
        Assert.True(box.SceneObject.IsMarkedForDestroy);
        Assert.False(box.GetComponent<BoxCollider>()!.Enabled);

        host.Step();
        Assert.False(box.SceneObject.Exists());
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void ShardsSitInTheirCellsOfARotatedBox()
    {
        using var host = DestructionFixtures.NewHost(21);
        var box = DestructionFixtures.BreakableBox(host, new Vector3(-2f, 4f, 1f), new Vector3(1.5f, 2f, 1f));
        // Equal bounds fix the count, here at 8 seeds.
        box.shards = new RangedInt(8, 8);
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f);
        var toLocal = Quaternion.Inverse(box.Transform.Rotation);
        var centre = box.Transform.Position;
        // Half extents of (0.75, 1, 0.5) plus 0.001 of slack for rounding.
        var half = box.Transform.LossyScale / 2f + new Vector3(0.001f);

        box.Destroy(centre + new Vector3(0.2f, 0f, 0f), 0.6f);

        Assert.NotEmpty(box.FinalShards);
        foreach (var shard in box.FinalShards)
        {
            foreach (var v in shard.Mesh.Vertices)
            {
                // Goes out through the shard's own transform and back through the inverse of the
                // box's rotation, so a shard left unrotated or misplaced fails the bounds below.
                var world = shard.Transform.TransformPoint(v);
                var local = Vector3.Transform(world - centre, toLocal);
                Assert.True(Vector3.Abs(local).X <= half.X && Vector3.Abs(local).Y <= half.Y && Vector3.Abs(local).Z <= half.Z, $"{local}");
            }
        }
        // Containment would still hold if a cell were missing; the sum 1.5 * 2 * 1 = 3 rules that
        // out.
        double volume = box.FinalShards.Sum(s => DestructionFixtures.Volume(s.Mesh));
        Assert.Equal(3.0, volume, 0.003);
    }

    [Fact]
    public void ASingleSeedMakesNoShardButRemovesTheObject()
    {
        using var host = DestructionFixtures.NewHost();
        var box = DestructionFixtures.BreakableBox(host, Vector3.Zero, Vector3.One);
        box.shards = new RangedInt(1, 1);
        box.Destroy(Vector3.Zero, 0.1f);
        Assert.Empty(box.FinalShards);
        // The pool's count would also reveal a shard that was taken but left out of FinalShards.
        Assert.Equal(0, ShardPool.ShardsUsed(host));
        host.Step();
        Assert.False(box.SceneObject.Exists());
    }

    [Fact]
    public void OnlyTheFirstRequestBreaks()
    {
        using var host = DestructionFixtures.NewHost();
        var box = DestructionFixtures.BreakableBox(host, Vector3.Zero, Vector3.One);
        box.Destroy(Vector3.Zero, 0.2f);
        box.Destroy(Vector3.Zero, 0.2f);
        // A second fracture would raise the count to 4.
        Assert.Equal(2, ShardPool.ShardsUsed(host));
    }

    [Fact]
    public void DefaultSpreadCutsOneCellInTheHitOneNextFrameAndEndsAFrameLater()
    {
        using var host = DestructionFixtures.NewHost();
        var box = DestructionFixtures.BreakableBox(host, Vector3.Zero, Vector3.One);
        box.immediate = false;
        box.shardsPerFrame = 2;
        host.Step();

        box.Destroy(Vector3.Zero, 0.2f);
        // Two seeds: min(2, ceil(2 / 2)) = 1 cell per step.
        Assert.Single(box.FinalShards);
        // A kinematic body ignores gravity and impacts, so the box holds still while cells remain
        // to be cut.
        Assert.True(box.GetComponent<Rigidbody>()!.IsKinematic);
        host.Step();
        Assert.Equal(2, box.FinalShards.Count);
        // Finished shards are held as well; otherwise the first would start to fall a frame before
        // the second exists.
        Assert.All(box.FinalShards, s => Assert.True(s.GetComponent<Rigidbody>()!.IsKinematic));
        Assert.True(box.SceneObject.Exists());
        // With nothing left to cut, this step removes the box and releases the shards together.
        host.Step();
        Assert.False(box.SceneObject.Exists());
        Assert.All(box.FinalShards, s => Assert.False(s.GetComponent<Rigidbody>()!.IsKinematic));
    }

    /// <summary>
    /// A step cuts min(perFrame, ceil(remaining / 2)) cells. With 5 per frame and 10 cells: min(5,
    /// 5) = 5, then min(5, 3) = 3, then 1 and 1.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 2, 2, 2, 2, 1, 1 })]
    [InlineData(5, new[] { 5, 3, 1, 1 })]
    public void SpreadModeCutsPerStepAsTheRemainingCountShrinks(int perFrame, int[] cuts)
    {
        using var host = DestructionFixtures.NewHost(5);
        var box = DestructionFixtures.BreakableBox(host, Vector3.Zero, new Vector3(4f, 4f, 4f));
        box.immediate = false;
        box.shards = new RangedInt(10, 10);
        box.shardsPerFrame = perFrame;
        host.Step();

        var seen = new List<int>();
        box.Destroy(Vector3.Zero, 0.5f);
        seen.Add(box.FinalShards.Count);
        // The limit of 20 entries stops the test from hanging if the fracture does not end.
        while (box.SceneObject.Exists() && !box.SceneObject.IsMarkedForDestroy && seen.Count < 20)
        {
            host.Step();
            // FinalShards accumulates, so subtracting the earlier entries leaves this step's cuts.
            seen.Add(box.FinalShards.Count - seen.Sum());
        }

        // The last entry is the step that ends the fracture without cutting.
        Assert.Equal([.. cuts, 0], seen);
        Assert.Equal(10, ShardPool.ShardsUsed(host));
    }
}
