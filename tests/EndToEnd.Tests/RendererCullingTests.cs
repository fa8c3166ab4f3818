using System.Numerics;
using Ridgeflip.Desktop.Backend;
using Ridgeflip.Runtime;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>What the window may leave undrawn: meshes outside the view, and back faces only of closed meshes.</summary>
public sealed class RendererCullingTests
{
    public static TheoryData<string> ClosedPrimitives => ["box", "sphere", "capsule", "cylinder", "wedge"];

    private static Mesh Primitive(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => Primitives.Sphere(0.5f),
        "capsule" => Primitives.Capsule(0.5f, 2f),
        "cylinder" => Primitives.Cylinder(0.5f, 2f),
        _ => Primitives.Wedge(Vector3.One),
    };

    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void ClosedPrimitivesReadAsClosedAndTurnOverWithTheirWinding(string name)
    {
        var mesh = Primitive(name);
        int orientation = ResidentMeshes.Orientation(mesh);
        Assert.NotEqual(0, orientation);

        var flipped = mesh.TriangleSpan.ToArray();
        for (int t = 0; t + 2 < flipped.Length; t += 3)
        {
            (flipped[t + 1], flipped[t + 2]) = (flipped[t + 2], flipped[t + 1]);
        }
        mesh.SetTriangles(flipped);
        Assert.Equal(-orientation, ResidentMeshes.Orientation(mesh));
    }

    [Fact]
    public void OpenMeshesKeepTheirBackFaces()
    {
        Assert.Equal(0, ResidentMeshes.Orientation(Primitives.Plane(2f, 2f)));

        // A box with one face missing: from inside that hole its back faces are what shows.
        var box = Primitives.Box(Vector3.One);
        box.SetTriangles(box.TriangleSpan[6..].ToArray());
        Assert.Equal(0, ResidentMeshes.Orientation(box));

        // Two triangles of one face wound against each other do not close anything either.
        var box2 = Primitives.Box(Vector3.One);
        var tris = box2.TriangleSpan.ToArray();
        (tris[1], tris[2]) = (tris[2], tris[1]);
        box2.SetTriangles(tris);
        Assert.Equal(0, ResidentMeshes.Orientation(box2));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, false)]    // behind the camera
    [InlineData(0f, 0f, 0.2f, true)]     // across the near plane
    [InlineData(0f, 0f, 2000f, false)]   // past the far plane
    [InlineData(40f, 0f, 10f, false)]    // far off to the side
    [InlineData(17f, 0f, 10f, true)]     // its centre outside the view, a corner inside
    public void OnlyMeshesWhollyOutsideTheViewAreLeftOut(float x, float y, float z, bool shown)
    {
        // 60 degrees up and down at 16:9 from the origin looking along +z: at z 10 the view reaches x ±10.3.
        var viewProjection = Camera.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        var frustum = Frustum.From(viewProjection);
        var cube = new Bounds(new Vector3(-0.5f), new Vector3(0.5f));
        var world = Matrix4x4.CreateScale(10f) * Matrix4x4.CreateTranslation(x, y, z);

        Assert.Equal(shown, frustum.MayShow(cube, world));
    }
}
