/*
 * Checks the line lists that ColliderWireframe.Append makes from the debug shapes of a physics
 * world. Each test places one collider, collects its shape with GetDebugShapes, and measures the
 * resulting points in world space. Points come in pairs, each pair being one line segment.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Runtime.Tests.Rendering;

public sealed class ColliderWireframeTests
{
    [Fact]
    public void Box_gives_its_twelve_edges_at_the_turned_half_extents()
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        var obj = host.CreateObject("box");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.Rotation = Euler.ToQuaternion(0, 0, 90);
        obj.Transform.LocalScale = new Vector3(2, 4, 6);
        obj.AddComponent<BoxCollider>();
        var shapes = new List<ColliderDebugShape>();
        host.Physics.GetDebugShapes(shapes);
        var lines = new List<Vector3>();
        ColliderWireframe.Append(Assert.Single(shapes), lines);

        // Twelve edges with two end points each.
        Assert.Equal(24, lines.Count);
        // Distinct compares coordinates exactly, so edges meeting at a corner must give identical
        // values there, or more than eight would remain.
        var corners = lines.Distinct().ToList();
        Assert.Equal(8, corners.Count);
        foreach (var c in corners)
        {
            // Turned 90 degrees about z: the box's 4-unit y side lies along world x.
            var d = c - new Vector3(1, 2, 3);
            // The scale (2, 4, 6) gives half extents 1, 2 and 3; the quarter turn swaps the first
            // two.
            Assert.Equal(2f, MathF.Abs(d.X), 3);
            Assert.Equal(1f, MathF.Abs(d.Y), 3);
            Assert.Equal(3f, MathF.Abs(d.Z), 3);
        }
        for (int i = 0; i < lines.Count; i += 2)
        {
            // Every edge runs along one axis of the box.
            float len = MathF.Round(Vector3.Distance(lines[i], lines[i + 1]), 3);
            // Lengths are rounded first because Contains looks for an exact match. A diagonal,
            // such as 4.472 across the 2 by 4 face, would fail.
            Assert.Contains(len, new[] { 2f, 4f, 6f });
        }
    }

    [Fact]
    public void Sphere_rings_lie_on_its_radius_and_triggers_are_marked()
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        var obj = host.CreateObject("ball");
        obj.Transform.Position = new Vector3(0, 5, 0);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        var shapes = new List<ColliderDebugShape>();
        host.Physics.GetDebugShapes(shapes);
        var shape = Assert.Single(shapes);
        Assert.True(shape.IsTrigger);
        var lines = new List<Vector3>();
        ColliderWireframe.Append(shape, lines);
        Assert.NotEmpty(lines);
        // Size.X is the diameter, so half of it is the distance each point must keep from the
        // centre.
        Assert.All(lines, p => Assert.Equal(shape.Size.X / 2f, Vector3.Distance(p, new Vector3(0, 5, 0)), 3));
    }
}
