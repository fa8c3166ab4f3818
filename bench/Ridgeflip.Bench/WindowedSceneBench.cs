using System.Numerics;
using BenchmarkDotNet.Attributes;
using Destruction.Standard;
using Raylib_cs;
using Ridgeflip.Desktop.Backend;
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Bench;

/// <summary>
/// One whole windowed frame (the frame's update and physics, the scene, the labels, widgets and the
/// immediate-mode passes) of the test track with the throttle held, and of the destruction demo after
/// "Flatten" with its shards falling and settling, beside bare Raylib-cs drawing the same meshes (each
/// uploaded once, one call per renderer, at the poses of the end of the set-up). Needs a display
/// (xvfb-run); vsync is off. Each frame is 1/60 s of game time.
/// </summary>
[MemoryDiagnoser]
public class WindowedSceneBench
{
    private GameSession _session = null!;
    private TextureCache _textures = null!;
    private SceneRenderer _renderer = null!;
    private readonly List<Raylib_cs.Mesh> _bareMeshes = [];
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World)> _bareDraws = [];
    private Raylib_cs.Material _bareMaterial;
    private Matrix4x4 _bareView;
    private Matrix4x4 _bareProjection;

    [Params("BikeTest", "DestructionDemo")]
    public string Scene { get; set; } = "BikeTest";

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Ridgeflip scene benchmark");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The scene benchmark needs a display: run it under xvfb-run.");
        }
        Raylib.SetTargetFPS(0);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        _session = GameSession.Create(new HostOptions { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 }, content, null);
        var host = _session.Host;
        host.Gui.TextMeasure = new RaylibTextMeasure();
        _textures = new TextureCache();
        _renderer = new SceneRenderer(_textures);
        var overlay = new OverlayRenderer(_textures);
        host.DrawScene = h =>
        {
            _renderer.Draw(h);
            overlay.DrawLabels(h);
            overlay.DrawWidgets(h);
        };
        host.Scenes.LoadNow(Scene);
        Frames(40);
        if (Scene == "DestructionDemo")
        {
            // What "Flatten" does, all at once: every breakable breaks where it stands.
            foreach (var trigger in host.FindObjectsOfType<Trigger>())
            {
                trigger.TriggerDestruction(trigger.Transform.Position, 0.5f);
            }
            Frames(60);
        }
        else
        {
            host.Input.SetKey(Key.Up, true);
            Frames(30);
        }
        var drawn = host.Graphics.Renderers
            .Where(r => r.IsActiveAndEnabled && r.SceneObject.GetComponent<MeshFilter>()?.Mesh is { TriangleCount: > 0 })
            .ToList();
        SetupBare(drawn);
        // The bare frames keep the view of the end of the set-up, as they do when timed on their own.
        _bareView = host.Graphics.ViewCamera!.ViewMatrix;
        _bareProjection = host.Graphics.ViewCamera!.ProjectionMatrix;
        Console.WriteLine($"// {Scene}: {drawn.Count} meshes drawn, {_renderer.DrawCalls} scene draw calls, {_renderer.OutOfView} out of view, {_renderer.InViewTriangles} in view, {_renderer.Triangles} triangles, {ShardPool.PeekShardsUsed(host)} shards");
    }

    [Benchmark(Baseline = true, Description = "bare Raylib-cs, the same meshes")]
    public void BareFrame()
    {
        Raylib.BeginDrawing();
        BareFrameBody();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "game frame")]
    public void GameFrame() => Frames(1);

    /// <summary>The bare frame's drawing, between the caller's begin and end of the frame.</summary>
    internal void BareFrameBody()
    {
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        var pass = CameraPass.Begin(_bareView, _bareProjection);
        foreach (var (mesh, world) in _bareDraws)
        {
            Raylib.DrawMesh(mesh, _bareMaterial, Matrix4x4.Transpose(world));
        }
        pass.End();
    }

    /// <summary>The game frame's work, between the caller's begin and end of the frame.</summary>
    internal void GameFrameBody()
    {
        _session.Host.Step(1f / 60f);
        OverlayRenderer.DrawGui(_session.Host.Gui);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _textures.Dispose();
        foreach (var m in _bareMeshes)
        {
            Raylib.UnloadMesh(m);
        }
        _session.Dispose();
        Raylib.CloseWindow();
    }

    private void Frames(int count)
    {
        var host = _session.Host;
        for (int i = 0; i < count; i++)
        {
            Raylib.BeginDrawing();
            GameFrameBody();
            Raylib.EndDrawing();
        }
    }

    /// <summary>The drawn renderers' own meshes, each uploaded once by Raylib-cs, at the poses they have now.</summary>
    private unsafe void SetupBare(List<MeshRenderer> drawn)
    {
        _bareMaterial = Raylib.LoadMaterialDefault();
        var uploaded = new Dictionary<Runtime.Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var r in drawn)
        {
            var mesh = r.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
            if (!uploaded.TryGetValue(mesh, out var gpu))
            {
                var verts = mesh.VertexSpan;
                var tris = mesh.TriangleSpan;
                gpu = new Raylib_cs.Mesh { VertexCount = tris.Length, TriangleCount = tris.Length / 3 };
                gpu.Vertices = (float*)Raylib.MemAlloc((uint)(tris.Length * 3 * sizeof(float)));
                for (int c = 0; c < tris.Length; c++)
                {
                    var p = verts[tris[c]];
                    gpu.Vertices[3 * c] = p.X;
                    gpu.Vertices[(3 * c) + 1] = p.Y;
                    gpu.Vertices[(3 * c) + 2] = p.Z;
                }
                Raylib.UploadMesh(ref gpu, false);
                uploaded[mesh] = gpu;
                _bareMeshes.Add(gpu);
            }
            _bareDraws.Add((gpu, r.Transform.LocalToWorld));
        }
    }
}
