/*
 * Checks geometry, cameras, lighting, particles, animation and followers by running a real Host
 * without a window and reading the results back. MeshTests works on meshes and a texture alone,
 * with no host. CameraAndSceneTests builds a new host per test, adds objects and components,
 * advances time with Step or Run, and then compares positions, colours or particle counts. Mover
 * supplies a target that moves in the update phase, so that the follower test can tell whether the
 * late phase really comes after it. Timing checks reckon with roughly 60 frames to the second.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Runtime.Tests.Rendering;

/// <summary>Moves its object in every frame's update, so followers can be checked against it.</summary>
public sealed class Mover : Component
{
    /// <summary>
    /// World units added per update, not per second, so the distance covered depends only on the
    /// number of frames run.
    /// </summary>
    public Vector3 Step;

    protected internal override void OnUpdate() => Transform.Position += Step;
}

public sealed class MeshTests
{
    /// <summary>
    /// The plane test below holds only for convex shapes, because on a concave one some corners
    /// rightly lie in front of a face. That is why a shape such as the open plane is not in this
    /// list.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("capsule")]
    [InlineData("wedge")]
    public void Every_closed_primitive_winds_its_triangles_outward(string name)
    {
        var mesh = Primitives.Create(name);
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        Assert.True(mesh.TriangleCount >= 8);
        // Convex and outward: no corner of the mesh lies in front of any triangle's plane.
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of the two edges leaving the first corner gives the facing side.
            // For corners (0,0,0), (0,0,1), (1,0,0) it is (0,0,1) x (1,0,0) = (0,1,0), so that
            // order faces up.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle squeezed to a line or point has no direction. Normalizing its zero normal
            // would give NaN, every comparison with NaN is false, and the assertion below would
            // fail for a harmless sliver.
            if (n.LengthSquared() < 1e-12f)
            {
                continue;
            }
            n = Vector3.Normalize(n);
            foreach (var corner in v)
            {
                // With a unit normal the dot product is the corner's distance in front of the
                // plane in mesh units. The 1e-3 allowance covers rounding for corners that lie in
                // the plane itself.
                Assert.True(Vector3.Dot(n, corner - v[t[i]]) < 1e-3f, $"{name}: triangle {i / 3} faces inward");
            }
        }
    }

    [Fact]
    public void Recalculated_normals_are_flat_for_separate_corners_and_smooth_for_shared_ones()
    {
        // Two triangles folded along x, once with shared corners, once with their own.
        Vector3[] shared = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 1, -1)];
        // Triangle 0,2,1 faces (0,1,0) and triangle 0,1,3 has the cross product (0,1,1), leaning
        // towards +Z. Corners 0 and 1 belong to both, so their smooth normal must blend the two
        // directions.
        var smooth = Mesh.FromArrays("smooth", shared, [0, 2, 1, 0, 1, 3]);
        // The same six corners written out one by one, so no vertex is used by two triangles and
        // nothing can be averaged. Vertices 0 to 2 form the first face and 3 to 5 the second.
        var flat = Mesh.FromArrays("flat", [shared[0], shared[2], shared[1], shared[0], shared[1], shared[3]], [0, 1, 2, 3, 4, 5]);
        Assert.Equal(Vector3.UnitY, flat.NormalSpan[0]);
        Assert.NotEqual(flat.NormalSpan[0], flat.NormalSpan[3]);
        var mean = smooth.NormalSpan[0];
        Assert.Equal(1f, mean.Length(), 4);
        // The first face has no Z part in its normal, so a positive Z proves that the second face
        // contributed to the shared corner.
        Assert.True(mean.Y > 0f && mean.Z > 0f, $"shared corner normal {mean} is not between the two faces");
    }

    [Fact]
    public void A_shard_layout_of_twelve_indices_gives_twelve_corners_with_outward_flat_normals()
    {
        var box = Primitives.Box(Vector3.One);
        // Twelve indices are four triangles of the box. Copying the spans to arrays lets the
        // lambda below use them, as a span cannot be captured.
        var tris = box.TriangleSpan[..12].ToArray();
        var verts = box.VertexSpan.ToArray();
        var m = new Mesh("shard");
        var corners = tris.Select(i => verts[i]).ToArray();
        m.SetVertices(corners);
        // Indices simply count 0 to 11, so each corner has a vertex of its own and the
        // recalculated normals stay flat.
        m.SetTriangles(Enumerable.Range(0, 12).ToArray());
        // The pattern repeats per triangle: its corners get (1,0), (0,0) and (1,1), so corner 4,
        // with 4 % 3 = 1, gets (0,0).
        m.SetUVs(Enumerable.Range(0, 12).Select(c => (c % 3) switch { 0 => new Vector2(1, 0), 1 => Vector2.Zero, _ => Vector2.One }).ToArray());
        m.RecalculateNormals();
        Assert.Equal(12, m.VertexCount);
        for (int c = 0; c < 12; c++)
        {
            // The unit box is centred on the origin, so a corner dotted with its own face's
            // outward normal gives 0.5, and an inward normal would give -0.5.
            Assert.True(Vector3.Dot(m.NormalSpan[c], corners[c]) > 0f);
        }
    }

    /// <summary>
    /// Two indices cannot form a triangle, and index 9 points past the three vertices set below.
    /// The second list has a valid length, so only the range check can refuse it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "whole number of triangles")]
    [InlineData(new[] { 0, 1, 9 }, "outside the 3 vertices")]
    public void Bad_triangle_lists_are_refused_with_the_fault(int[] triangles, string message)
    {
        var m = new Mesh("bad");
        m.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        // ThrowsAny also accepts types derived from ArgumentException, so the two faults may throw
        // different ones. The message must carry both the fault and the mesh's name.
        var ex = Assert.ThrowsAny<ArgumentException>(() => m.SetTriangles(triangles));
        Assert.Contains(message, ex.Message);
        Assert.Contains("'bad'", ex.Message);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("plane")]
    public void Each_primitive_asked_for_is_a_mesh_of_its_own_that_can_be_reshaped_alone(string name)
    {
        var first = Primitives.Create(name);
        var second = Primitives.Create(name);
        Assert.NotSame(first, second);
        Assert.Equal(first.Vertices, second.Vertices);
        Assert.Equal(first.Normals, second.Normals);
        // Equal versions show that both start from the same change count, which matters to code
        // that compares versions to spot a changed mesh.
        Assert.Equal(first.Version, second.Version);

        var moved = first.Vertices;
        moved[0] += new Vector3(5f, 0f, 0f);
        first.SetVertices(moved);
        first.RecalculateNormals();

        // Created after the first mesh was reshaped, so it would show the damage if Create handed
        // out data that the first mesh can alter. The second mesh, created before the change,
        // serves as the reference.
        var third = Primitives.Create(name);
        Assert.Equal(second.Vertices, third.Vertices);
        Assert.Equal(second.Normals, third.Normals);
        Assert.Equal(second.Bounds, third.Bounds);
        // Without this check the comparisons above would also pass if the second and third meshes
        // had both moved along with the first.
        Assert.NotEqual(first.Vertices[0], third.Vertices[0]);
    }

    [Fact]
    public void An_unknown_primitive_name_lists_the_known_ones()
    {
        var ex = Assert.Throws<ArgumentException>(() => Primitives.Create("torus"));
        Assert.Contains("torus", ex.Message);
        Assert.Contains("sphere", ex.Message);
    }

    [Fact]
    public void A_one_pixel_texture_keeps_the_pixel_it_was_given()
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, Color.Black);
        t.Apply();
        Assert.Equal(Color.Black, t.GetPixel(0, 0));
        // One SetPixel followed by one Apply leaves the version at 1.
        Assert.Equal(1, t.Version);
        // In a texture one pixel wide the only valid x is 0, so x = 1 must throw and not wrap
        // round or clamp to the edge.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(1, 0, Color.White));
    }
}

public sealed class CameraAndSceneTests
{
    private static Host NewHost() => new(new HostOptions { Seed = 3 });

    private static Camera AddCamera(Host host, string name, Vector3 position, Vector3 euler)
    {
        var obj = host.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void The_main_camera_is_the_one_named_Main_Camera()
    {
        var host = NewHost();
        AddCamera(host, "Other", Vector3.Zero, Vector3.Zero);
        var main = AddCamera(host, "Main Camera", Vector3.Zero, Vector3.Zero);
        Assert.Same(main, host.MainCamera);
        // The other camera is still active here, so the null below shows that the host does not
        // fall back to a camera of another name.
        main.SceneObject.SetActive(false);
        Assert.Null(host.MainCamera);
    }

    [Fact]
    public void Projection_puts_the_point_ahead_at_the_centre_and_the_ray_through_a_projected_point_hits_it()
    {
        var host = NewHost();
        var cam = AddCamera(host, "Main Camera", new Vector3(1, 2, -5), new Vector3(15, 20, 0));
        // A point on the camera's forward axis must land in the middle of the 1280 by 720 view, at
        // (640, 360), whatever the rotation. The Z of the result is the depth, here the 7 units
        // stepped forward.
        var ahead = cam.Transform.Position + (cam.Transform.Forward * 7f);
        var p = cam.WorldToScreenPoint(ahead);
        Assert.Equal(640f, p.X, 2);
        Assert.Equal(360f, p.Y, 2);
        Assert.Equal(7f, p.Z, 3);

        // A fixed seed gives the same 50 points on each run. Offsets stay within 3 units sideways
        // and 2 in the other axes around a point 10 ahead, so the points remain in front of the
        // camera.
        var rng = new Random(5);
        for (int i = 0; i < 50; i++)
        {
            var world = cam.Transform.Position + (cam.Transform.Forward * 10f) + new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2);
            var screen = cam.WorldToScreenPoint(world);
            var ray = cam.ScreenPointToRay(screen);
            var toPoint = world - ray.Origin;
            // Projecting the point onto the ray gives the place on it that comes nearest, so the
            // remaining gap is the ray's sideways miss. This relies on the direction having length
            // 1.
            float along = Vector3.Dot(toPoint, ray.Direction);
            Assert.True((ray.GetPoint(along) - world).Length() < 1e-3f, $"ray misses {world} by {(ray.GetPoint(along) - world).Length()}");
        }
        // Up on the screen is up in the world; gui coordinates count from the top.
        var above = cam.WorldToScreenPoint(ahead + cam.Transform.Up);
        Assert.True(above.Y > 360f);
        Assert.True(cam.WorldToGuiPoint(ahead + cam.Transform.Up).Y < 360f);
        Assert.True(cam.WorldToScreenPoint(ahead + cam.Transform.Right).X > 640f);
    }

    [Fact]
    public void The_batcher_lights_the_face_towards_the_sun_and_relights_after_a_colour_change()
    {
        var host = NewHost();
        var cam = AddCamera(host, "Main Camera", new Vector3(0, 3, -5), new Vector3(30, 0, 0));
        var sun = host.CreateObject("Sun");
        // A pitch of 90 degrees turns the light straight down, so the cube's top faces it while
        // the sides and bottom do not.
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        sun.AddComponent<Light>();
        var cube = host.CreateObject("Cube");
        cube.AddComponent<MeshFilter>().Mesh = Primitives.Box(Vector3.One);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Color = new Color(0.8f, 0.4f, 0.2f);
        var batcher = new SceneBatcher();
        batcher.Build(host.Graphics, cam);
        // Six faces of two triangles with three corners each make 36, so the batch holds corners
        // written out per triangle, not shared ones.
        Assert.Equal(36, batcher.Plain.Count);
        // Takes the brightest corner among those that pass the filter. The box reaches 0.5 up and
        // down, so Y > 0.49 also picks side-face corners along the top edge, and the maximum
        // singles out the sunlit face from them. NotEmpty stops a filter that matches nothing.
        Color Brightest(Func<Vector3, bool> where)
        {
            var found = Enumerable.Range(0, batcher.Plain.Count).Where(i => where(batcher.Plain.PositionAt(i))).Select(batcher.Plain.ColorAt).ToList();
            Assert.NotEmpty(found);
            return found.MaxBy(c => c.Luminance);
        }
        var top = Brightest(p => p.Y > 0.49f);
        var bottom = Brightest(p => p.Y < -0.49f);
        Assert.True(top.Luminance > 1.5f * bottom.Luminance, $"top {top}, bottom {bottom}");

        renderer.Color = new Color(0.2f, 0.4f, 0.8f);
        // The same batcher is built again with nothing moved, so colours kept from the first build
        // would still show blue 0.2 in place of 0.8.
        batcher.Build(host.Graphics, cam);
        Assert.True(Brightest(p => p.Y > 0.49f).B > top.B);
    }

    [Fact]
    public void Emitters_emit_bursts_play_and_stop_and_a_clone_plays_on_activation()
    {
        var host = NewHost();
        var template = host.CreateTemplate("Pickup");
        var effect = template.AddComponent<ParticleEmitter>();
        effect.Looping = false;
        effect.Duration = 0.2f;
        effect.Lifetime = 0.5f;
        effect.Rate = 50f;

        var obj = host.CreateObject("Dirt");
        // The object is inactive while the emitter is added, which leaves time to switch off
        // PlayOnActivation before activation could start it.
        obj.SetActive(false);
        var dirt = obj.AddComponent<ParticleEmitter>();
        dirt.PlayOnActivation = false;
        obj.SetActive(true);
        dirt.Lifetime = 0.3f;
        Assert.False(dirt.IsPlaying);
        // Emit adds particles at once, without a frame and without starting the emitter.
        dirt.Emit(5);
        Assert.Equal(5, dirt.ParticleCount);
        Assert.False(dirt.IsPlaying);
        dirt.Play();
        host.Run(30);
        Assert.True(dirt.IsPlaying);
        Assert.True(dirt.ParticleCount > 0);
        dirt.Stop();
        // Thirty frames are about 0.5 s, longer than the 0.3 s lifetime, so even particles born
        // just before Stop have expired.
        host.Run(30);
        Assert.False(dirt.IsPlaying);
        Assert.Equal(0, dirt.ParticleCount);

        var clone = host.Instantiate(template, Vector3.One, Quaternion.Identity).GetComponent<ParticleEmitter>()!;
        // Checked before any frame runs, so it is instantiation itself that starts the clone.
        Assert.True(clone.IsPlaying);
        // Six frames are about 0.1 s, inside the 0.2 s duration. The 60 that follow pass 0.2 + 0.5
        // = 0.7 s, when emission has ended and the last particle has died.
        host.Run(6);
        Assert.True(clone.ParticleCount > 0);
        host.Run(60);
        Assert.False(clone.IsPlaying);
        Assert.Equal(0, clone.ParticleCount);
    }

    [Fact]
    public void An_animation_plays_only_while_enabled()
    {
        var host = NewHost();
        var heli = host.CreateObject("Helicopter");
        var anim = heli.AddComponent<AnimationPlayer>();
        anim.Keys = [new TransformKey(0f, Vector3.Zero, Vector3.Zero), new TransformKey(1f, new Vector3(0, 10, 0), new Vector3(0, 90, 0))];
        anim.Loop = false;
        anim.Enabled = false;
        host.Run(30);
        Assert.Equal(Vector3.Zero, heli.Transform.Position);
        anim.Enabled = true;
        host.Run(30);
        // Half a second of a one-second rise to 10 gives about 5. Had the 30 disabled frames
        // counted, the object would already be near the top.
        Assert.InRange(heli.Transform.Position.Y, 4.5f, 5.5f);
        anim.Enabled = false;
        var paused = heli.Transform.Position;
        host.Run(30);
        Assert.Equal(paused, heli.Transform.Position);
        anim.Enabled = true;
        // With the 30 frames played before the pause this makes about 1.5 s, past the last key at
        // 1 s. As the animation does not loop, it rests on that key and reports itself finished.
        host.Run(60);
        Assert.Equal(10f, heli.Transform.Position.Y, 3);
        Assert.Equal(90f, heli.Transform.EulerAngles.Y, 1);
        Assert.True(anim.IsFinished);
    }

    [Fact]
    public void Followers_move_in_the_late_phase_after_their_target_moved_and_their_target_can_change()
    {
        var host = NewHost();
        var bike = host.CreateObject("Bike");
        bike.AddComponent<Mover>().Step = new Vector3(0.1f, 0, 0);
        var hand = host.CreateObject("Hand");
        hand.Transform.Position = new Vector3(50, 3, 0);

        var cam = host.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2, -10);
        var follow = cam.AddComponent<Follow2D>();
        // No damping and no look-ahead make the camera take the target's X exactly, so any
        // remaining difference comes from the order of updates.
        follow.Damping = 0f;
        follow.LookAheadFactor = 0f;
        follow.Target = bike.Transform;
        host.Run(10);
        // If the camera moved before Mover did, it would trail by one step of 0.1.
        Assert.Equal(bike.Transform.Position.X, cam.Transform.Position.X, 4);
        Assert.Equal(-10f, cam.Transform.Position.Z, 4);
        follow.Target = hand.Transform;
        host.Step();
        Assert.Equal(50f, cam.Transform.Position.X, 4);

        var chase = host.CreateObject("Chase");
        var smooth = chase.AddComponent<SmoothFollow>();
        smooth.Target = bike.Transform;
        // Zero damping is expected to place the follower at its full height and heading within a
        // single step, so one frame is enough for the checks.
        smooth.HeightDamping = 0f;
        smooth.RotationDamping = 0f;
        host.Step();
        var toBike = bike.Transform.Position - chase.Transform.Position;
        // The vector runs from follower to bike, so a Y of -5 means the follower is 5 units above.
        Assert.Equal(5f, -toBike.Y, 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(toBike), chase.Transform.Forward) > 0.999f);

        // A tumbling target swings a heading follower round to its new side; a fixed-heading one stays put.
        bike.Transform.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        host.Step();
        // After a quarter turn about Y, behind the bike lies along X and no longer along Z, so the
        // two Z values meet.
        Assert.True(MathF.Abs(chase.Transform.Position.Z - bike.Transform.Position.Z) < 0.01f, $"z {chase.Transform.Position.Z}");
        bike.Transform.Rotation = Euler.ToQuaternion(0f, 0f, 0f);
        host.Step();
        // With the heading ignored the follower belongs at Distance along -Z from the target, even
        // though the target is now turned about all three axes.
        smooth.FollowHeading = false;
        bike.Transform.Rotation = Euler.ToQuaternion(170f, 90f, 40f);
        host.Step();
        Assert.Equal(bike.Transform.Position.Z - smooth.Distance, chase.Transform.Position.Z, 3);
    }
}
