/*
 * Checks how SceneDrawList turns a host's renderers into draw items and tells which meshes to
 * upload or release. The tests add renderers to a host, call Build once per simulated frame and
 * read Uploads, Releases and Items after that call, since uploads and releases describe the latest
 * build. One list is kept through a test because it remembers between builds which meshes are
 * resident.
 */
using System.Numerics;

namespace Ridgeflip.Runtime.Tests.Rendering;

public sealed class SceneDrawListTests
{
    private static MeshRenderer Renderer(Host host, string name, Mesh mesh, Texture2D? texture = null)
    {
        var o = host.CreateObject(name);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        // The count is read before this object's own renderer is added, so objects line up at X =
        // 0, 1, 2 and so on. The ordering test relies on these distinct places to recognise items.
        o.Transform.Position = new Vector3(host.Graphics.Renderers.Count, 0f, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.Texture = texture;
        return r;
    }

    [Fact]
    public void AMeshIsUploadedOnceAndAgainOnlyAfterItChanges()
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        var shared = Primitives.Box(Vector3.One);
        var a = Renderer(host, "A", shared);
        Renderer(host, "B", shared);
        var list = new SceneDrawList();

        list.Build(host.Graphics);
        // Two renderers share one mesh: one upload, yet two items with a matrix each.
        Assert.Equal([shared], list.Uploads);
        Assert.Equal(2, list.Items.Count);

        // Moving an object changes its matrix, not its mesh: nothing to upload, the new pose is drawn.
        a.Transform.Position = new Vector3(5f, 0f, 0f);
        list.Build(host.Graphics);
        Assert.Empty(list.Uploads);
        Assert.Equal(new Vector3(5f, 0f, 0f), list.Items[0].World.Translation);

        // Setting the vertices marks the mesh as changed, so it goes up once more, and the build
        // after that finds nothing new.
        shared.SetVertices(shared.VertexSpan.ToArray().Select(v => v * 2f).ToArray());
        list.Build(host.Graphics);
        Assert.Equal([shared], list.Uploads);
        list.Build(host.Graphics);
        Assert.Empty(list.Uploads);
    }

    [Fact]
    public void ItemsComeUntexturedFirstThenByTextureInRendererOrder()
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        var mesh = Primitives.Box(Vector3.One);
        var grass = new Texture2D(1, 1);
        var stone = new Texture2D(1, 1);
        Renderer(host, "grass 1", mesh, grass);
        Renderer(host, "plain 1", mesh);
        Renderer(host, "stone 1", mesh, stone);
        Renderer(host, "grass 2", mesh, grass);
        Renderer(host, "plain 2", mesh);
        // A mesh without triangles must yield no item, which is why five items are expected from
        // six renderers.
        Renderer(host, "empty", new Mesh());
        var list = new SceneDrawList();

        list.Build(host.Graphics);

        // Items are identified by the X of their matrix, looked up in the places the helper gave
        // out.
        var byPlace = host.Graphics.Renderers.ToDictionary(r => r.Transform.Position.X, r => r.Name);
        var order = list.Items.Select(i => byPlace[i.World.Translation.X]);
        // Grass comes before stone, as its first renderer does, and within a texture the renderers
        // keep their own order.
        Assert.Equal(["plain 1", "plain 2", "grass 1", "grass 2", "stone 1"], order);
        Assert.Equal(5 * mesh.TriangleCount, list.TriangleCount);
    }

    [Fact]
    public void AMeshNoLongerDrawnIsReleasedAndUploadedAgainWhenItComesBack()
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        var mesh = Primitives.Box(Vector3.One);
        var r = Renderer(host, "A", mesh);
        var list = new SceneDrawList();
        list.Build(host.Graphics);

        r.Enabled = false;
        var released = new List<Mesh>();
        // Runs 30 builds past the limit and collects the releases of them all, so a mesh released
        // twice, or again later, would appear as a second entry.
        for (int i = 0; i < SceneDrawList.ReleaseAfterFrames + 30; i++)
        {
            list.Build(host.Graphics);
            released.AddRange(list.Releases);
        }
        Assert.Equal([mesh], released);
        Assert.Equal(0, list.ResidentCount);

        r.Enabled = true;
        list.Build(host.Graphics);
        // The mesh itself has not changed, so this upload happens only because its release was
        // remembered.
        Assert.Equal([mesh], list.Uploads);
    }
}
