using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Ridgeflip.Desktop.Backend;
using Ridgeflip.Runtime;

namespace Ridgeflip.Bench;

/// <summary>
/// One drawn frame of 400 or 800 flat-shaded convex meshes of 36 triangles each (the shard pool in use), all
/// turning, through the game's renderer and, as the reference, through bare Raylib-cs: the same meshes
/// uploaded once and drawn with the library's default material, one call each. Needs a display (run under
/// xvfb-run); vsync is off, so the mean time is the frame time and its inverse the frame rate. The draw calls
/// per frame are printed.
/// </summary>
[MemoryDiagnoser]
public class DrawBench
{
    private Host _host = null!;
    private SceneRenderer _renderer = null!;
    private TextureCache _textures = null!;
    private readonly List<Runtime.Transform> _shards = [];

    private readonly List<Raylib_cs.Mesh> _bareMeshes = [];
    private readonly List<Quaternion> _bareTurns = [];
    private readonly List<Vector3> _barePlaces = [];
    private Raylib_cs.Material _bareMaterial;

    [Params(400, 800)]
    public int Meshes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Ridgeflip draw benchmark");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The draw benchmark needs a display: run it under xvfb-run.");
        }
        Raylib.SetTargetFPS(0);
        _host = new Host(new HostOptions { Seed = 7 });
        var cam = _host.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 12, -30);
        cam.Transform.EulerAngles = new Vector3(20, 0, 0);
        cam.AddComponent<Runtime.Camera>();
        var sun = _host.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 210, 0);
        sun.AddComponent<Light>();
        var shape = FlatShard();
        var rng = new Random(3);
        for (int i = 0; i < Meshes; i++)
        {
            var o = _host.CreateObject("Split shard");
            o.Transform.Position = new Vector3((i % 40) - 20, (i / 40 % 4) * 1.2f, i / 160 * 2f);
            o.AddComponent<MeshFilter>().Mesh = shape;
            o.AddComponent<MeshRenderer>().Color = new Runtime.Color(0.5f + (0.5f * rng.NextSingle()), 0.5f, 0.4f);
            _shards.Add(o.Transform);
        }
        _textures = new TextureCache();
        _renderer = new SceneRenderer(_textures);
        _host.DrawScene = _renderer.Draw;
        SetupBare(shape);
        DrawFrame();
        Console.WriteLine($"// draw calls per frame: {_renderer.DrawCalls}, triangles: {_renderer.Triangles}");
    }

    [Benchmark(Baseline = true, Description = "bare Raylib-cs")]
    public void BareFrame()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0.5f)), 0.02f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        // The game camera's own matrices, as the renderer uses them, so both draw the same pixels.
        var camera = _host.Graphics.ViewCamera!;
        var pass = CameraPass.Begin(camera);
        for (int i = 0; i < _bareMeshes.Count; i++)
        {
            _bareTurns[i] = turn * _bareTurns[i];
            var world = Matrix4x4.CreateFromQuaternion(_bareTurns[i]) * Matrix4x4.CreateTranslation(_barePlaces[i]);
            Raylib.DrawMesh(_bareMeshes[i], _bareMaterial, Matrix4x4.Transpose(world));
        }
        pass.End();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "renderer")]
    public void DrawFrame()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0.5f)), 0.02f);
        foreach (var t in _shards)
        {
            t.Rotation = turn * t.Rotation;
        }
        Raylib.BeginDrawing();
        _host.Step();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// draw calls per frame: {_renderer.DrawCalls}");
        _renderer.Dispose();
        _textures.Dispose();
        foreach (var m in _bareMeshes)
        {
            Raylib.UnloadMesh(m);
        }
        Raylib.CloseWindow();
    }

    /// <summary>The same meshes, each uploaded on its own as a shard's is, and the same camera.</summary>
    private unsafe void SetupBare(Runtime.Mesh shape)
    {
        _bareMaterial = Raylib.LoadMaterialDefault();
        var verts = shape.VertexSpan;
        var normals = shape.NormalSpan;
        for (int i = 0; i < Meshes; i++)
        {
            var m = new Raylib_cs.Mesh { VertexCount = verts.Length, TriangleCount = verts.Length / 3 };
            m.Vertices = (float*)Raylib.MemAlloc((uint)(verts.Length * 3 * sizeof(float)));
            m.Normals = (float*)Raylib.MemAlloc((uint)(verts.Length * 3 * sizeof(float)));
            for (int v = 0; v < verts.Length; v++)
            {
                m.Vertices[3 * v] = verts[v].X;
                m.Vertices[(3 * v) + 1] = verts[v].Y;
                m.Vertices[(3 * v) + 2] = verts[v].Z;
                m.Normals[3 * v] = normals[v].X;
                m.Normals[(3 * v) + 1] = normals[v].Y;
                m.Normals[(3 * v) + 2] = normals[v].Z;
            }
            Raylib.UploadMesh(ref m, false);
            _bareMeshes.Add(m);
            _bareTurns.Add(Quaternion.Identity);
            _barePlaces.Add(_shards[i].Position);
        }
    }

    /// <summary>A small convex piece with its own corners per triangle, as a shard's mesh is laid out.</summary>
    private static Runtime.Mesh FlatShard()
    {
        var smooth = Primitives.Sphere(0.45f, 6, 4);
        var v = smooth.Vertices;
        var corners = smooth.TriangleSpan.ToArray().Select(i => v[i]).ToArray();
        return Runtime.Mesh.FromArrays("shard", corners, Enumerable.Range(0, corners.Length).ToArray());
    }
}
