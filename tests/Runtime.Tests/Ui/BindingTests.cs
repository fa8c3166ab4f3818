/*
 * Checks how an event calls methods by name on a target, mostly by clicking a button in a
 * UiFixture and reading what a Recorder wrote down. The bindings carry a constant, an object
 * reference or nothing, and in the last case the event's own data can fill the argument. A binding
 * that fails is expected to log an error and leave the rest of the event running, so tests look at
 * both the log and the recorded calls.
 */
using System.Numerics;

namespace Ridgeflip.Runtime.Tests.Ui;

public class BindingTests
{
    [Fact]
    public void Bindings_pass_their_constants_in_order_before_code_listeners()
    {
        using var ui = new UiFixture();
        var rec = ui.Host.CreateObject("Main Camera").AddComponent<Recorder>();
        var panel = ui.Host.CreateObject("panel");
        var button = ui.Button("b", new Vector2(100, 100), new Vector2(100, 100));
        // Added before the bindings yet expected last in the list, which shows that the order
        // comes from the kind of call and not from the time of adding.
        button.OnClick.AddListener(() => rec.Calls.Add("listener"));
        // The constants cover the argument kinds: 0.25 is written as a double and reaches a float
        // parameter. The last entry acts on the panel instead of the recorder, so its effect is
        // checked through ActiveSelf.
        button.OnClick.Bindings.AddRange(
        [
            Binding.Call(rec, nameof(Recorder.Hit)),
            Binding.Call(rec, nameof(Recorder.Level), 3),
            Binding.Call(rec, nameof(Recorder.Volume), 0.25),
            Binding.Call(rec, nameof(Recorder.Say), "hi"),
            Binding.Call(rec, nameof(Recorder.Flag), true),
            Binding.CallWithReference(rec, nameof(Recorder.Show), panel),
            Binding.Call(panel, nameof(SceneObject.SetActive), false),
        ]);
        ui.Click(100, 100);
        Assert.Equal(["hit", "level 3", "volume 0.25", "say hi", "flag True", "show panel", "listener"], rec.Calls);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, ui.Host.Log.ErrorCount);
    }

    /// <summary>
    /// Each row holds a label shown on failure, a factory and a part of the expected message. The
    /// factory takes the recorder as an argument because that object exists only once the test has
    /// built its fixture. Names match by case, so "hit" does not find Hit, and an int parameter
    /// refuses 2.5 and the text "3" instead of converting them.
    /// </summary>
    public static TheoryData<string, Func<Recorder, Binding>, string> Faults => new()
    {
        { "unknown method", r => Binding.Call(r, "Nope"), "has no public method 'Nope'" },
        { "wrong case", r => Binding.Call(r, "hit"), "has no public method 'hit'" },
        { "fraction to an int", r => Binding.Call(r, nameof(Recorder.Level), 2.5), "2.5 is not a whole 32-bit number" },
        { "text to an int", r => Binding.Call(r, nameof(Recorder.Level), "3"), "takes no text argument" },
        { "missing argument", r => Binding.Call(r, nameof(Recorder.Level)), "takes no call without an argument" },
        { "no target", _ => new Binding { Method = "Hit" }, "has no target" },
        { "throws", r => Binding.Call(r, nameof(Recorder.Fail)), "boom" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_binding_that_cannot_be_made_is_logged_and_the_others_still_run(string fault, Func<Recorder, Binding> make, string message)
    {
        using var ui = new UiFixture();
        var rec = ui.Host.CreateObject("r").AddComponent<Recorder>();
        var button = ui.Button("b", new Vector2(100, 100), new Vector2(100, 100));
        // The faulty binding goes first, so the single "hit" proves that the run went on after the
        // failure.
        button.OnClick.Bindings.Add(make(rec));
        button.OnClick.Bindings.Add(Binding.Call(rec, nameof(Recorder.Hit)));
        ui.Click(100, 100);
        Assert.True(ui.Host.Log.Contains(message, LogLevel.Error), fault);
        Assert.Equal(["hit"], rec.Calls);
    }

    [Fact]
    public void A_destroyed_target_reads_as_missing()
    {
        using var host = new Host();
        var rec = host.CreateObject("r").AddComponent<Recorder>();
        var b = Binding.Call(rec, nameof(Recorder.Hit));
        host.DestroyImmediate(rec.SceneObject);
        // The binding still holds its reference to the component, so the destroyed state has to be
        // noticed at the call; the result is false and an error is logged, with no exception.
        Assert.False(b.Invoke(host));
        Assert.True(host.Log.Contains("was destroyed", LogLevel.Error));
    }

    [Fact]
    public void A_pointer_entry_binding_without_a_constant_receives_the_event_data()
    {
        using var ui = new UiFixture();
        var rec = ui.Host.CreateObject("r").AddComponent<Recorder>();
        var box = ui.Box("throttle", new Vector2(100, 100), new Vector2(100, 100));
        var entry = new EventTriggerEntry { EventId = EventTriggerType.PointerDown };
        entry.Callback.Bindings.Add(Binding.Call(rec, nameof(Recorder.Data)));
        box.AddComponent<EventTrigger>().Triggers.Add(entry);
        // Only sets the position; the step inside Mouse(true) is what delivers the pointer-down,
        // here with pointer id -1.
        ui.MouseAt(100, 100);
        ui.Mouse(true);
        Assert.Equal(["data -1"], rec.Calls);
        // The same binding resolves when the event supplies PointerEventData. With null, for an
        // event without data, nothing can fill the parameter and the error is the one for a
        // missing argument.
        Assert.True(Binding.Call(rec, nameof(Recorder.Data)).TryResolve(typeof(PointerEventData), out _, out _));
        Assert.False(Binding.Call(rec, nameof(Recorder.Data)).TryResolve(null, out _, out string? error));
        Assert.Contains("takes no call without an argument", error);
    }

    [Fact]
    public void A_clone_keeps_its_bindings_pointed_into_the_copy_and_drops_code_listeners()
    {
        using var ui = new UiFixture();
        var template = ui.Host.CreateTemplate("row");
        template.AddComponent<UiRect>().SetTopLeftBox(new Vector2(100, 100), new Vector2(100, 100));
        template.AddComponent<UiImage>();
        var rec = template.AddComponent<Recorder>();
        var button = template.AddComponent<UiButton>();
        button.OnClick.Bindings.Add(Binding.Call(rec, nameof(Recorder.Hit)));
        int listened = 0;
        button.OnClick.AddListener(() => listened++);

        // The copy must call its own Recorder: the template's list stays empty, and the counter
        // stays at 0 because the code listener is not carried over.
        var copy = ui.Host.Instantiate(template, ui.Canvas.Transform);
        ui.Click(100, 100);
        Assert.Equal(["hit"], copy.GetComponent<Recorder>()!.Calls);
        Assert.Empty(rec.Calls);
        Assert.Equal(0, listened);
    }
}
