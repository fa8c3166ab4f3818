using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// Turns the enabled renderers and particles of a host into a few lit triangle lists, one per texture,
/// so the window draws the scene in a handful of calls instead of one per object.
/// </summary>
/// <remarks>
/// Lighting is per corner: colour × (ambient + sun × max(0, n · −light direction)); flat-shaded meshes
/// (separate corners per triangle) come out with one shade per face. A renderer's lit corners are cached
/// and rebuilt only when its mesh, pose, material or the light changes, so a still scene costs a copy.
/// Particles become quads facing the camera, unlit. The window keeps meshes on the GPU and lights them the
/// same way in its shader, and takes only the particles from here.
/// </remarks>
public sealed class SceneBatcher
{
    private readonly Dictionary<Texture2D, VertexBuffer> _textured = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _textureOrder = [];

    /// <summary>Corners of untextured surfaces (and particles).</summary>
    public VertexBuffer Plain { get; } = new();

    /// <summary>Textured corners, one buffer per texture, in the order the textures were first met.</summary>
    public IEnumerable<(Texture2D Texture, VertexBuffer Vertices)> Textured
    {
        get
        {
            foreach (var t in _textureOrder)
            {
                if (_textured[t].Count > 0)
                {
                    yield return (t, _textured[t]);
                }
            }
        }
    }

    public int TriangleCount { get; private set; }

    public int RendererCount { get; private set; }

    /// <summary>Collects everything the camera may see; <paramref name="camera"/> orients the particles.</summary>
    public void Build(GraphicsState graphics, Camera? camera)
    {
        Plain.Clear();
        foreach (var b in _textured.Values)
        {
            b.Clear();
        }
        TriangleCount = 0;
        RendererCount = 0;
        var light = LightInfo.From(graphics);
        foreach (var r in graphics.Renderers)
        {
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }
            var mesh = r.SceneObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null || mesh.TriangleCount == 0)
            {
                continue;
            }
            var cache = r.LitCache ??= new LitMeshCache();
            cache.Update(mesh, r.Transform.LocalToWorld, r.Material, light);
            var tex = r.Material.Texture;
            Target(tex).AddRange(cache.Vertices);
            TriangleCount += mesh.TriangleCount;
            RendererCount++;
        }
        if (camera is not null)
        {
            AddParticles(graphics, camera);
        }
    }

    /// <summary>Collects the particles alone, for a window that keeps the meshes on the GPU (<see cref="SceneDrawList"/>).</summary>
    public void BuildParticles(GraphicsState graphics, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        ArgumentNullException.ThrowIfNull(camera);
        Plain.Clear();
        foreach (var b in _textured.Values)
        {
            b.Clear();
        }
        TriangleCount = 0;
        RendererCount = 0;
        AddParticles(graphics, camera);
    }

    private VertexBuffer Target(Texture2D? tex)
    {
        if (tex is null)
        {
            return Plain;
        }
        if (!_textured.TryGetValue(tex, out var buf))
        {
            buf = new VertexBuffer();
            _textured[tex] = buf;
            _textureOrder.Add(tex);
        }
        return buf;
    }

    private void AddParticles(GraphicsState graphics, Camera camera)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        foreach (var e in graphics.Emitters)
        {
            if (!e.IsActiveAndEnabled)
            {
                continue;
            }
            foreach (var p in e.Particles)
            {
                var c = e.ColorAt(p);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                var a = p.Position - r - u;
                var b = p.Position + r - u;
                var d = p.Position + r + u;
                var f = p.Position - r + u;
                Plain.Add(a, Vector2.Zero, c);
                Plain.Add(b, Vector2.UnitX, c);
                Plain.Add(d, Vector2.One, c);
                Plain.Add(a, Vector2.Zero, c);
                Plain.Add(d, Vector2.One, c);
                Plain.Add(f, Vector2.UnitY, c);
                TriangleCount += 2;
            }
        }
    }

    /// <summary>The light that every surface of a frame sees.</summary>
    internal readonly record struct LightInfo(Vector3 Direction, Color Sun, Color Ambient)
    {
        public static LightInfo From(GraphicsState g)
        {
            var sun = g.Sun;
            var ambient = g.Environment.AmbientColor;
            if (sun is null)
            {
                return new LightInfo(-Vector3.UnitY, Color.Black, ambient);
            }
            return new LightInfo(Vector3.Normalize(sun.Transform.Forward), sun.Color * sun.Intensity, ambient);
        }

        /// <summary>Lit colour of a surface of colour <paramref name="albedo"/> with world normal <paramref name="n"/>.</summary>
        public Color Shade(Color albedo, Vector3 n)
        {
            float lambert = MathF.Max(0f, -Vector3.Dot(n, Direction));
            return new Color(
                albedo.R * (Ambient.R + (Sun.R * lambert)),
                albedo.G * (Ambient.G + (Sun.G * lambert)),
                albedo.B * (Ambient.B + (Sun.B * lambert)),
                albedo.A);
        }
    }

    /// <summary>A renderer's corners in world space with their lit colours, and what they were made from.</summary>
    internal sealed class LitMeshCache
    {
        private Mesh? _mesh;
        private int _meshVersion = -1;
        private Matrix4x4 _world;
        private Color _color;
        private bool _unlit;
        private LightInfo _light;

        public VertexBuffer Vertices { get; } = new();

        public void Update(Mesh mesh, Matrix4x4 world, Material material, LightInfo light)
        {
            if (ReferenceEquals(mesh, _mesh) && mesh.Version == _meshVersion && world == _world
                && material.Color == _color && material.Unlit == _unlit && light == _light)
            {
                return;
            }
            _mesh = mesh;
            _meshVersion = mesh.Version;
            _world = world;
            _color = material.Color;
            _unlit = material.Unlit;
            _light = light;
            Rebuild(mesh, world, material, light);
        }

        private void Rebuild(Mesh mesh, Matrix4x4 world, Material material, LightInfo light)
        {
            Vertices.Clear();
            var verts = mesh.VertexSpan;
            var tris = mesh.TriangleSpan;
            var uvs = mesh.UvSpan;
            var normals = mesh.NormalSpan;
            // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = world.GetDeterminant() < 0f;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                var p0 = Vector3.Transform(verts[i0], world);
                var p1 = Vector3.Transform(verts[i1], world);
                var p2 = Vector3.Transform(verts[i2], world);
                Vector3 face = Vector3.Cross(p1 - p0, p2 - p0);
                if (mirrored)
                {
                    face = -face;
                }
                float len = face.Length();
                face = len > 1e-20f ? face / len : Vector3.UnitY;
                Corner(p0, i0, face, normals, uvs, verts.Length, normalMatrix, material, light);
                Corner(p1, i1, face, normals, uvs, verts.Length, normalMatrix, material, light);
                Corner(p2, i2, face, normals, uvs, verts.Length, normalMatrix, material, light);
            }
        }

        private void Corner(Vector3 p, int i, Vector3 face, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
            int vertexCount, in Matrix4x4 normalMatrix, Material material, LightInfo light)
        {
            var n = face;
            if (normals.Length == vertexCount)
            {
                var wn = Vector3.TransformNormal(normals[i], normalMatrix);
                float l = wn.Length();
                if (l > 1e-20f)
                {
                    n = wn / l;
                }
            }
            var c = material.Unlit ? material.Color : light.Shade(material.Color, n);
            Vertices.Add(p, uvs.Length == vertexCount ? uvs[i] : Vector2.Zero, c);
        }
    }
}
