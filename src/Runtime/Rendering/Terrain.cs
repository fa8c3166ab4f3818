using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A height-field terrain drawn from its <see cref="Data"/> with the data's texture layers; its corner sits at the
/// object's origin, rows run along z and columns along x, as the terrain collider lays them out.
/// </summary>
public sealed class Terrain : Component
{
    /// <summary>The layer buffers the window drew last; rebuilt when the data, the pose or the light changed.</summary>
    [NotCopied] internal TerrainBatcher.Cache? DrawCache;

    public TerrainData? Data { get; set; }

    /// <summary>Makes a root object with a terrain and its collider, both built from <paramref name="data"/>.</summary>
    public static Terrain CreateObject(Host host, TerrainData data, Vector3 position, string name = "Terrain")
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(data);
        var obj = host.CreateObject(name);
        obj.Transform.Position = position;
        var terrain = obj.AddComponent<Terrain>();
        terrain.Data = data;
        var collider = obj.AddComponent<TerrainCollider>();
        collider.SetHeights(data.GetHeights(), data.Size);
        return terrain;
    }

    protected internal override void OnEnable() => Host.Graphics.Add(this);

    protected internal override void OnDisable() => Host.Graphics.Remove(this);
}
