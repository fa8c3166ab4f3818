/*
 * Checks that event bindings written in scene JSON reach component methods with the event's value.
 * A fixture loads the scene text, the host builds its objects, and the `MoodProbe` methods write
 * what they receive to `Heard`. `Load` has to run before a test reads the library's errors or
 * loads the scene into the host.
 */
using Ridgeflip.Runtime;

namespace Ridgeflip.Runtime.Tests.Content;

public sealed class MoodEvent : DataEvent<Mood>;

/// <summary>A component with an event that hands a value to its listeners.</summary>
public sealed class MoodProbe : Component
{
    public MoodEvent OnMood = new();
    public List<string> Heard = [];

    public void Feel(Mood mood) => Heard.Add($"{Name}:{mood}");

    /// <summary>
    /// Takes no parameter, so a binding to it shows that the event's value may be left out.
    /// </summary>
    public void Note() => Heard.Add($"{Name}:note");

    /// <summary>
    /// Takes text, not a `Mood`, which makes it the unsuitable target in the fault test.
    /// </summary>
    public void Named(string text) => Heard.Add(text);
}

public class DataEventContentTests
{
    /// <summary>
    /// `/B` is bound before `/A` although A is listed first as an object, so binding order and
    /// object order give different results.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Source", "components": [ { "type": "MoodProbe", "settings": {
              "OnMood": [
                { "target": "/B", "component": "MoodProbe", "method": "Feel" },
                { "target": "/A", "component": "MoodProbe", "method": "Feel" },
                { "target": "/A", "component": "MoodProbe", "method": "Note" } ] } } ] },
          { "name": "A", "components": [ { "type": "MoodProbe" } ] },
          { "name": "B", "components": [ { "type": "MoodProbe" } ] } ] }
        """;

    [Fact]
    public void Bindings_without_a_constant_receive_the_events_value_in_binding_order_before_code_listeners()
    {
        using var f = new ContentFixture("S").Scene("S", Scene);
        f.Load();
        Assert.Empty(f.Library!.Errors);
        f.Host.Scenes.LoadNow("S");
        var source = f.Host.Find("Source")!.GetComponent<MoodProbe>()!;
        var a = f.Host.Find("A")!.GetComponent<MoodProbe>()!;
        var b = f.Host.Find("B")!.GetComponent<MoodProbe>()!;
        var order = new List<string>();
        // Both probes write to one list, because two separate lists could not show which was
        // called first.
        b.Heard = order;
        a.Heard = order;
        source.OnMood.AddListener(m => order.Add($"code:{m}"));

        source.OnMood.Invoke(f.Host, source, Mood.Angry, "mood change");

        Assert.Equal(["B:Angry", "A:Angry", "A:note", "code:Angry"], order);
    }

    [Fact]
    public void A_bound_method_that_cannot_take_the_value_is_a_fault_naming_the_field()
    {
        using var f = new ContentFixture("S").Scene("S", """
            { "objects": [ { "name": "Source", "components": [ { "type": "MoodProbe", "settings": {
                "OnMood": [ { "target": ".", "component": "MoodProbe", "method": "Named" } ] } } ] } ] }
            """);
        f.Load();
        Assert.False(f.Library!.IsSceneValid("S"));
        Assert.Contains("S.scene.json:2", f.Errors);
        Assert.Contains("OnMood", f.Errors);
        Assert.Contains("'Named'", f.Errors);
    }
}
