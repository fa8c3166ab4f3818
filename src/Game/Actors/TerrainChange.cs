using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Builds a terrain when it starts: one texture layer per entry of <see cref="textures"/> (tiles of 1 by 1),
/// given to <see cref="terraindata"/> in place of its layers, then a new object with the terrain and its collider,
/// placed at this object's position.
/// </summary>
public sealed class TerrainChange : Component
{
    public Texture2D[] textures = [];
    public TerrainData terraindata = new();
    public Terrain? terrain;

    protected override void OnStart() => CreateTerrain();

    public void CreateTerrain()
    {
        terraindata.Layers = [.. textures.Select(t => new TerrainLayer { DiffuseTexture = t, TileSize = Vector2.One })];
        terrain = Terrain.CreateObject(Host, terraindata, Transform.Position);
    }
}
