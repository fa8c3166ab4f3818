/*
 * Pins down the order in which a host runs component callbacks, within a frame and from one frame
 * to the next. The tests build a host with a fixed frame time, attach `Probe` components, advance
 * with `Step` or `Run`, and compare the entries the probes recorded. An entry such as `update@0`
 * ends in the frame count, which is -1 until the first step. The order within a frame is start,
 * fixed steps, update, routines and scheduled calls, then late.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Runtime.Tests.Core;

public sealed class FrameOrderTests
{
    /// <summary>
    /// The default of 0.02 s equals one fixed step (50 steps make 1 s), so the exact call lists
    /// below hold one `fixed` entry per frame.
    /// </summary>
    private static Host NewHost(float frameTime = 0.02f) => new(new HostOptions { Seed = 1, FrameTime = frameTime });

    [Fact]
    public void Create_runs_inside_AddComponent_and_start_waits_for_the_next_start_phase()
    {
        using var host = NewHost();
        var probe = host.CreateObject("a").AddComponent<Probe>();
        Assert.Equal(["create@-1", "enable@-1"], probe.Calls);

        host.Step();
        // Frame 0: start in the first start phase, then one fixed step (0.02 s frame), then update and late.
        Assert.Equal(["create@-1", "enable@-1", "start@0:frame", "fixed@0", "update@0", "late@0"], probe.Calls);
    }

    [Fact]
    public void Clone_made_in_an_update_starts_in_the_next_frame_before_its_first_physics_step()
    {
        using var host = NewHost();
        var template = host.CreateTemplate("Bike");
        template.AddComponent<Probe>();
        Probe? clone = null;
        var spawner = host.CreateObject("spawner").AddComponent<Probe>();
        spawner.OnUpdateAction = p =>
        {
            // The spawner updates in both frames. Without this guard the second step would make
            // another clone and overwrite the one under test.
            if (clone is null)
            {
                clone = host.Instantiate(template).GetComponent<Probe>();
            }
        };
        host.Step();
        Assert.NotNull(clone);
        // Creation and enabling happen inside `Instantiate`, but frame 0 is past its start phase,
        // so the clone gets nothing more until frame 1.
        Assert.Equal(["create@0", "enable@0"], clone!.Calls);
        host.Step();
        Assert.Equal(["create@0", "enable@0", "start@1:frame", "fixed@1", "update@1", "late@1"], clone.Calls);
    }

    [Fact]
    public void Clone_made_in_a_start_callback_starts_in_the_same_phase()
    {
        using var host = NewHost();
        var template = host.CreateTemplate("Bike");
        template.AddComponent<Probe>();
        Probe? clone = null;
        var spawner = host.CreateObject("spawner").AddComponent<Probe>();
        spawner.OnStartAction = _ => clone = host.Instantiate(template).GetComponent<Probe>();
        host.Step();
        // Entries 0 and 1 are create and enable. Start at index 2 still carries frame 0, and the
        // first fixed step follows in that same frame.
        Assert.Equal("start@0:frame", clone!.Calls[2]);
        Assert.Equal("fixed@0", clone.Calls[3]);
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]   // 60 frames of 1/60 s = 1 s = 50 steps
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 4, 10)]       // 2.5 steps per frame, the remainder carries over
    [InlineData(1f, 3, 49)]          // a 1 s frame adds at most 0.33 s: 0.99 s in all
    public void Fixed_steps_follow_scaled_time_with_the_catch_up_cap(float frameTime, int frames, int expectedSteps)
    {
        using var host = NewHost(frameTime);
        var probe = host.CreateObject("a").AddComponent<Probe>();
        host.Run(frames);
        // The count is the accepted time divided by 0.02, with a partial step left over: 4 frames
        // of 0.05 s give 0.2 / 0.02 = 10, and 0.99 / 0.02 = 49.5 gives 49.
        Assert.Equal(expectedSteps, probe.Calls.Count(c => c.StartsWith("fixed@", StringComparison.Ordinal)));
    }

    [Fact]
    public void Time_scale_zero_freezes_steps_routines_and_scheduled_calls()
    {
        using var host = NewHost();
        var probe = host.CreateObject("a").AddComponent<Probe>();
        // This one frame at normal speed leaves a single `fixed` entry, which must still be the
        // only one after the frozen frames.
        host.Step();
        host.Time.TimeScale = 0f;
        probe.Schedule(nameof(Probe.Ping), 0.01f);
        probe.StartRoutine(probe.Ticker());
        double before = host.Time.Now;
        host.Run(100);
        // Exact equality works here because a scale of zero adds nothing to the clock, so there is
        // no rounding to allow for.
        Assert.Equal(before, host.Time.Now);
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("ping", StringComparison.Ordinal));
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("tick2", StringComparison.Ordinal));
        Assert.Single(probe.Calls, c => c.StartsWith("fixed@", StringComparison.Ordinal));
        // A frame wait is not a timed wait: it still resumes.
        Assert.Contains("tick1@1", probe.Calls);
        host.Time.TimeScale = 1f;
        // Ten frames add 0.2 s, which is past both the 0.01 s delay of the call and the 0.1 s wait
        // in the routine.
        host.Run(10);
        Assert.Contains(probe.Calls, c => c.StartsWith("ping", StringComparison.Ordinal));
        Assert.Contains(probe.Calls, c => c.StartsWith("tick2", StringComparison.Ordinal));
    }

    [Fact]
    public void Routine_runs_its_first_step_in_the_call_and_resumes_in_the_routine_phase()
    {
        using var host = NewHost(0.05f);
        var probe = host.CreateObject("a").AddComponent<Probe>();
        host.Step();                                     // frame 0
        probe.StartRoutine(probe.Ticker());
        Assert.Equal("tick0@0", probe.Calls[^1]);
        host.Step();                                     // frame 1: the frame wait ends
        int tick1 = probe.Calls.IndexOf("tick1@1");
        // `IndexOf` gives -1 for a missing entry, so the first comparison also fails if the
        // routine never resumed.
        Assert.True(tick1 > probe.Calls.IndexOf("update@1") && tick1 < probe.Calls.IndexOf("late@1"));
        host.Step();                                     // frame 2: now = 0.15, 0.05 after the wait began
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("tick2", StringComparison.Ordinal));
        host.Step();                                     // frame 3: 0.20 >= 0.10 + 0.10
        Assert.Contains("tick2@3", probe.Calls);
    }

    [Fact]
    public void Scheduled_call_by_name_runs_after_routines_and_before_late_callbacks()
    {
        using var host = NewHost(0.1f);
        var probe = host.CreateObject("a").AddComponent<Probe>();
        // The clock reads 0.2 after two frames, short of 0.25. The third frame, numbered 2, brings
        // it to 0.3 and the call falls due.
        probe.Schedule(nameof(Probe.Ping), 0.25f);
        host.Run(2);
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("ping", StringComparison.Ordinal));
        host.Step();                                     // now = 0.3
        var ping = probe.Calls.IndexOf("ping@2");
        Assert.True(ping > probe.Calls.IndexOf("update@2") && ping < probe.Calls.IndexOf("late@2"));
    }

    [Fact]
    public void Unknown_scheduled_method_is_a_logged_error()
    {
        using var host = NewHost();
        var probe = host.CreateObject("a").AddComponent<Probe>();
        probe.Schedule("NoSuchMethod", 0f);
        host.Step();
        // The name is only a string, so a wrong one cannot fail at compile time. It has to show up
        // as one logged error while the step completes normally.
        Assert.Equal(1, host.Log.ErrorCount);
    }

    [Fact]
    public void Message_that_names_a_routine_starts_it()
    {
        using var host = NewHost();
        var obj = host.CreateObject("a");
        var probe = obj.AddComponent<Probe>();
        obj.SendMessage(nameof(Probe.Ticker));
        // The routine's first part runs inside `SendMessage`, before any frame, hence -1. Its
        // frame wait then ends in frame 0.
        Assert.Equal("tick0@-1", probe.Calls[^1]);
        host.Run(2);
        Assert.Contains("tick1@0", probe.Calls);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        using var host = NewHost();
        var probe = host.CreateObject("thrower").AddComponent<Probe>();
        var other = host.CreateObject("other").AddComponent<Probe>();
        probe.OnUpdateAction = p => p.Throw();
        host.Run(3);
        // One error per frame over three frames shows that a component that throws keeps getting
        // its updates.
        Assert.Equal(3, host.Log.ErrorCount);
        Assert.Contains("OnUpdate", host.Log.Entries[0].Message);
        Assert.Contains("'thrower'", host.Log.Entries[0].Message);
        Assert.Equal(3, other.Calls.Count(c => c.StartsWith("update", StringComparison.Ordinal)));
        // The throw ends that update callback alone: the same component still gets its late
        // callback in the same frames.
        Assert.Equal(3, probe.Calls.Count(c => c.StartsWith("late", StringComparison.Ordinal)));
    }

    [Fact]
    public void Disabled_component_gets_no_frame_callbacks_and_starts_when_enabled()
    {
        using var host = NewHost();
        var probe = host.CreateObject("a").AddComponent<Probe>();
        probe.Enabled = false;
        host.Step();
        // Frame 0 adds no entry, not even a start. The start stays pending and comes in frame 1,
        // after the component is enabled again.
        Assert.Equal(["create@-1", "enable@-1", "disable@-1"], probe.Calls);
        probe.Enabled = true;
        host.Step();
        Assert.Contains("start@1:frame", probe.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        using var host = NewHost();
        var parent = host.CreateObject("p");
        var child = parent.CreateChild("c");
        var probe = child.AddComponent<Probe>();
        host.Step();
        probe.StartRoutine(probe.Ticker());
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // `ActiveSelf` is the child's own flag and stays true, while `ActiveInHierarchy` also
        // depends on the parent.
        Assert.True(child.ActiveSelf);
        Assert.Equal("disable@0", probe.Calls[^1]);
        // The routine's frame wait would have ended in frame 1, so five frames are enough to show
        // it was stopped. They also bring the count to 5, the stamp on the enable entry below.
        host.Run(5);
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("tick1", StringComparison.Ordinal));
        parent.SetActive(true);
        Assert.Equal("enable@5", probe.Calls[^1]);
    }

    [Fact]
    public void Object_created_inactive_is_created_at_its_first_activation()
    {
        using var host = NewHost();
        var template = host.CreateTemplate("t");
        template.Transform.LocalPosition = Vector3.Zero;
        var panel = template.CreateChild("panel");
        panel.SetActive(false);
        panel.AddComponent<Probe>();
        var copy = host.Instantiate(template);
        // The lookup goes through the copy's transform because `host.Find` does not return
        // inactive objects.
        var probe = copy.Transform.Find("panel")!.SceneObject.GetComponent<Probe>()!;
        Assert.Empty(probe.Calls);
        host.Step();
        probe.SceneObject.SetActive(true);
        Assert.Equal(["create@0", "enable@0"], probe.Calls);
    }
}
