using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// What a frame draws: one item per enabled renderer with a mesh, and the meshes that the window must upload
/// first because they are new or changed since it last uploaded them.
/// </summary>
/// <remarks>
/// The window keeps each mesh on the GPU and draws it in place with its object's matrix, so a still mesh costs
/// one draw call and moving it costs nothing more. Items come untextured first, then by texture in the order
/// the textures were first met, and in renderer order inside each group, the order the scene was always drawn
/// in. A mesh no renderer has drawn for <see cref="ReleaseAfterFrames"/> frames is handed back for release.
/// </remarks>
public sealed class SceneDrawList
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is released.</summary>
    public const int ReleaseAfterFrames = 120;

    private readonly Dictionary<Mesh, Resident> _resident = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, List<Item>> _textured = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _textureOrder = [];
    private readonly List<Item> _plain = [];
    private readonly List<Mesh> _stale = [];
    private long _frame;

    /// <summary>One renderer's draw: its mesh, the object's local-to-world matrix and its material.</summary>
    public readonly record struct Item(Mesh Mesh, Matrix4x4 World, Material Material);

    /// <summary>This frame's draws, in drawing order.</summary>
    public List<Item> Items { get; } = [];

    /// <summary>Meshes to upload before drawing: never uploaded, or changed since (each once).</summary>
    public List<Mesh> Uploads { get; } = [];

    /// <summary>Meshes whose GPU copies may go: undrawn for <see cref="ReleaseAfterFrames"/> frames.</summary>
    public List<Mesh> Releases { get; } = [];

    /// <summary>Meshes the window holds now.</summary>
    public int ResidentCount => _resident.Count;

    public int TriangleCount { get; private set; }

    /// <summary>Collects the frame's draws and what must be uploaded or may be released.</summary>
    public void Build(GraphicsState graphics)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        _frame++;
        Items.Clear();
        Uploads.Clear();
        Releases.Clear();
        _plain.Clear();
        foreach (var list in _textured.Values)
        {
            list.Clear();
        }
        TriangleCount = 0;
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
            Note(mesh);
            var item = new Item(mesh, r.Transform.LocalToWorld, r.Material);
            if (r.Material.Texture is { } texture)
            {
                if (!_textured.TryGetValue(texture, out var list))
                {
                    list = [];
                    _textured[texture] = list;
                    _textureOrder.Add(texture);
                }
                list.Add(item);
            }
            else
            {
                _plain.Add(item);
            }
            TriangleCount += mesh.TriangleCount;
        }
        Items.AddRange(_plain);
        foreach (var texture in _textureOrder)
        {
            Items.AddRange(_textured[texture]);
        }
        CollectStale();
    }

    private void Note(Mesh mesh)
    {
        if (_resident.TryGetValue(mesh, out var resident))
        {
            if (resident.LastDrawn != _frame && resident.Version != mesh.Version)
            {
                Uploads.Add(mesh);
            }
        }
        else
        {
            Uploads.Add(mesh);
        }
        _resident[mesh] = new Resident(mesh.Version, _frame);
    }

    private void CollectStale()
    {
        // Looked at now and then: a sweep over every resident mesh each frame would cost as much as the draws.
        if (_frame % 30 != 0)
        {
            return;
        }
        _stale.Clear();
        foreach (var (mesh, resident) in _resident)
        {
            if (_frame - resident.LastDrawn >= ReleaseAfterFrames)
            {
                _stale.Add(mesh);
            }
        }
        foreach (var mesh in _stale)
        {
            _resident.Remove(mesh);
            Releases.Add(mesh);
        }
    }

    private readonly record struct Resident(int Version, long LastDrawn);
}
