/*
 * Checks the component that builds a terrain from a TerrainData and a list of textures when it
 * starts. Builder prepares both, the first frame runs the start-up, and the tests then look at the
 * rewritten layers, the new Terrain object, its collider through a physics ray, and the vertex
 * lists TerrainBatcher makes for drawing. An empty texture list is covered too, as is calling
 * CreateTerrain a second time.
 */
using System.Numerics;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Actors;

[Collection(GameStaticsCollection.Name)]
public class TerrainChangeTests
{
    private static TerrainChange Builder(ActorWorld w, params string[] textures)
    {
        var obj = w.Host.CreateObject("terrain builder");
        obj.Transform.Position = new Vector3(-5f, -1f, 2f);
        var builder = obj.AddComponent<TerrainChange>();
        builder.textures = [.. textures.Select(t => Texture2D.Generate(t)!)];
        builder.terraindata = new TerrainData { Size = new Vector3(20f, 4f, 10f), Resolution = 9, NoiseScale = 0.2f, Seed = 3 };
        // Three layers to begin with, a number neither test expects afterwards, so the checks
        // prove that the old layers are replaced and not kept or added to.
        builder.terraindata.Layers = [new TerrainLayer(), new TerrainLayer(), new TerrainLayer()];
        return builder;
    }

    [Fact]
    public void At_start_the_builder_gives_the_data_one_layer_per_texture_and_makes_a_terrain_object_with_its_collider()
    {
        using var w = new ActorWorld();
        var builder = Builder(w, "grass", "rock");
        w.Frames(1);

        var layers = builder.terraindata.Layers;
        Assert.Equal(2, layers.Length);
        Assert.Equal(builder.textures, layers.Select(l => l.DiffuseTexture));
        Assert.All(layers, l => Assert.Equal(Vector2.One, l.TileSize));
        var terrain = Assert.IsType<Terrain>(builder.terrain);
        Assert.Same(builder.terraindata, terrain.Data);
        // The terrain is a root object placed at the builder's position, not a child of the
        // builder.
        Assert.Null(terrain.Transform.Parent);
        Assert.Equal(builder.Transform.Position, terrain.Transform.Position);

        w.Frames(1);
        // The collider carries the data's heights: a ray from above lands on the surface the data describes.
        var collider = terrain.GetComponent<TerrainCollider>()!;
        // A point inside the 20 by 10 area, given relative to the terrain's corner. With the
        // terrain at (-5, -1, 2) it is x = 5.3, z = 6.6 in the world.
        var local = new Vector3(10.3f, 0f, 4.6f);
        var top = terrain.Transform.Position + local;
        // The ray starts at y = 9 and reaches down to y = -11, so it crosses the terrain's whole
        // height range of 4 above y = -1.
        Assert.True(w.Host.Physics.Raycast(top + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(collider, hit.Collider);
        float want = collider.SampleHeight(local.X, local.Z);
        // A height above zero rules out a flat terrain, on which the comparison below would prove
        // little.
        Assert.True(want > 0f);
        Assert.InRange(hit.Point.Y - terrain.Transform.Position.Y, want - 0.05f, want + 0.05f);

        // The window draws one list per layer: the first opaque, the next blended over it by its share.
        var drawn = TerrainBatcher.Layers(w.Host.Graphics).ToList();
        Assert.Equal(2, drawn.Count);
        Assert.All(Enumerable.Range(0, drawn[0].Vertices.Count), i => Assert.Equal(1f, drawn[0].Vertices.ColorAt(i).A));
        Assert.Contains(Enumerable.Range(0, drawn[1].Vertices.Count), i => drawn[1].Vertices.ColorAt(i).A is > 0f and < 1f);
    }

    [Fact]
    public void Without_textures_the_terrain_has_no_layers_but_is_still_made_and_each_call_makes_another()
    {
        using var w = new ActorWorld();
        var builder = Builder(w);
        w.Frames(1);
        Assert.Empty(builder.terraindata.Layers);
        Assert.NotNull(builder.terrain);
        Assert.Empty(TerrainBatcher.Layers(w.Host.Graphics));
        // The first terrain came from the start-up and this call adds a second; the earlier one is
        // neither reused nor removed.
        builder.CreateTerrain();
        Assert.Equal(2, w.Host.FindObjectsOfType<Terrain>().Length);
    }
}
