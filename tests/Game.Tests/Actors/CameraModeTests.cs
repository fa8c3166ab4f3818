/*
 * Checks how Control turns held keys into mode changes and how each CameraMode rig answers them.
 * The Rigs fixture wires one Control to four rigs and a recorder through the same event; its Frame
 * method sets the keys, steps the host once and returns the modes raised in that frame. The tests
 * compare these lists in order, since several changes can happen within one frame.
 */
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Actors;

[Collection(GameStaticsCollection.Name)]
public class CameraModeTests
{
    private sealed class Rigs : IDisposable
    {
        public Rigs()
        {
            var obj = W.Host.CreateObject("camera control");
            Control = obj.AddComponent<Control>();
            foreach (var mode in new[] { CameraMode.Mode.main, CameraMode.Mode.orbit, CameraMode.Mode.cam1, CameraMode.Mode.cam5 })
            {
                var rig = W.Host.CreateObject("rig " + mode);
                var cm = rig.AddComponent<CameraMode>();
                cm.mode = mode;
                Control.onModeChangeEvent.AddListener(cm.ChangeMode);
                Modes[mode] = cm;
            }
            Control.onModeChangeEvent.AddListener(m => Events.Add(m));
            // Steps once with no key held, so that a test's first Frame call is not also the
            // components' first frame.
            W.Frames(1);
        }

        /// <summary>
        /// The initialiser runs before the constructor body, which already needs the host.
        /// </summary>
        public ActorWorld W { get; } = new();

        public Control Control { get; }

        public Dictionary<CameraMode.Mode, CameraMode> Modes { get; } = [];

        public List<CameraMode.Mode> Events { get; } = [];

        /// <summary>The events one frame raised with these keys held.</summary>
        public CameraMode.Mode[] Frame(params Key[] held)
        {
            // Sets all four keys on each call, so a key left out of the arguments is released. A
            // key not in this list would be ignored.
            foreach (var key in new[] { Key.Escape, Key.Space, Key.Digit1, Key.Digit5 })
            {
                W.Host.Input.SetKey(key, held.Contains(key));
            }
            Events.Clear();
            W.Frames(1);
            // Returns a copy, because the next call clears Events.
            return [.. Events];
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Control starts in main, so Escape alone changes nothing. With Escape and Space, main is
    /// written first without effect and then orbit raises; from the next frame on the mode is
    /// orbit, so both writes are changes. The Digit5, Digit1 row shows that the order of the
    /// arguments does not matter.
    /// </summary>
    public static TheoryData<Key[], CameraMode.Mode[], CameraMode.Mode[]> HeldKeys => new()
    {
        // Keys, events of the first frame, events of each frame after while they stay held.
        { [Key.Escape], [], [] },
        { [Key.Space], [CameraMode.Mode.orbit], [] },
        { [Key.Escape, Key.Space], [CameraMode.Mode.orbit], [CameraMode.Mode.main, CameraMode.Mode.orbit] },
        { [Key.Digit5, Key.Digit1], [CameraMode.Mode.cam1, CameraMode.Mode.cam5], [CameraMode.Mode.cam1, CameraMode.Mode.cam5] },
        { [Key.Space, Key.Digit1], [CameraMode.Mode.orbit, CameraMode.Mode.cam1], [CameraMode.Mode.orbit, CameraMode.Mode.cam1] },
    };

    [Theory]
    [MemberData(nameof(HeldKeys))]
    public void Held_mode_keys_write_the_mode_in_key_order_raising_the_event_for_each_change(Key[] held, CameraMode.Mode[] first, CameraMode.Mode[] later)
    {
        using var r = new Rigs();
        Assert.Equal(first, r.Frame(held));
        Assert.Equal(later, r.Frame(held));
        Assert.Equal(later, r.Frame(held));
        // The mode left behind is the last one raised in the first frame, or the starting mode if
        // there was none.
        Assert.Equal(first.Length > 0 ? first[^1] : CameraMode.Mode.main, r.Control.mode);
    }

    [Fact]
    public void From_another_mode_Escape_and_Space_together_raise_main_then_orbit_in_the_first_frame()
    {
        using var r = new Rigs();
        // Leaves the mode at cam1, so that writing main is a real change in the next frame.
        r.Frame(Key.Digit1);
        Assert.Equal([CameraMode.Mode.main, CameraMode.Mode.orbit], r.Frame(Key.Escape, Key.Space));
    }

    [Fact]
    public void A_change_activates_only_the_rig_of_the_new_mode_and_writing_the_same_mode_raises_nothing()
    {
        using var r = new Rigs();
        r.Frame(Key.Space);
        Assert.True(r.Modes[CameraMode.Mode.orbit].SceneObject.ActiveSelf);
        Assert.All(r.Modes.Where(m => m.Key != CameraMode.Mode.orbit), m => Assert.False(m.Value.SceneObject.ActiveSelf));

        // Drops the orbit event of the key press, which would otherwise fail the check for
        // emptiness.
        r.Events.Clear();
        r.Control.mode = CameraMode.Mode.orbit;
        Assert.Empty(r.Events);
        // Writing the property raises the event at once, without a frame.
        r.Control.mode = CameraMode.Mode.main;
        Assert.Equal([CameraMode.Mode.main], r.Events);
        Assert.True(r.Modes[CameraMode.Mode.main].SceneObject.ActiveSelf);
        Assert.False(r.Modes[CameraMode.Mode.orbit].SceneObject.ActiveSelf);
    }
}
