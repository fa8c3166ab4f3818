/*
 * Tests the immediate-mode GUI by running a drawing delegate through a real host and reading back
 * return values or recorded draw commands. `Make` builds the host and attaches a `GuiProbe`, whose
 * `OnGui` calls the delegate in each pass of a frame. Because one frame has several passes, the
 * tests check that a click or toggle counts once and that state set in one pass lasts into the
 * next. Nothing is drawn until the test calls `Step`.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Runtime.Tests.Gui;

/// <summary>Runs a delegate in every immediate-mode pass.</summary>
public sealed class GuiProbe : Component
{
    /// <summary>
    /// While this is null, `OnGui` does nothing, so the component can exist before its delegate is
    /// set.
    /// </summary>
    public Action<ImmediateGui>? Draw;

    protected internal override void OnGui() => Draw?.Invoke(Host.Gui);
}

public sealed class ImmediateGuiTests
{
    private static (Host Host, GuiProbe Probe) Make(Action<ImmediateGui> draw)
    {
        var host = new Host(new HostOptions { Seed = 1 });
        var probe = host.CreateObject("GUI").AddComponent<GuiProbe>();
        probe.Draw = draw;
        return (host, probe);
    }

    /// <summary>
    /// Runs one frame with the button held, then sets the release without stepping. The caller must
    /// step once more for the release to be seen.
    /// </summary>
    private static void ClickAt(Host host, Vector2 down, Vector2 up)
    {
        host.Input.SetPointer(down);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.SetPointer(up);
        host.Input.SetMouseButton(MouseButton.Left, false);
    }

    [Theory]
    [InlineData(150f, 120f, 150f, 120f, true)]   // pressed and released over the button
    [InlineData(20f, 20f, 20f, 20f, false)]      // outside it
    [InlineData(150f, 120f, 400f, 400f, false)]  // pressed on it, released elsewhere
    [InlineData(400f, 400f, 150f, 120f, false)]  // pressed elsewhere, released on it
    public void A_button_reports_a_click_only_when_pressed_and_released_over_it(float dx, float dy, float ux, float uy, bool expected)
    {
        var clicks = new List<(long Frame, GuiPass Pass)>();
        var (host, _) = Make(g =>
        {
            if (g.Button(new Rect(100, 100, 120, 40), "Go"))
            {
                // The delegate runs in several passes, so recording the pass shows both that a
                // click is reported once and that it comes in the draw pass.
                clicks.Add((0, g.Pass));
            }
        });
        host.Step();
        ClickAt(host, new Vector2(dx, dy), new Vector2(ux, uy));
        host.Step();
        host.Step();
        Assert.Equal(expected ? 1 : 0, clicks.Count);
        Assert.All(clicks, c => Assert.Equal(GuiPass.Draw, c.Pass));
    }

    [Fact]
    public void A_toggle_flips_on_a_click_and_keeps_its_value_otherwise()
    {
        bool value = false;
        // The result is fed back in as the next input, so a toggle that flipped in two passes of
        // one frame would end up unchanged.
        var (host, _) = Make(g => value = g.Toggle(new Rect(10, 10, 100, 20), value, "Show"));
        host.Step();
        Assert.False(value);
        ClickAt(host, new Vector2(20, 20), new Vector2(20, 20));
        host.Step();
        Assert.True(value);
        host.Step();
        Assert.True(value);
        ClickAt(host, new Vector2(20, 20), new Vector2(20, 20));
        host.Step();
        Assert.False(value);
    }

    [Fact]
    public void A_layout_window_grows_with_its_content_and_never_shrinks_below_its_rectangle()
    {
        int rows = 0;
        Rect window = default;
        // The same 10 high rectangle is passed in each time, so the growth has to come from the
        // content and not from the previous result.
        var (host, _) = Make(g => window = g.LayoutWindow(2, new Rect(10, 10, 250, 10), _ =>
        {
            for (int i = 0; i < rows; i++)
            {
                g.Label($"row {i}");
            }
        }, "Controls", 250));
        host.Step();
        float empty = window.Height;
        Assert.True(empty >= 10f);
        rows = 3;
        host.Step();
        float three = window.Height;
        rows = 6;
        host.Step();
        float six = window.Height;
        Assert.True(three > empty && six > three, $"heights {empty}, {three}, {six}");
        Assert.Equal(250f, window.Width);
    }

    [Fact]
    public void Flexible_space_centres_a_label_and_box_groups_draw_a_background()
    {
        var (host, _) = Make(g => g.Window(1, new Rect(10, 10, 200, 60), _ =>
        {
            g.BeginHorizontal("box");
            g.FlexibleSpace();
            g.Label("60.00");
            g.FlexibleSpace();
            g.EndHorizontal();
        }, "FPS"));
        host.Step();
        var text = host.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Text && c.Text == "60.00");
        float centre = text.Rect.X + (text.Rect.Width / 2f);
        // The window spans x from 10 to 210, so its centre is 110. The 2 units either way leave
        // room for rounding and padding.
        Assert.InRange(centre, 110f - 2f, 110f + 2f);
        Assert.Contains(host.Gui.Commands, c => c.Kind == GuiCommandKind.Fill && c.Color == host.Gui.DefaultSkin.Box.Background);
    }

    [Fact]
    public void The_tint_is_reset_each_frame_and_a_value_set_in_a_frame_holds_for_its_passes()
    {
        float? fadeAlpha = 0.25f;
        var (host, _) = Make(g =>
        {
            // The alpha is set in the layout pass alone, so finding it on the drawn text shows
            // that it lasts into the draw pass.
            if (fadeAlpha is float a && g.IsLayoutPass)
            {
                g.Color = g.Color.WithAlpha(a);
            }
            g.Label(new Rect(0, 0, 100, 20), "x");
        });
        host.Step();
        var first = host.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Text);
        Assert.Equal(0.25f, first.Color.A, 3);
        fadeAlpha = null;
        host.Step();
        // `Single` finds one text command after two frames, so the list holds the latest frame's
        // commands and does not pile up.
        var second = host.Gui.Commands.Single(c => c.Kind == GuiCommandKind.Text);
        Assert.Equal(1f, second.Color.A, 3);
        Assert.Equal(Color.White, host.Gui.Color);
    }

    [Fact]
    public void A_window_placed_from_the_screen_width_follows_a_resize_and_keeps_its_button_widths()
    {
        Rect window = default;
        // The delegate needs the host that `Make` has yet to return. It stays null until then,
        // which works because `Make` runs no pass.
        Host? host = null;
        (host, _) = Make(g => window = g.LayoutWindow(2, new Rect(host!.Screen.Width - 10 - 250, 10, 250, 10), _ => g.Button("Flatten", 230), "Controls", 250));
        host.Step();
        Assert.Equal(1020f, window.X);
        Assert.Equal(230f, host.Gui.DrawnButtons.Single(b => b.Caption == "Flatten").Rect.Width);
        host.ResizeScreen(1920, 1080);
        host.Step();
        // The x position is the screen width less 260: 1280 - 260 = 1020 before the resize and
        // 1920 - 260 = 1660 after it.
        Assert.Equal(1660f, window.X);
        Assert.Equal(230f, host.Gui.DrawnButtons.Single(b => b.Caption == "Flatten").Rect.Width);
    }

    [Fact]
    public void A_press_by_caption_clicks_the_button_in_that_frame_and_an_unknown_caption_is_logged()
    {
        int flattened = 0;
        var (host, _) = Make(g =>
        {
            if (g.Button("Flatten"))
            {
                flattened++;
            }
        });
        host.Step();
        Assert.True(host.Gui.HasButton("Flatten"));
        host.Gui.Press("Flatten");
        host.Step();
        // The extra frame shows that a press is used up: the count must stay at 1.
        host.Step();
        Assert.Equal(1, flattened);
        host.Gui.Press("Nothing");
        host.Step();
        Assert.True(host.Log.Contains("Nothing", LogLevel.Warning));
    }

    [Fact]
    public void Current_is_only_available_during_a_pass()
    {
        ImmediateGui? seen = null;
        var (host, _) = Make(_ => seen = ImmediateGui.Current);
        host.Step();
        Assert.Same(host.Gui, seen);
        // The frame is over by now, so reading `Current` has to throw and not hand back the last
        // GUI.
        Assert.Throws<InvalidOperationException>(() => ImmediateGui.Current);
    }
}
