/*
 * Feeds mouse, touch and scripted presses to a simulated UI and checks which pointer events,
 * clicks, button states and draw colours come out. The tests build their own UiFixture, so they
 * share no input state or log. Pointer ids tell the sources apart in the logs: -1 is the mouse, 0
 * and 1 are touches, and -2 is a press made through Ui.Press. Touches and scripted presses show
 * their effect only after Host.Step has run a frame, so their order relative to the steps matters.
 */
using System.Numerics;

namespace Ridgeflip.Runtime.Tests.Ui;

public class UiPointerTests
{
    /// <summary>
    /// Attaches one listener per event kind and returns the live list they append to, so a caller
    /// can take the log before any input and read it afterwards. Entries join kind and pointer id,
    /// as in "PointerDown -1".
    /// </summary>
    private static (EventTrigger Trigger, List<string> Log) Trigger(SceneObject obj)
    {
        var log = new List<string>();
        var trigger = obj.AddComponent<EventTrigger>();
        foreach (var kind in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerUp })
        {
            var entry = new EventTriggerEntry { EventId = kind };
            entry.Callback.AddListener(d => log.Add($"{kind} {d!.PointerId}"));
            trigger.Triggers.Add(entry);
        }
        return (trigger, log);
    }

    [Fact]
    public void A_mouse_click_on_a_button_fires_once_in_the_frame_of_the_release()
    {
        using var ui = new UiFixture();
        var button = ui.Button("play", new Vector2(100, 100), new Vector2(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.MouseAt(100, 100);
        ui.Mouse(true);
        Assert.Equal(0, clicks);
        Assert.Equal(UiButtonState.Pressed, button.State);
        ui.Mouse(false);
        Assert.Equal(1, clicks);
        Assert.Equal(UiButtonState.Highlighted, button.State);
        // One more frame without new input shows that the release is not reported twice.
        ui.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Releasing_elsewhere_sends_pointer_up_but_no_click()
    {
        using var ui = new UiFixture();
        var button = ui.Button("throttle", new Vector2(100, 100), new Vector2(100, 50));
        var (_, log) = Trigger(button.SceneObject);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.MouseAt(100, 100);
        ui.Mouse(true);
        Assert.Equal(["PointerDown -1"], log);
        // The button is centred on (100, 100), so (600, 600) is far outside it when the mouse
        // comes up.
        ui.MouseAt(600, 600);
        ui.Mouse(false);
        Assert.Equal(["PointerDown -1", "PointerUp -1"], log);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_disabled_button_swallows_the_click_without_acting()
    {
        using var ui = new UiFixture();
        var under = ui.Button("under", new Vector2(100, 100), new Vector2(200, 200));
        var locked = ui.Button("level 2", new Vector2(100, 100), new Vector2(50, 50));
        locked.Interactable = false;
        int clicks = 0;
        under.OnClick.AddListener(() => clicks++);
        // The unequal steps identify the culprit if the total is not 0: 1 means the button beneath
        // fired, 100 the disabled one.
        locked.OnClick.AddListener(() => clicks += 100);
        ui.Click(100, 100);
        Assert.Equal(0, clicks);
        Assert.Equal(UiButtonState.Disabled, locked.State);
    }

    [Fact]
    public void Touches_drive_their_own_presses_and_two_buttons_can_be_held_together()
    {
        using var ui = new UiFixture();
        var left = ui.Box("left", new Vector2(100, 600), new Vector2(100, 100));
        var right = ui.Box("right", new Vector2(300, 600), new Vector2(100, 100));
        var (_, leftLog) = Trigger(left);
        var (_, rightLog) = Trigger(right);
        var input = ui.Host.Input;
        // Touch positions are fed from the top left like the pointer.
        input.SetTouch(0, TouchPhase.Began, new Vector2(100, 600));
        input.SetTouch(1, TouchPhase.Began, new Vector2(300, 600));
        ui.Host.Step();
        Assert.Equal(["PointerDown 0"], leftLog);
        Assert.Equal(["PointerDown 1"], rightLog);
        // A frame with no touch change: held touches must not log a second PointerDown.
        ui.Host.Step();
        input.SetTouch(1, TouchPhase.Ended, new Vector2(300, 600));
        ui.Host.Step();
        Assert.Equal(["PointerDown 1", "PointerUp 1"], rightLog);
        Assert.Single(leftLog);
        Assert.True(ui.Host.Ui.IsPressed(left));
    }

    [Fact]
    public void In_phone_mode_the_mouse_counts_once_as_the_first_touch()
    {
        using var ui = new UiFixture();
        var button = ui.Button("b", new Vector2(100, 100), new Vector2(100, 100));
        var (_, log) = Trigger(button.SceneObject);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The ids expected below are 0, not -1; a mouse counted both ways would add log entries or
        // a second click.
        ui.Host.Input.MouseActsAsTouch = true;
        ui.Click(100, 100);
        Assert.Equal(["PointerDown 0", "PointerUp 0"], log);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_by_name_reaches_the_handler_above_the_pressed_object_in_the_next_pointer_phase()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Fire", new Vector2(1000, 600), new Vector2(100, 100));
        // The icon gets no handler of its own, so the press has to climb to its parent button.
        var icon = button.SceneObject.CreateChild("icon");
        var (_, log) = Trigger(button.SceneObject);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Hidden under another widget: a scripted press still reaches it.
        ui.Box("cover", new Vector2(1000, 600), new Vector2(300, 300));

        Assert.True(ui.Host.Ui.Press(icon));
        // Press has already returned true, but the event itself waits for the next step.
        Assert.Empty(log);
        ui.Host.Step();
        Assert.Equal(["PointerDown -2"], log);
        ui.Host.Ui.Release(icon);
        ui.Host.Step();
        Assert.Equal(["PointerDown -2", "PointerUp -2"], log);
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(1000, 600), ui.Host.Ui.GetScreenCenter(button.SceneObject));

        var plain = ui.Host.CreateObject("plain");
        Assert.False(ui.Host.Ui.Press(plain));
        Assert.True(ui.Host.Log.Contains("nothing there takes presses", LogLevel.Warning));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_handlers_still_run()
    {
        using var ui = new UiFixture();
        var button = ui.Button("b", new Vector2(100, 100), new Vector2(100, 100));
        var ran = new List<string>();
        // The throwing listener is added first, so "second" is recorded only if dispatch goes on
        // after the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran.Add("second"));
        ui.Click(100, 100);
        Assert.Equal(["second"], ran);
        Assert.True(ui.Host.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void A_button_tints_its_image_with_the_look_of_its_state()
    {
        using var ui = new UiFixture();
        var button = ui.Button("b", new Vector2(100, 100), new Vector2(100, 100));
        button.PressedColor = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        ui.MouseAt(100, 100);
        ui.Mouse(true);
        // Single also requires that the button's image is the only thing drawn.
        var item = Assert.Single(ui.Host.Ui.GetDrawList());
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), item.Color);
        // Moving off before the release makes the final state Normal; in the click test the mouse
        // stays over the button and it ends Highlighted.
        ui.MouseAt(900, 600);
        ui.Mouse(false);
        Assert.Equal(UiButtonState.Normal, button.State);
    }
}
