/*
 * Checks which panel owns the keyboard, how focus moves among its buttons, and how Enter, Escape
 * and the pointer act while panels open and close. Panel, Counted and Key do the groundwork: a
 * group of buttons, buttons that write their name to a shared list when clicked, and a key pressed
 * and let go over two frames. Focus and the list of open panels follow the scene as the host
 * steps, so tests step after changing a panel and before reading them. An empty click list is
 * often the real check, as it shows that nothing was triggered by accident.
 */
using System.Numerics;

namespace Ridgeflip.Runtime.Tests.Ui;

public class UiNavigationTests
{
    /// <summary>
    /// Without a parent the panel goes directly under the canvas. It gets no UiRect or image, so it
    /// groups buttons without being a graphic itself.
    /// </summary>
    private static SceneObject Panel(UiFixture ui, string name, bool modal, SceneObject? parent = null)
    {
        var obj = (parent ?? ui.Canvas).CreateChild(name);
        obj.AddComponent<UiPanel>().Modal = modal;
        return obj;
    }

    /// <summary>
    /// Both steps are needed: Enter clicks on the release, and a key must come up before it can
    /// count as pressed again.
    /// </summary>
    private static void Key(UiFixture ui, Key key)
    {
        ui.Host.Input.SetKey(key, true);
        ui.Host.Step();
        ui.Host.Input.SetKey(key, false);
        ui.Host.Step();
    }

    /// <summary>
    /// The list may be shared by several buttons, so it shows the order of clicks as well as who
    /// was clicked.
    /// </summary>
    private static UiButton Counted(UiFixture ui, string name, Vector2 at, SceneObject parent, List<string> clicks)
    {
        var b = ui.Button(name, at, new Vector2(120, 50), parent);
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// In the two-key cases the focus passes through a button between: from b, Down leads to e and
    /// Right to f; from a, Left wraps to c and Up then wraps to f.
    /// </summary>
    [Theory]
    // A 3 x 2 grid: a b c over d e f.
    [InlineData("a", new[] { Runtime.Key.Right }, "b")]
    [InlineData("a", new[] { Runtime.Key.Down }, "d")]
    [InlineData("b", new[] { Runtime.Key.Down, Runtime.Key.Right }, "f")]
    [InlineData("c", new[] { Runtime.Key.Right }, "a")] // wraps along the row
    [InlineData("e", new[] { Runtime.Key.Down }, "b")] // wraps along the column
    [InlineData("a", new[] { Runtime.Key.Left, Runtime.Key.Up }, "f")]
    public void Arrows_move_the_focus_to_the_nearest_button_that_way_and_wrap_at_the_edge(string start, Key[] keys, string end)
    {
        using var ui = new UiFixture();
        var grid = Panel(ui, "levels", modal: false);
        var clicks = new List<string>();
        var names = new[] { "a", "b", "c", "d", "e", "f" };
        for (int i = 0; i < names.Length; i++)
        {
            // Column is i % 3 and row is i / 3, so e, at i = 4, sits at (500, 350).
            Counted(ui, names[i], new Vector2(300 + 200 * (i % 3), 200 + 150 * (i / 3)), grid, clicks);
        }
        // The first step gives the focus to the first button of the open panel; Focus then moves
        // it to the case's start.
        ui.Host.Step();
        Assert.Equal("a", ui.Host.Ui.Focused?.Name);
        ui.Host.Ui.Focus(ui.Host.Find(start));
        foreach (var k in keys)
        {
            Key(ui, k);
        }
        Assert.Equal(end, ui.Host.Ui.Focused?.Name);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Enter_presses_the_focused_button_as_a_mouse_would_and_the_arrows_stay_readable()
    {
        using var ui = new UiFixture();
        var menu = Panel(ui, "menu", modal: false);
        var clicks = new List<string>();
        Counted(ui, "Play", new Vector2(640, 200), menu, clicks);
        var settings = Counted(ui, "Settings", new Vector2(640, 300), menu, clicks);
        var log = new List<string>();
        var trigger = settings.SceneObject.AddComponent<EventTrigger>();
        foreach (var kind in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerUp })
        {
            var entry = new EventTriggerEntry { EventId = kind };
            entry.Callback.AddListener(d => log.Add($"{kind} {d!.PointerId}"));
            trigger.Triggers.Add(entry);
        }
        // Done in the very first frame: the focus moves on from Play to Settings within that step,
        // and the key must still read as down for other code afterwards.
        ui.Host.Input.SetKey(Runtime.Key.Down, true);
        ui.Host.Step();
        Assert.True(ui.Host.Input.GetKeyDown(Runtime.Key.Down));
        Assert.Equal(UiButtonState.Highlighted, settings.State);

        // Down is let go in the same frame as Enter goes down, so the press lands on Settings
        // without the focus moving again.
        ui.Host.Input.SetKey(Runtime.Key.Down, false);
        ui.Host.Input.SetKey(Runtime.Key.Enter, true);
        ui.Host.Step();
        // Key presses go through the pointer events under their own pointer id. As with a mouse,
        // the press alone gives no click; the click comes with the release.
        Assert.Equal([$"PointerDown {PointerEventData.KeyboardPointerId}"], log);
        Assert.Empty(clicks);
        Assert.Equal(UiButtonState.Pressed, settings.State);
        ui.Host.Input.SetKey(Runtime.Key.Enter, false);
        ui.Host.Step();
        Assert.Equal(2, log.Count);
        Assert.Equal(["Settings"], clicks);
    }

    [Fact]
    public void The_most_recently_opened_modal_panel_owns_the_keys_and_closing_it_gives_them_back_where_they_were()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var menu = Panel(ui, "menu", modal: false);
        Counted(ui, "Play", new Vector2(640, 200), menu, clicks);
        Counted(ui, "Settings", new Vector2(640, 300), menu, clicks);
        // A dialog nested in the screen's group keeps its buttons to itself.
        var dialog = Panel(ui, "settings dialog", modal: true, parent: menu);
        Counted(ui, "Close", new Vector2(640, 500), dialog, clicks);
        var prompt = Panel(ui, "rating prompt", modal: true);
        Counted(ui, "Later", new Vector2(900, 500), prompt, clicks);
        // Both are turned off before the first step, so no frame sees them open and the order of
        // opening is set by the SetActive calls below.
        dialog.SetActive(false);
        prompt.SetActive(false);
        ui.Host.Step();
        // Moves the focus off the default button, so that its return to Settings at the end shows
        // a remembered place and not a fresh start at Play.
        Key(ui, Runtime.Key.Down);
        Assert.Equal("Settings", ui.Host.Ui.Focused?.Name);
        Assert.Equal(["menu"], ui.Host.Ui.OpenPanels.Select(p => p.Name));

        // A step after each opening lets the order be seen: prompt first, dialog second.
        prompt.SetActive(true);
        ui.Host.Step();
        dialog.SetActive(true);
        ui.Host.Step();
        // The list does not follow the order of opening, since the prompt comes last in it
        // although it opened first. Ownership does follow it, so only the dialog's Close can be
        // reached.
        Assert.Equal(["menu", "settings dialog", "rating prompt"], ui.Host.Ui.OpenPanels.Select(p => p.Name));
        Assert.Equal(["Close"], ui.Host.Ui.NavigableButtons.Select(b => b.Name));
        // Close is the only button in reach, so an arrow leaves the focus where it is.
        Key(ui, Runtime.Key.Up);
        Assert.Equal("Close", ui.Host.Ui.Focused?.Name);

        // Closing unwinds one panel at a time: first the prompt, which is still open, gets the
        // keys, then the menu.
        dialog.SetActive(false);
        ui.Host.Step();
        Assert.Equal("Later", ui.Host.Ui.Focused?.Name);
        prompt.SetActive(false);
        ui.Host.Step();
        Assert.Equal("Settings", ui.Host.Ui.Focused?.Name);
        Assert.Empty(clicks);
    }

    [Fact]
    public void With_no_open_panel_the_keys_are_left_to_the_game()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        // Buttons outside any panel, as the touch controls of a level.
        Counted(ui, "throttle", new Vector2(1100, 600), ui.Canvas, clicks);
        Counted(ui, "brake", new Vector2(900, 600), ui.Canvas, clicks);
        var pause = Panel(ui, "pause panel", modal: true);
        Counted(ui, "Resume", new Vector2(640, 360), pause, clicks);
        // At scale 0 the panel counts as closed although it is active, so Resume takes neither the
        // focus nor Enter.
        pause.Transform.LocalScale = Vector3.Zero;
        Key(ui, Runtime.Key.Left);
        Key(ui, Runtime.Key.Enter);
        Assert.Null(ui.Host.Ui.Focused);
        Assert.Empty(ui.Host.Ui.OpenPanels);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_panel_shrinking_away_takes_no_pointer_no_enter_and_no_scripted_press_and_a_held_press_comes_up_without_a_click()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var screen = Panel(ui, "screen", modal: false);
        Counted(ui, "Under", new Vector2(640, 360), screen, clicks);
        var pause = Panel(ui, "pause panel", modal: true);
        var resume = Counted(ui, "Resume", new Vector2(640, 360), pause, clicks);
        ui.Host.Step();
        Assert.Equal("Resume", ui.Host.Ui.Focused?.Name);

        ui.MouseAt(640, 360);
        // The button stays down while the panel begins to close, so the release below falls on a
        // panel that is already shrinking.
        ui.Mouse(true);
        ui.Host.Tweens.ScaleTo(pause, Vector3.Zero, 0.5f);
        // True as soon as the tween is started, before any step and with the panel still at full
        // size.
        Assert.True(ui.Host.Ui.IsInert(resume.SceneObject));
        Assert.DoesNotContain(ui.Host.Ui.OpenPanels, p => p.Name == "pause panel");
        ui.Mouse(false);
        Assert.Empty(clicks);
        Assert.False(ui.Host.Ui.IsPressed(resume.SceneObject));

        // The keys went back to the screen; the pointer now reaches the button under the closing panel.
        Assert.Equal("Under", ui.Host.Ui.Focused?.Name);
        // A scripted press on the closing panel's button is refused with a warning, and the
        // release that follows gives no click either.
        ui.Host.Ui.Press(resume.SceneObject);
        ui.Host.Step();
        ui.Host.Ui.Release(resume.SceneObject);
        ui.Host.Step();
        Assert.Empty(clicks);
        Assert.True(ui.Host.Log.Contains("takes no press", LogLevel.Warning));
        ui.Click(640, 360);
        Assert.Equal(["Under"], clicks);
    }

    [Fact]
    public void A_dialog_authored_at_scale_0_opens_when_it_grows()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var dialog = Panel(ui, "settings dialog", modal: true);
        Counted(ui, "Close", new Vector2(640, 360), dialog, clicks);
        dialog.Transform.LocalScale = Vector3.Zero;
        ui.Host.Step();
        Assert.Empty(ui.Host.Ui.OpenPanels);
        // The dialog is active but not open at scale 0. Once the steps below let it grow from
        // there, it is listed as open and Enter reaches Close.
        ui.Host.Tweens.ScaleTo(dialog, new Vector3(0.6f, 0.6f, 1f), 0.5f);
        ui.Host.Step();
        ui.Host.Step();
        Assert.Equal(["settings dialog"], ui.Host.Ui.OpenPanels.Select(p => p.Name));
        Key(ui, Runtime.Key.Enter);
        Assert.Equal(["Close"], clicks);
    }

    [Fact]
    public void Escape_runs_the_back_of_the_dialog_that_owns_the_keys_else_the_screens_never_both()
    {
        using var ui = new UiFixture();
        var calls = new List<string>();
        var screen = Panel(ui, "menu", modal: false);
        Counted(ui, "Play", new Vector2(640, 200), screen, calls);
        // Sits on the canvas, an ancestor of the dialog too, so the first Escape would add a
        // second entry if it carried on upward from the dialog's own handler.
        ui.Canvas.AddComponent<UiBack>().OnBack.AddListener(() => calls.Add("screen back"));
        var dialog = Panel(ui, "settings dialog", modal: true, parent: screen);
        Counted(ui, "Close", new Vector2(640, 500), dialog, calls);
        dialog.AddComponent<UiBack>().OnBack.AddListener(() =>
        {
            calls.Add("dialog back");
            // Starting to shrink is enough to give up the keys, so the second Escape already goes
            // to the screen's handler.
            ui.Host.Tweens.ScaleTo(dialog, Vector3.Zero, 0.5f);
        });
        ui.Host.Step();
        Key(ui, Runtime.Key.Escape);
        Assert.Equal(["dialog back"], calls);
        Key(ui, Runtime.Key.Escape);
        Assert.Equal(["dialog back", "screen back"], calls);
    }

    /// <summary>
    /// The columns are the graphic's mode, whether the mouse acts as touch, and whether the button
    /// is expected to show. Always ignores the second value, while Phone and Desktop are opposites.
    /// </summary>
    [Theory]
    [InlineData(UiShowIn.Always, false, true)]
    [InlineData(UiShowIn.Always, true, true)]
    [InlineData(UiShowIn.Phone, false, false)]
    [InlineData(UiShowIn.Phone, true, true)]
    [InlineData(UiShowIn.Desktop, false, true)]
    [InlineData(UiShowIn.Desktop, true, false)]
    public void A_graphic_shows_and_takes_pointers_only_in_its_mode_with_everything_under_it(UiShowIn showIn, bool phone, bool shown)
    {
        using var ui = new UiFixture();
        var panel = Panel(ui, "mobile buttons", modal: false);
        var throttle = ui.Button("throttle", new Vector2(1100, 600), new Vector2(150, 150), panel);
        // Set on the button's image only; the caption has to disappear with it through the
        // hierarchy.
        throttle.GetComponent<UiImage>()!.ShowIn = showIn;
        var caption = ui.Box("caption", new Vector2(75, 75), new Vector2(100, 40), throttle.SceneObject);
        // The caption covers the middle of the button, where the click lands, so it must let the
        // pointer through.
        caption.GetComponent<UiImage>()!.RaycastTarget = false;
        int clicks = 0;
        throttle.OnClick.AddListener(() => clicks++);
        ui.Host.Input.MouseActsAsTouch = phone;

        ui.Click(1100, 600);
        Assert.Equal(shown ? 1 : 0, clicks);
        // Two entries when shown, the button's image and the caption; the panel has no graphic to
        // add.
        Assert.Equal(shown ? 2 : 0, ui.Host.Ui.GetDrawList().Count);
        Assert.Equal(shown, ui.Host.Ui.NavigableButtons.Contains(throttle.SceneObject));
        // Hiding by mode leaves the object active, so code must not take ActiveInHierarchy as a
        // sign that the graphic is shown.
        Assert.True(throttle.SceneObject.ActiveInHierarchy);
    }
}
