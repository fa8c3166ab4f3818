using System.Numerics;
using Ridgeflip.Desktop.Backend;
using Ridgeflip.Runtime;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>
/// What the window may leave undrawn or draw more cheaply: meshes outside the view, back faces only of closed meshes
/// the near plane does not cut, and one copy of a corner its triangles share.
/// </summary>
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

    [Theory]
    [InlineData(0f, 2f, 0f, 0f, true)]        // standing over the ground, looking along it
    [InlineData(0f, 2f, 0f, 80f, true)]       // looking straight down at it from above
    [InlineData(0f, 0.1f, 0f, 80f, false)]    // so close above it, looking down, that the near plane dips into it
    [InlineData(0f, -0.5f, 0f, 0f, false)]    // inside it
    [InlineData(700f, 2f, 0f, 0f, true)]      // past its edge, beside it
    public void TheNearPlaneCutsAMeshOnlyWhereTheViewsRectangleOnItReachesTheMesh(float x, float y, float z, float pitch, bool clear)
    {
        // A ground slab 1,000 wide whose top is at y 0, seen by a camera with a 0.3 near plane.
        var ground = new Bounds(new Vector3(-0.5f), new Vector3(0.5f));
        var world = Matrix4x4.CreateScale(1000f, 2f, 1000f) * Matrix4x4.CreateTranslation(0f, -1f, 0f);
        var eye = Matrix4x4.CreateRotationX(pitch * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, y, z);
        Matrix4x4.Invert(eye, out var view);
        var frustum = Frustum.From(view * Camera.Perspective(60f, 16f / 9f, 0.3f, 1000f));

        Assert.Equal(clear, frustum.NearClearOf(ground, world));
    }

    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void PrimitivesWithANormalAtEveryCornerShareTheirCorners(string name)
    {
        Assert.True(ResidentMeshes.CanShareCorners(Primitive(name)));
    }

    [Fact]
    public void CornersWithoutANormalOfTheirOwnAreNotShared()
    {
        // Such a corner takes each triangle's face normal in turn, so every triangle needs its own copy.
        var sphere = Primitives.Sphere(0.5f);
        var normals = sphere.NormalSpan.ToArray();
        normals[sphere.TriangleSpan[0]] = Vector3.Zero;
        sphere.SetNormals(normals);
        Assert.False(ResidentMeshes.CanShareCorners(sphere));

        var bare = Primitives.Sphere(0.5f);
        bare.SetNormals([]);
        Assert.False(ResidentMeshes.CanShareCorners(bare));

        // A shard's triangles each have corners of their own: there is nothing to share.
        var shard = Mesh.FromArrays("shard", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        Assert.False(ResidentMeshes.CanShareCorners(shard));
    }
}
