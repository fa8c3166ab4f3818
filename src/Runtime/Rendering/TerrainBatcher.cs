/*
 * Builds the textured corner buffers that the renderer draws for terrains that are enabled and
 * have data. Layers takes the scene's light once per enumeration, then has the Cache kept on each
 * terrain bring itself up to date before it hands out its buffers. The cache compares its inputs
 * with those of its last build and starts over when one differs, because positions and light are
 * baked into the corners. The buffers of one terrain must be drawn in the order given, since later
 * ones blend over earlier ones.
 */
using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// Turns the enabled terrains into one lit triangle list per texture layer. The first layer is opaque; each
/// further layer carries its share of the surface as the corners' alpha, so drawn over the first in order
/// with alpha blending the layers mix.
/// </summary>
public static class TerrainBatcher
{
    /// <summary>Every layer of every enabled terrain with a texture, in drawing order.</summary>
    public static IEnumerable<(Texture2D Texture, VertexBuffer Vertices)> Layers(GraphicsState graphics)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        var light = SceneBatcher.LightInfo.From(graphics);
        foreach (var t in graphics.Terrains)
        {
            if (!t.IsActiveAndEnabled || t.Data is null)
            {
                continue;
            }
            var cache = t.DrawCache ??= new Cache();
            cache.Update(t.Data, t.Transform.LocalToWorld, light);
            foreach (var layer in cache.Buffers)
            {
                yield return layer;
            }
        }
    }

    /// <summary>
    /// Highest share of one layer among three corners. Shares lie corner by corner, one float per
    /// layer: with 3 layers, layer 2 of corner 5 is at 5 * 3 + 2 = 17.
    /// </summary>
    private static float MaxShare(float[] share, int layers, int layer, int a, int b, int c)
        => MathF.Max(share[(a * layers) + layer], MathF.Max(share[(b * layers) + layer], share[(c * layers) + layer]));

    internal sealed class Cache
    {
        private TerrainData? _data;
        private int _version = -1;
        private Matrix4x4 _world;
        private SceneBatcher.LightInfo _light;

        public List<(Texture2D, VertexBuffer)> Buffers { get; } = [];

        public void Update(TerrainData data, Matrix4x4 world, SceneBatcher.LightInfo light)
        {
            // A still terrain under steady light costs this test alone. _data starts as null, so
            // the first call rebuilds.
            if (ReferenceEquals(data, _data) && data.Version == _version && world == _world && light == _light)
            {
                return;
            }
            _data = data;
            _version = data.Version;
            _world = world;
            _light = light;
            Rebuild(data, world, light);
        }

        private void Rebuild(TerrainData data, Matrix4x4 world, SceneBatcher.LightInfo light)
        {
            Buffers.Clear();
            var layers = data.Layers;
            if (layers.Length == 0)
            {
                return;
            }
            var heights = data.GetHeights();
            var mesh = Primitives.Terrain(heights, data.Size);
            var verts = mesh.VertexSpan;
            var normals = mesh.NormalSpan;
            var tris = mesh.TriangleSpan;
            int n = data.Resolution;
            Span<float> weights = stackalloc float[layers.Length];
            var shade = new Color[verts.Length];
            var share = new float[verts.Length * layers.Length];
            for (int i = 0; i < verts.Length; i++)
            {
                var normal = Vector3.Normalize(Vector3.TransformNormal(normals[i], world));
                shade[i] = light.Shade(Color.White, normal);
                // Corners are taken to run row by row, n to a row: with n = 33, corner 70 is row
                // 2, column 4.
                TerrainData.LayerWeights(heights[i / n, i % n], weights);
                weights.CopyTo(share.AsSpan(i * layers.Length, layers.Length));
            }
            for (int l = 0; l < layers.Length; l++)
            {
                var texture = layers[l].DiffuseTexture;
                // A layer without a texture yields no buffer, yet the other layers keep their
                // indices and shares.
                if (texture is null)
                {
                    continue;
                }
                var tile = layers[l].TileSize;
                var buffer = new VertexBuffer();
                for (int k = 0; k + 2 < tris.Length; k += 3)
                {
                    // A blended layer leaves out the triangles it does not show on at all.
                    if (l > 0 && MaxShare(share, layers.Length, l, tris[k], tris[k + 1], tris[k + 2]) < 1f / 255f)
                    {
                        continue;
                    }
                    for (int c = k; c < k + 3; c++)
                    {
                        int i = tris[c];
                        var local = verts[i];
                        // Local coordinates keep the texture fixed to the terrain when it moves: x
                        // = 5 with a tile of 2 gives u = 2.5. The floor of 0.001 prevents a
                        // division by zero.
                        var uv = new Vector2(local.X / MathF.Max(tile.X, 1e-3f), local.Z / MathF.Max(tile.Y, 1e-3f));
                        // With 3 layers, a height of 0.25 weighs 0.5, 0.5 and 0, so layer 1 gets
                        // alpha 0.5.
                        float alpha = l == 0 ? 1f : share[(i * layers.Length) + l];
                        buffer.Add(Vector3.Transform(local, world), uv, shade[i].WithAlpha(alpha));
                    }
                }
                Buffers.Add((texture, buffer));
            }
        }
    }
}
