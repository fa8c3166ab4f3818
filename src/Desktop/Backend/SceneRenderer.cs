using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ridgeflip.Runtime;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using VertexBuffer = Ridgeflip.Runtime.VertexBuffer;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// Draws a host's scene through its view camera: every mesh content is uploaded once, and the renderers of one
/// shape, texture and lighting are drawn together as instances, each with its object's matrix and colour, lit
/// in the vertex shader, with linear fog in the fragment shader (left out for renderers wholly nearer than the
/// fog's start, where it changes nothing); particles go through a dynamic vertex buffer.
/// </summary>
/// <remarks>
/// A mesh is uploaded again only when it changed, and released once no renderer has drawn it for a while
/// (<see cref="SceneDrawList"/>), so a still scene uploads nothing and a moving one only its matrices.
/// Meshes wholly outside the view are left out. The runtime's world is left-handed (y up, z forward); the
/// camera's own view and projection matrices are handed to the GPU unchanged, so nothing is mirrored. Back
/// faces are culled only for closed, opaque, untextured meshes clear of the near plane; every other mesh is
/// drawn whole with depth testing, which keeps open meshes (planes) visible from both sides.
/// </remarks>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int ChunkVertices = 3 * 21_000;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lighting as the batcher does it on the CPU: colour × (ambient + sun × max(0, n · −light)), clamped.
    // Each renderer's matrices and colour come per instance, so the renderers of one shape are one draw.
    private const string MeshVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in mat3 instanceNormal;
        layout(location = 15) in vec4 instanceColor;
        uniform mat4 viewProj;
        uniform vec3 lightDir;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform int unlit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(instanceNormal * vertexNormal);
            vec3 light = ambientColor + sunColor * max(0.0, -dot(n, lightDir));
            fragColor = unlit != 0 ? instanceColor : vec4(clamp(instanceColor.rgb * light, 0.0, 1.0), instanceColor.a);
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = viewProj * world;
        }
        """;

    // The fog's share grows from 0 at its start to 1 at its end, by the distance from the eye.
    private const string FogMix = """
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(fragPosition - viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c.rgb = mix(c.rgb, fogColor.rgb, f);
            }
        """;

    // The colour is the lit vertex colour; the material's colour is already in it.
    private const string MeshFragmentShader = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
        {{FogMix}}
            finalColor = c;
        }
        """;

    // Untextured meshes sample nothing: the white texture's 1.0 would leave the colour as it is, to the bit.
    private static readonly string PlainMeshVertexShader = MeshVertexShader
        .Replace("out vec2 fragTexCoord;", "", StringComparison.Ordinal)
        .Replace("fragTexCoord = vertexTexCoord;", "", StringComparison.Ordinal);

    private static readonly string PlainMeshFragmentShader = MeshFragmentShader
        .Replace("in vec2 fragTexCoord;", "", StringComparison.Ordinal)
        .Replace("uniform sampler2D texture0;", "", StringComparison.Ordinal)
        .Replace("texture(texture0, fragTexCoord) * fragColor", "fragColor", StringComparison.Ordinal);

    /// <summary>
    /// A mesh shader for renderers wholly nearer than where the fog begins: there the fog's share is 0 and mixing
    /// by it leaves the colour as it is, to the bit, so the position need not be carried to each fragment.
    /// </summary>
    private static string Fogless(string shader)
    {
        Debug.Assert(shader.Contains(FogMix, StringComparison.Ordinal) || !shader.Contains("fogRange", StringComparison.Ordinal));
        return shader
            .Replace(FogMix, "", StringComparison.Ordinal)
            .Replace("out vec3 fragPosition;", "", StringComparison.Ordinal)
            .Replace("fragPosition = world.xyz;", "", StringComparison.Ordinal)
            .Replace("in vec3 fragPosition;", "", StringComparison.Ordinal);
    }

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(fragPosition - viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c.rgb = mix(c.rgb, fogColor.rgb, f);
            }
            finalColor = c;
        }
        """;

    private readonly List<RlMesh> _chunks = [];
    private readonly ResidentMeshes _meshes = new();
    private readonly TextureCache _textures;
    private readonly SceneBatcher _batcher = new();
    private readonly SceneDrawList _drawList = new();
    private readonly Shader _shader;
    private readonly MeshProgram _texturedMeshes;
    private readonly MeshProgram _plainMeshes;
    private readonly MeshProgram _texturedFoglessMeshes;
    private readonly MeshProgram _plainFoglessMeshes;
    private RlMaterial _material;
    private readonly Raylib_cs.Texture2D _white;
    private readonly ShaderLocations _particleLocs;

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _texturedMeshes = new MeshProgram(MeshVertexShader, MeshFragmentShader);
        _plainMeshes = new MeshProgram(PlainMeshVertexShader, PlainMeshFragmentShader);
        _texturedFoglessMeshes = new MeshProgram(Fogless(MeshVertexShader), Fogless(MeshFragmentShader));
        _plainFoglessMeshes = new MeshProgram(Fogless(PlainMeshVertexShader), Fogless(PlainMeshFragmentShader));
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _particleLocs = new ShaderLocations(_shader);
    }

    /// <summary>Draw calls of the last frame's scene (one per batch of instances).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Meshes uploaded in the last frame (new or changed ones).</summary>
    public int Uploads { get; private set; }

    public int Triangles => _drawList.TriangleCount + _batcher.TriangleCount;

    /// <summary>Clears to the sky and draws the scene; the caller is inside BeginDrawing.</summary>
    public void Draw(Host host)
    {
        DrawCalls = 0;
        var graphics = host.Graphics;
        var env = graphics.Environment;
        var camera = graphics.ViewCamera;
        Raylib.ClearBackground(ToRaylib(camera?.BackgroundColor ?? env.SkyColor));
        if (camera is null)
        {
            return;
        }
        _drawList.Build(graphics);
        _batcher.BuildParticles(graphics, camera);
        SyncMeshes();

        var pass = CameraPass.Begin(camera);
        Rlgl.DisableBackfaceCulling();

        var viewPos = camera.Transform.Position;
        var fogColor = env.FogColor.ToVector4();
        var fogRange = env.Fog ? new Vector2(env.FogStart, env.FogEnd) : Vector2.Zero;
        _particleLocs.SetView(_shader, viewPos, fogColor, fogRange);
        var light = SceneBatcher.LightInfo.From(graphics);
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        _texturedMeshes.SetFrame(viewProjection, viewPos, fogColor, fogRange, light);
        _plainMeshes.SetFrame(viewProjection, viewPos, fogColor, fogRange, light);
        _texturedFoglessMeshes.SetFrame(viewProjection, viewPos, fogColor, fogRange, light);
        _plainFoglessMeshes.SetFrame(viewProjection, viewPos, fogColor, fogRange, light);

        DrawMeshes(viewProjection, viewPos, fogRange);
        int chunk = DrawBuffer(_batcher.Plain, _white, 0);
        foreach (var (texture, vertices) in _batcher.Textured)
        {
            chunk = DrawBuffer(vertices, _textures.Get(texture), chunk);
        }
        // Terrain layers after the rest: each further layer blends over the first by its share.
        foreach (var (texture, vertices) in TerrainBatcher.Layers(graphics))
        {
            chunk = DrawBuffer(vertices, _textures.Get(texture), chunk);
        }

        if (ShowColliders)
        {
            DrawColliders(host);
        }

        Rlgl.EnableBackfaceCulling();
        pass.End();
    }

    private void SyncMeshes()
    {
        foreach (var mesh in _drawList.Releases)
        {
            _meshes.Release(mesh);
        }
        foreach (var mesh in _drawList.Uploads)
        {
            _meshes.Upload(mesh);
        }
        Uploads = _drawList.Uploads.Count;
    }

    /// <summary>The view and fog uniforms both shaders share.</summary>
    private readonly struct ShaderLocations(Shader shader)
    {
        private readonly int _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        private readonly int _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        private readonly int _fogRange = Raylib.GetShaderLocation(shader, "fogRange");

        public void SetView(Shader target, Vector3 viewPos, Vector4 fogColor, Vector2 fogRange)
        {
            Raylib.SetShaderValue(target, _viewPos, &viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(target, _fogColor, &fogColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(target, _fogRange, &fogRange, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>Draw the colliders as wireframes over the scene (F3 in the window).</summary>
    public bool ShowColliders { get; set; }

    private readonly List<ColliderDebugShape> _debugShapes = [];
    private readonly List<Vector3> _debugLines = [];

    private void DrawColliders(Host host)
    {
        _debugShapes.Clear();
        host.Physics.GetDebugShapes(_debugShapes);
        foreach (var shape in _debugShapes)
        {
            _debugLines.Clear();
            ColliderWireframe.Append(shape, _debugLines);
            var color = shape.IsTrigger ? new Raylib_cs.Color(255, 220, 40, 255)
                : shape.IsStatic ? new Raylib_cs.Color(160, 160, 170, 255)
                : new Raylib_cs.Color(60, 255, 110, 255);
            for (int i = 0; i + 1 < _debugLines.Count; i += 2)
            {
                Raylib.DrawLine3D(_debugLines[i], _debugLines[i + 1], color);
            }
        }
        // Lines are queued in the batch; flush while the scene's matrices are still set.
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    private int DrawBuffer(VertexBuffer buffer, Raylib_cs.Texture2D texture, int chunk)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        var positions = buffer.Positions;
        var uvs = buffer.Uvs;
        var colors = buffer.Colors;
        for (int start = 0; start < buffer.Count; start += ChunkVertices)
        {
            int n = Math.Min(ChunkVertices, buffer.Count - start);
            var mesh = Chunk(chunk++);
            fixed (float* p = positions.Slice(3 * start, 3 * n))
            fixed (float* t = uvs.Slice(2 * start, 2 * n))
            fixed (byte* c = colors.Slice(4 * start, 4 * n))
            {
                Raylib.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexVertices, p, 3 * n * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexTexCoords, t, 2 * n * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexColors, c, 4 * n, 0);
            }
            mesh.VertexCount = n;
            mesh.TriangleCount = n / 3;
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
            DrawCalls++;
        }
        return chunk;
    }

    private RlMesh Chunk(int index)
    {
        while (_chunks.Count <= index)
        {
            var m = new RlMesh { VertexCount = ChunkVertices, TriangleCount = ChunkVertices / 3 };
            m.Vertices = (float*)Raylib.MemAlloc((uint)(ChunkVertices * 3 * sizeof(float)));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(ChunkVertices * 2 * sizeof(float)));
            m.Colors = (byte*)Raylib.MemAlloc((uint)(ChunkVertices * 4));
            Raylib.UploadMesh(ref m, true);
            _chunks.Add(m);
        }
        return _chunks[index];
    }

    public static Raylib_cs.Color ToRaylib(Runtime.Color c) =>
        new(Runtime.Color.ToByte(c.R), Runtime.Color.ToByte(c.G), Runtime.Color.ToByte(c.B), Runtime.Color.ToByte(c.A));

    public static Raylib_cs.Color ToRaylib(Vector4 c) => ToRaylib(Runtime.Color.FromVector4(c));

    public void Dispose()
    {
        foreach (var m in _chunks)
        {
            Raylib.UnloadMesh(m);
        }
        _chunks.Clear();
        _meshes.Dispose();
        if (_instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Raylib.UnloadShader(_shader);
        _texturedMeshes.Dispose();
        _plainMeshes.Dispose();
        _texturedFoglessMeshes.Dispose();
        _plainFoglessMeshes.Dispose();
    }
}
