/*
 * Exercises how objects are destroyed, cloned, searched, reparented and carried across scene
 * loads, and also checks the Euler, noise and random helpers. The lifecycle tests create a host,
 * arrange objects with `Probe` components, advance frames where needed, and read the resulting
 * state or recorded calls. `Destroy` and `Scenes.Load` take effect at the end of a frame, so a
 * test has to step before it sees the result, while `DestroyImmediate` and `LoadNow` act inside
 * the call. The Euler, noise and random tests use no host.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Runtime.Tests.Core;

public sealed class ObjectLifecycleTests
{
    private static Host NewHost() => new(new HostOptions { Seed = 1, FrameTime = 0.02f });

    [Fact]
    public void Deferred_destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var host = NewHost();
        var victim = host.CreateObject("victim");
        var probe = victim.AddComponent<Probe>();
        bool existedInSameFrame = false;
        var killer = host.CreateObject("killer").AddComponent<Probe>();
        killer.OnUpdateAction = k =>
        {
            // Waiting for frame 1 gives the victim a full normal frame first, so its closing
            // entries are stamped 1 and cannot be confused with frame 0.
            if (host.Time.FrameCount == 1)
            {
                k.Destroy(victim);
                // Read straight after the request, inside the same callback, because by the time
                // `Run` returns the object is gone.
                existedInSameFrame = victim.Exists() && host.Find("victim") is not null;
            }
        };
        host.Run(2);
        Assert.True(existedInSameFrame);
        Assert.False(victim.Exists());
        Assert.False(probe.Exists());
        Assert.Null(host.Find("victim"));
        Assert.Equal("destroyed@1", probe.Calls[^1]);
        // Disable comes before destroyed, and both carry the frame of the request. The late entry
        // of that frame shows the victim took part until the frame's end.
        Assert.Equal("disable@1", probe.Calls[^2]);
        Assert.Contains("late@1", probe.Calls);
    }

    [Fact]
    public void Delayed_destroy_counts_scaled_time()
    {
        using var host = NewHost();
        var victim = host.CreateObject("victim");
        host.Destroy(victim, 0.1f);
        // Four frames of 0.02 s make 0.08 s, short of the 0.1 s delay. The 50 frozen frames add
        // nothing, and one more normal frame reaches 0.1 s.
        host.Run(4);
        Assert.True(victim.Exists());
        host.Time.TimeScale = 0f;
        host.Run(50);
        Assert.True(victim.Exists());
        host.Time.TimeScale = 1f;
        host.Run(1);
        Assert.False(victim.Exists());
    }

    [Fact]
    public void A_start_phase_that_never_settles_warns_with_what_is_still_pending_and_the_frame_goes_on()
    {
        using var host = NewHost();
        // Every start clones its object, whose copy starts in the next round of the same phase: it never settles.
        var breeder = host.CreateObject("breeder").AddComponent<Probe>();
        // The copy must carry this delegate as well, or it would not clone itself in turn and the
        // phase would settle. Each call receives its own probe as `p`, so the copies breed from
        // themselves.
        breeder.OnStartAction = p => p.Instantiate(p.SceneObject);
        var bystander = host.CreateObject("bystander").AddComponent<Probe>();
        host.Step();
        var warning = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning).Message;
        Assert.Contains("did not settle after 64 rounds", warning);
        // The closing quote is left out on purpose: a copy of a copy gains another `(Clone)`, so
        // the pending names can be longer than this prefix.
        Assert.Contains("Probe on 'breeder(Clone)", warning);
        Assert.Contains("update@0", bystander.Calls);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        using var host = NewHost();
        var obj = host.CreateObject("o");
        var probe = obj.AddComponent<Probe>();
        host.Destroy(probe);
        // Destroying a component is deferred just like destroying an object, so the step is needed
        // before the checks.
        host.Step();
        Assert.False(probe.Exists());
        Assert.True(obj.Exists());
        Assert.Null(obj.GetComponent<Probe>());
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        using var host = NewHost();
        var parent = host.CreateObject("p");
        var child = parent.CreateChild("c");
        var probe = child.AddComponent<Probe>();
        host.DestroyImmediate(parent);
        Assert.False(child.Exists());
        // The child gets the full disable and destroyed sequence although only its parent was
        // named. No frame has run, so the stamps stay at -1.
        Assert.Equal(["create@-1", "enable@-1", "disable@-1", "destroyed@-1"], probe.Calls);
        Assert.Equal(0, host.ObjectCount);
    }

    [Fact]
    public void Clone_is_named_with_Clone_and_copies_settings_and_remaps_inner_references()
    {
        using var host = NewHost();
        var template = host.CreateTemplate("Motorcycle");
        var body = template.CreateChild("body");
        body.Tag = "body";
        body.Layer = 8;
        body.Transform.LocalPosition = new Vector3(1, 2, 3);
        var probe = body.AddComponent<Probe>();
        // Lies outside the template's hierarchy, so a clone has no counterpart for it and must
        // keep the reference to this same object.
        var outside = host.CreateObject("outside");
        var linker = template.AddComponent<Linker>();
        linker.Target = body;
        linker.TargetTransform = body.Transform;
        linker.TargetProbe = probe;
        // Mixes an inner and an outer reference in one array, to show that remapping is decided
        // per element and not per array.
        linker.Many = [body, outside];
        linker.List = [probe];
        linker.Numbers = [1f, 2f];
        linker.Setting = 7;
        // `Handle` is marked `NotCopied`, so 99 must not reach the copy, which keeps the default
        // 0. `Setting` is the ordinary field to compare it with.
        linker.Handle = 99;

        var copy = host.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyLinker = copy.GetComponent<Linker>()!;
        var copyBody = copy.Transform.Find("body")!.SceneObject;

        Assert.Equal("Motorcycle(Clone)", copy.Name);
        Assert.Equal("body", copyBody.Name);
        Assert.Equal(("body", 8), (copyBody.Tag, copyBody.Layer));
        // The clone's root stands at (10, 0, 0) and the body keeps its local (1, 2, 3), which
        // gives (11, 2, 3) in the world.
        Assert.Equal(new Vector3(11, 2, 3), copyBody.Transform.Position);
        Assert.Same(copyBody, copyLinker.Target);
        Assert.Same(copyBody.Transform, copyLinker.TargetTransform);
        Assert.Same(copyBody.GetComponent<Probe>(), copyLinker.TargetProbe);
        Assert.Same(copyBody, copyLinker.Many[0]);
        Assert.Same(outside, copyLinker.Many[1]);
        // The collections must be new instances. With a shared array, changing an element through
        // the copy would also change the template.
        Assert.NotSame(linker.Many, copyLinker.Many);
        Assert.Same(copyBody.GetComponent<Probe>(), copyLinker.List[0]);
        Assert.NotSame(linker.Numbers, copyLinker.Numbers);
        Assert.Equal(7, copyLinker.Setting);
        Assert.Equal(0, copyLinker.Handle);
        // The template itself is untouched and never found.
        Assert.Same(body, linker.Target);
        Assert.Null(host.Find("Motorcycle"));
        Assert.Same(copy, host.Find("Motorcycle(Clone)"));
    }

    [Fact]
    public void Instantiating_a_component_returns_its_counterpart_in_the_copy()
    {
        using var host = NewHost();
        var template = host.CreateTemplate("t");
        var child = template.CreateChild("a").CreateChild("b");
        var probe = child.AddComponent<Probe>();
        var copy = host.Instantiate(probe);
        // The component's own object is what gets copied, as a new root.
        Assert.NotSame(probe, copy);
        Assert.Equal("b(Clone)", copy.SceneObject.Name);
        // The original sits under `a`, but the copy gets no parent, since nothing above the
        // component's own object is cloned.
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void Searches_see_active_objects_in_pre_order_over_roots_in_creation_order()
    {
        using var host = NewHost();
        var first = host.CreateObject("first");
        // Shares the name `x` with a later root, so the searches below must choose by order.
        // Pre-order visits this child right after `first`, ahead of the second root.
        var firstChild = first.CreateChild("x");
        firstChild.Tag = "Player";
        var second = host.CreateObject("x");
        second.Tag = "Player";
        var hidden = host.CreateObject("hidden");
        hidden.Tag = "Player";
        hidden.SetActive(false);

        Assert.Same(firstChild, host.Find("x"));
        Assert.Same(firstChild, host.FindWithTag("Player"));
        Assert.Equal([firstChild, second], host.FindAllWithTag("Player"));
        Assert.Null(host.Find("hidden"));
        Assert.Same(firstChild, host.Find("first/x"));

        firstChild.Transform.SetParent(null);
        // Back at the root, it still sorts by creation: after "first", before "x".
        Assert.Equal(["first", "x", "x", "hidden"], host.RootObjects.Select(o => o.Name));

        // The name list cannot tell the two `x` objects apart, so these probes show which one
        // comes first.
        var a = firstChild.AddComponent<Probe>();
        var b = second.AddComponent<Probe>();
        Assert.Same(a, host.FindObjectOfType<Probe>());
        Assert.Equal([a, b], host.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        using var host = NewHost();
        var parent = host.CreateObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Euler.ToQuaternion(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = host.CreateObject("o");
        obj.Transform.Position = new Vector3(1, 1, 0);
        obj.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(1, 1, 0), obj.Transform.Position);
        // The offset from the parent is (1, 1, 0) - (5, 0, 0) = (-4, 1, 0). Undoing the 90 degree
        // turn gives (1, 4, 0), and dividing by the scale of 2 gives (0.5, 2, 0).
        AssertNear(new Vector3(0.5f, 2f, 0f), obj.Transform.LocalPosition);
        AssertNear(Vector3.One, obj.Transform.LossyScale);
        obj.Transform.SetParent(null);
        AssertNear(new Vector3(1, 1, 0), obj.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 215f)]
    [InlineData(0f, 0f, 320f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 100f, 200f)]
    public void Euler_angles_round_trip_in_the_range_0_to_360(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.FromQuaternion(q);
        var again = Euler.ToQuaternion(back);
        // Rotations are compared, not angles, because different angle triples can describe the
        // same turn. The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{back}");
        // The upper bound lies just under 360, so a full turn has to be reported as 0.
        Assert.InRange(back.X, 0f, 359.9999f);
        Assert.InRange(back.Y, 0f, 359.9999f);
        Assert.InRange(back.Z, 0f, 359.9999f);
        if (x == 0f && y == 0f)
        {
            // A turn about z alone reads as z alone.
            Assert.Equal(z, back.Z, 0.01f);
            Assert.Equal(0f, back.X, 0.01f);
        }
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = Euler.ToQuaternion(90, 90, 90);
        // In a `System.Numerics` product the rightmost factor turns first, so z stands last here.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f);
        // Turning +x by z 90 first gives +y; x 90 then takes +y to +z; y 90 takes +z to +x.
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void Scene_load_happens_at_the_end_of_the_frame_and_keeps_surviving_objects()
    {
        using var host = NewHost();
        host.Scenes.Register("A", h => h.CreateObject("inA").AddComponent<Probe>());
        host.Scenes.Register("B", h => h.CreateObject("inB").AddComponent<Probe>());
        host.Scenes.LoadNow("A");
        var keeper = host.CreateObject("keeper");
        host.KeepOnSceneLoad(keeper);
        host.Step();
        var probeA = host.Find("inA")!.GetComponent<Probe>()!;
        host.Scenes.Load("B");
        // `Load` only records the request, so the old scene is still there until the next step
        // ends.
        Assert.NotNull(host.Find("inA"));
        host.Step();
        Assert.False(probeA.Exists());
        Assert.NotNull(host.Find("inB"));
        Assert.True(keeper.Exists());
        // The index follows the order of registration: A is 0 and B is 1. `Load(0)` below relies
        // on this.
        Assert.Equal(("B", 1), (host.Scenes.ActiveSceneName, host.Scenes.ActiveSceneIndex));
        var probeB = host.Find("inB")!.GetComponent<Probe>()!;
        // The switch comes at the end of frame 1, after its start phase, so B's components have
        // been created but start in frame 2.
        Assert.DoesNotContain(probeB.Calls, c => c.StartsWith("start", StringComparison.Ordinal));
        host.Step();
        Assert.Contains("start@2:frame", probeB.Calls);

        host.Scenes.Load("Nowhere");
        host.Step();
        Assert.Equal(1, host.Log.ErrorCount);
        // A failed load must leave the current scene in place as well as log its error.
        Assert.Equal("B", host.Scenes.ActiveSceneName);
        host.Scenes.Load(0);
        host.Step();
        Assert.Equal("A", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Background_load_reports_progress_and_switches_a_frame_later()
    {
        using var host = NewHost();
        host.Scenes.Register("A", h => h.CreateObject("inA"));
        host.Scenes.Register("B", h => h.CreateObject("inB"));
        host.Scenes.LoadNow("A");
        var op = host.Scenes.LoadAsync("B")!;
        Assert.Equal(0f, op.Progress);
        host.Step();
        Assert.False(op.IsDone);
        // The first step takes progress to 0.9 with A still active. The switch and `IsDone` come
        // together in the second step.
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal("A", host.Scenes.ActiveSceneName);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("B", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Perlin_noise_stays_about_0_to_1_and_is_smooth()
    {
        // The two start at opposite ends of the range, so samples within 0 to 1 move them to the
        // true extremes.
        float min = 1f, max = 0f;
        for (int i = 0; i < 10_000; i++)
        {
            float x = i * 0.137f, y = i * 0.071f;
            float n = PerlinNoise.Sample(x, y);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            // A shift of 0.001 may change the value by less than 0.01, which a jump between
            // neighbouring points would exceed.
            Assert.True(MathF.Abs(n - PerlinNoise.Sample(x + 0.001f, y)) < 0.01f);
        }
        // These bounds check the spread as well as the limits: noise stuck near 0.5 would stay in
        // range but fail here.
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
    }

    [Fact]
    public void Seeded_random_repeats()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++)
        {
            // Both generators must be drawn from in step, since each draw advances the sequence.
            Assert.Equal(a.Range(0f, 10f), b.Range(0f, 10f));
        }
        Assert.InRange(a.InsideUnitSphere.Length(), 0f, 1f);
    }

    /// <summary>
    /// Compares the distance between the points, not each axis, and allows for float rounding. A
    /// NaN in either vector fails, because a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
