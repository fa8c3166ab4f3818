/*
 * Checks how ContentLibrary turns JSON scenes and templates into live objects, and how it reports
 * content it cannot use. Most tests write files through a ContentFixture, load them, then look at
 * the library's errors, the host's scene entries and log, or the objects built by LoadNow. Loading
 * a library registers scenes without building them; objects appear in the host only when a scene
 * is loaded. Both reading modes are covered: AtLoad finds faults during Load, OnFirstUse only when
 * the content is first needed. Many fixtures place line breaks inside the JSON on purpose, because
 * the expected messages contain line numbers.
 */
using System.Globalization;
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Runtime.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// Holds four objects: First with its inactive Child, and Second with its Inner. The references
    /// cover the path forms: "/Second" starts at a scene root, "Child" starts at the object that
    /// owns the component, and ".." climbs to the parent. The tests using it must also supply the
    /// Coin template and the "beep" clip, or the scene is faulty.
    /// </summary>
    private const string EveryKind = """
        {
          "objects": [
            {
              "name": "First", "tag": "Player", "layer": 3,
              "transform": { "position": [1, 2.5, -3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
              "components": [
                {
                  "type": "ContentProbe",
                  "settings": {
                    "Count": 7, "Speed": 1.25, "Flag": true, "Label": "hi", "Mood": "Angry",
                    "Size": [3, 4], "Offset": [1, 0, 0], "Turn": [0, 0, 90], "Tint": "#FF800040",
                    "Numbers": [1, 2, 3], "Words": ["a", "b"],
                    "Tuning": { "Grip": 0.5, "Gears": [4, 5] },
                    "Other": "/Second", "OtherTransform": "Child", "Peer": "/Second/Inner",
                    "Prefab": "template:Coin", "Clip": "beep", "Scale": 3,
                    "OnPoke": [ { "target": "/Second/Inner", "component": "ContentProbe", "method": "Poke", "argument": 3 } ]
                  }
                },
                { "type": "Tests/Authored ContentProbe" }
              ],
              "children": [ { "name": "Child", "active": false, "components": [ { "type": "ContentProbe" } ] } ]
            },
            { "name": "Second", "children": [ { "name": "Inner", "components": [ { "type": "ContentProbe", "settings": { "Other": "..", "OtherTransform": "../../First/Child" } } ] } ] }
          ]
        }
        """;

    private const string Coin = """{ "object": { "name": "Coin", "components": [ { "type": "ContentProbe", "settings": { "Other": "Shine" } } ], "children": [ { "name": "Shine" } ] } }""";

    [Fact]
    public void Scene_with_every_kind_of_setting_builds_as_written_under_a_comma_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a number such as 2.5 would be misread if parsing
        // followed the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var f = new ContentFixture("Every").Scene("Every", EveryKind).Template("Coin", Coin);
            // Clips must be registered before Load, because reading a scene checks clip names and
            // reports an unknown one as a fault.
            f.Host.Audio.Clips.Register("beep", 0.1f, _ => 0f);
            f.Load();
            Assert.Empty(f.Library!.Errors);
            f.Host.Scenes.LoadNow("Every");

            var first = f.Host.Find("First")!;
            Assert.Equal(("Player", 3), (first.Tag, first.Layer));
            Assert.Equal(new Vector3(1, 2.5f, -3), first.Transform.Position);
            // Angles are compared to three decimals because they pass through a quaternion and
            // back, which rounds.
            Assert.Equal(90f, first.Transform.EulerAngles.Y, 3);
            Assert.Equal(new Vector3(2, 2, 2), first.Transform.LocalScale);

            var p = first.GetComponent<ContentProbe>()!;
            Assert.Equal((7, 1.25f, true, "hi", Mood.Angry), (p.Count, p.Speed, p.Flag, p.Label, p.Mood));
            Assert.Equal(new Vector2(3, 4), p.Size);
            Assert.Equal(90f, Euler.FromQuaternion(p.Turn).Z, 3);
            // The colour text is read as two hex digits per channel, alpha last: 80 is 128 and 40
            // is 64, each divided by 255.
            Assert.Equal(new Vector4(1f, 128 / 255f, 0f, 64 / 255f), p.Tint);
            Assert.Equal([1, 2, 3], p.Numbers);
            Assert.Equal(["a", "b"], p.Words);
            Assert.Equal(0.5f, p.Tuning.Grip);
            Assert.Equal([4, 5], p.Tuning.Gears);
            Assert.Equal(3f, p.Scale);
            Assert.NotNull(first.GetComponent<AuthoredProbe>());

            var second = f.Host.Find("Second")!;
            var inner = second.Transform.Find("Inner")!.SceneObject;
            Assert.Same(second, p.Other);
            // Child is inactive, yet a path still resolves to it.
            Assert.Same(first.Transform.Find("Child"), p.OtherTransform);
            Assert.Same(inner.GetComponent<ContentProbe>(), p.Peer);
            // The setting holds the library's own template object, not a copy of it.
            Assert.Same(f.Library!.GetTemplate("Coin"), p.Prefab);
            Assert.True(p.Prefab!.IsTemplate);
            Assert.Same(f.Host.Audio.Clips.Get("beep"), p.Clip);

            var innerProbe = inner.GetComponent<ContentProbe>()!;
            Assert.Same(second, innerProbe.Other);
            Assert.Same(first.Transform.Find("Child"), innerProbe.OtherTransform);

            // The binding calls the method with its constant.
            p.OnPoke!.Invoke(f.Host, p, null, "poke");
            Assert.Equal(3, innerProbe.Received);

            // Inside a template, a path stays inside it.
            var coin = f.Library.GetTemplate("Coin")!;
            Assert.Same(coin.Transform.Find("Shine")!.SceneObject, coin.GetComponent<ContentProbe>()!.Other);
        }
        finally
        {
            // Restored even when an assertion fails, so later work on this thread does not run
            // under the German culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Creation_callbacks_see_every_root_and_inactive_objects_wait_for_activation()
    {
        using var f = new ContentFixture("Every").Scene("Every", EveryKind).Template("Coin", Coin);
        f.Host.Audio.Clips.Register("beep", 0.1f, _ => 0f);
        f.Load();
        f.Host.Scenes.LoadNow("Every");
        var first = f.Host.Find("First")!;
        // First is listed before Second, so its callback could only find Second if the roots are
        // all built before creation callbacks run.
        Assert.True(first.GetComponent<ContentProbe>()!.SawSecondRootAtCreate);

        var child = first.Transform.Find("Child")!.SceneObject;
        var childProbe = child.GetComponent<ContentProbe>()!;
        // An object that is inactive in the file gets OnCreate on its first activation, and
        // SetActive runs it before returning.
        Assert.False(childProbe.WasCreated);
        child.SetActive(true);
        Assert.True(childProbe.WasCreated);
    }

    [Fact]
    public void Each_load_builds_fresh_objects_and_settings()
    {
        using var f = new ContentFixture("Every").Scene("Every", EveryKind).Template("Coin", Coin);
        f.Host.Audio.Clips.Register("beep", 0.1f, _ => 0f);
        f.Load();
        f.Host.Scenes.LoadNow("Every");
        var before = f.Host.Find("First")!.GetComponent<ContentProbe>()!;
        // Changes the built list so that a list shared with the parsed content would show up as a
        // fourth number after the reload.
        before.Numbers.Add(99);
        f.Host.Scenes.LoadNow("Every");
        var after = f.Host.Find("First")!.GetComponent<ContentProbe>()!;
        Assert.NotSame(before, after);
        Assert.Equal([1, 2, 3], after.Numbers);
        // First, Child, Second and Inner. The objects of the first load are gone, and the Coin
        // template with its Shine child is not counted.
        Assert.Equal(4, f.Host.ObjectCount);
    }

    [Fact]
    public void Scenes_are_registered_in_list_order_and_a_broken_one_keeps_its_place_but_builds_nothing()
    {
        using var f = new ContentFixture("A", "Broken", "C")
            .Scene("A", """{ "objects": [ { "name": "a" } ] }""")
            .Scene("Broken", """{ "objects": [ { "name": "b", "components": [ { "type": "NoSuchThing" } ] } ] }""")
            .Scene("C", """{ "objects": [ { "name": "c" } ] }""");
        f.Load();
        Assert.Equal(["A", "Broken", "C"], f.Host.Scenes.Entries.Select(e => e.Name));
        // C keeps index 2 although the scene before it is broken, so build positions follow the
        // list and do not shift when a scene fails.
        Assert.Equal(2, f.Host.Scenes.Entries.Single(e => e.Name == "C").BuildIndex);
        Assert.False(f.Library!.IsSceneValid("Broken"));
        Assert.True(f.Host.Log.Contains("Broken.scene.json", LogLevel.Error));

        // Loading a broken scene does not throw: it builds nothing and writes an error to the log.
        f.Host.Scenes.LoadNow("Broken");
        Assert.Equal(0, f.Host.ObjectCount);
        Assert.True(f.Host.Log.Contains("Scene 'Broken' was not loaded", LogLevel.Error));
    }

    [Fact]
    public void A_scene_read_on_first_use_reports_its_fault_when_first_loaded_and_the_others_still_load()
    {
        using var f = new ContentFixture("A", "Broken", "Again", "C")
            .Scene("A", """{ "objects": [ { "name": "a" } ] }""")
            .Scene("Broken", "{ \"objects\": [\n { \"name\": \"b\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }")
            .Scene("C", """{ "objects": [ { "name": "c" } ] }""");
        // Replaces the list written by the constructor, which can only express plain names and not
        // an entry with its own "file".
        File.WriteAllText(Path.Combine(f.Directory, "scenes.json"), """{ "scenes": [ "A", "Broken", { "name": "Again", "file": "Broken" }, "C" ] }""");
        f.Load(reading: ContentReading.OnFirstUse);
        // In this mode Load registers the names without reading the scene files, so the unknown
        // component has not been noticed yet.
        Assert.Empty(f.Library!.Errors);
        Assert.Equal(["A", "Broken", "Again", "C"], f.Host.Scenes.Entries.Select(e => e.Name));

        f.Host.Scenes.LoadNow("Broken");
        Assert.Equal(0, f.Host.ObjectCount);
        var fault = Assert.Single(f.Library.Errors);
        // The line is 2 because the JSON breaks right after the opening of "objects".
        Assert.Equal(("scenes/Broken.scene.json", 2), (fault.File, fault.Line));
        Assert.Contains("unknown component 'NoSuchThing'", fault.Message);
        Assert.True(f.Host.Log.Contains("Content: scenes/Broken.scene.json:2", LogLevel.Error));
        Assert.True(f.Host.Log.Contains("Scene 'Broken' was not loaded", LogLevel.Error));

        // The file is read once; its other name and later loads name the same fault.
        f.Host.Scenes.LoadNow("Again");
        Assert.Single(f.Library.Errors);
        // The newest log entry repeats the known fault, while the library still holds just one
        // error. "Again" shares the file, so it is invalid as well.
        Assert.Contains("NoSuchThing", f.Host.Log.Entries[^1].Message);
        Assert.False(f.Library.IsSceneValid("Again"));

        f.Host.Scenes.LoadNow("C");
        Assert.NotNull(f.Host.Find("c"));
        // A was never loaded into the host, and the fault in its neighbour does not make it
        // invalid.
        Assert.True(f.Library.IsSceneValid("A"));
        Assert.Single(f.Library.Errors);
    }

    [Fact]
    public void Templates_read_on_first_use_are_read_with_the_templates_they_name_when_a_scene_names_them()
    {
        using var f = new ContentFixture("Plain", "User", "Bad")
            .Scene("Plain", """{ "objects": [ { "name": "p" } ] }""")
            .Scene("User", """{ "objects": [ { "name": "u", "components": [ { "type": "ContentProbe", "settings": { "Prefab": "template:Outer" } } ] } ] }""")
            .Scene("Bad", """{ "objects": [ { "name": "b", "components": [ { "type": "ContentProbe", "settings": { "Prefab": "template:Broken" } } ] } ] }""")
            .Template("Outer", """{ "object": { "name": "Outer", "components": [ { "type": "ContentProbe", "settings": { "Prefab": "template:Inner" } } ] } }""")
            .Template("Inner", """{ "object": { "name": "Inner" } }""")
            .Template("Broken", "{ \"object\": { \"name\": \"Broken\", \"components\": [\n { \"type\": \"NoSuchThing\" } ] } }");
        f.Load(reading: ContentReading.OnFirstUse);
        // Plain names no template, so the broken one stays unread and Errors stays empty.
        f.Host.Scenes.LoadNow("Plain");
        Assert.NotNull(f.Host.Find("p"));
        Assert.Empty(f.Library!.Errors);

        f.Host.Scenes.LoadNow("User");
        var outer = f.Host.Find("u")!.GetComponent<ContentProbe>()!.Prefab;
        Assert.NotNull(outer);
        Assert.Same(f.Library.GetTemplate("Outer"), outer);
        // Outer itself names Inner, so reading Outer for the scene had to bring in Inner too.
        Assert.Same(f.Library.GetTemplate("Inner"), outer.GetComponent<ContentProbe>()!.Prefab);
        Assert.Empty(f.Library.Errors);

        f.Host.Scenes.LoadNow("Bad");
        // The scene's own JSON is sound; it fails because the template it names does. Nothing of
        // it is built.
        Assert.Null(f.Host.Find("b"));
        // Exactly one entry may start this way, so the template's fault is logged once even though
        // the scene that needs it fails too.
        Assert.Single(f.Host.Log.Entries, e => e.Message.StartsWith("Content: templates/Broken.template.json:2", StringComparison.Ordinal));
        Assert.True(f.Host.Log.Contains("Scene 'Bad' was not loaded", LogLevel.Error));
        // The names are sorted before comparing, so this checks which templates are usable and not
        // their order.
        Assert.Equal(["Inner", "Outer"], f.Library.TemplateNames.Order());
    }

    [Fact]
    public void A_scene_listed_under_a_second_name_builds_from_the_same_file_at_its_own_build_position()
    {
        using var f = new ContentFixture("A", "C");
        File.WriteAllText(Path.Combine(f.Directory, ContentLibrary.SceneListFile),
            """{ "scenes": ["A", { "name": "Again", "file": "A" }, "C"] }""");
        // The file calls itself "A" in its "scene" key, and is still accepted when listed as
        // "Again".
        f.Scene("A", """{ "scene": "A", "objects": [ { "name": "a" } ] }""")
            .Scene("C", """{ "objects": [ { "name": "c" } ] }""");
        f.Load();
        Assert.Empty(f.Library!.Errors);
        Assert.Equal(["A", "Again", "C"], f.Host.Scenes.Entries.Select(e => e.Name));
        Assert.Equal(1, f.Host.Scenes.Entries.Single(e => e.Name == "Again").BuildIndex);
        Assert.True(f.Library.IsSceneValid("Again"));

        f.Host.Scenes.LoadNow("Again");
        // The active scene carries the name from the list, not the name of the file it was built
        // from.
        Assert.Equal("Again", f.Host.Scenes.ActiveSceneName);
        Assert.NotNull(f.Host.Find("a"));
    }

    /// <summary>
    /// The four entries lack a file, give a number as file, have an empty name, and carry an
    /// unknown extra key.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "B" }""")]
    [InlineData("""{ "name": "B", "file": 3 }""")]
    [InlineData("""{ "name": "", "file": "A" }""")]
    [InlineData("""{ "name": "B", "file": "A", "extra": 1 }""")]
    public void A_malformed_second_name_is_a_fault_of_its_line_and_the_other_scenes_load(string entry)
    {
        using var f = new ContentFixture("A");
        File.WriteAllText(Path.Combine(f.Directory, ContentLibrary.SceneListFile), "{ \"scenes\": [\"A\",\n" + entry + "] }");
        f.Scene("A", """{ "objects": [ { "name": "a" } ] }""");
        f.Load();
        Assert.Contains("scenes.json:2", f.Errors);
        Assert.Contains("expected a scene name or", f.Errors);
        Assert.Equal(["A"], f.Host.Scenes.Entries.Select(e => e.Name));
    }

    [Theory]
    [InlineData(ContentReading.AtLoad)]
    [InlineData(ContentReading.OnFirstUse)]
    public void A_template_that_names_a_broken_template_is_not_loaded_either(ContentReading reading)
    {
        using var f = new ContentFixture()
            .Template("Bad", """{ "object": { "name": "Bad", "components": [ { "type": "ContentProbe", "settings": { "Count": "many" } } ] } }""")
            .Template("User", """{ "object": { "name": "User", "components": [ { "type": "ContentProbe", "settings": { "Prefab": "template:Bad" } } ] } }""")
            .Template("Fine", """{ "object": { "name": "Fine" } }""");
        f.Load(reading: reading);
        // With OnFirstUse, asking for TemplateNames is what gets the templates read, so this line
        // must come before the checks on Errors. User drops out because it names Bad, and the
        // failure passes on to whoever names a broken template.
        Assert.Equal(["Fine"], f.Library!.TemplateNames);
        Assert.Contains("templates/User.template.json", f.Errors);
        // A loaded template is not an object of the scene, so Find does not return it.
        Assert.Null(f.Host.Find("Fine"));
    }

    public static TheoryData<string, string, string[]> Faults => new()
    {
        { "malformed JSON", "{ \"objects\": [ { \"name\": \"A\", }\n,, ] }", ["F.scene.json:2", "malformed JSON"] },
        { "duplicate key", "{ \"objects\": [\n { \"name\": \"A\", \"name\": \"B\" } ] }", ["F.scene.json:2", "appears twice"] },
        { "unknown component", "{ \"objects\": [\n { \"name\": \"A\",\n \"components\": [ { \"type\": \"Nope\" } ] } ] }", ["F.scene.json:3", "object 'A'", "field 'type'", "unknown component 'Nope'"] },
        { "unknown field", "{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": {\n \"Speeed\": 1 } } ] } ] } ] }", ["F.scene.json:2", "object 'A/B'", "field 'ContentProbe.Speeed'", "no public setting"] },
        { "wrong value type", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": { \"Count\": 1.5 } } ] } ] }", ["field 'ContentProbe.Count'", "whole number"] },
        { "unknown enum name", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": { \"Mood\": \"Happy\" } } ] } ] }", ["field 'ContentProbe.Mood'", "Calm, Angry"] },
        { "nested field", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": { \"Tuning\": { \"Gears\": [1, \"x\"] } } } ] } ] }", ["field 'ContentProbe.Tuning.Gears[1]'"] },
        { "path to nowhere", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": { \"Other\": \"/Canvas/Score\" } } ] } ] }", ["field 'ContentProbe.Other'", "no root object 'Canvas'"] },
        { "component missing on target", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": { \"Peer\": \"B\" } } ], \"children\": [ { \"name\": \"B\" } ] } ] }", ["field 'ContentProbe.Peer'", "no component of type 'ContentProbe'"] },
        { "unknown template", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": { \"Prefab\": \"template:Ghost\" } } ] } ] }", ["field 'ContentProbe.Prefab'", "no template 'Ghost'"] },
        { "unknown sound", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": { \"Clip\": \"silence\" } } ] } ] }", ["field 'ContentProbe.Clip'", "no AudioClip named 'silence'"] },
        { "binding method missing", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": { \"OnPoke\": [ { \"target\": \".\", \"component\": \"ContentProbe\", \"method\": \"Kick\" } ] } } ] } ] }", ["field 'ContentProbe.OnPoke[0].method'", "no public method 'Kick'"] },
        { "binding argument does not fit", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": { \"OnPoke\": [ { \"target\": \".\", \"component\": \"ContentProbe\", \"method\": \"Poke\", \"argument\": \"three\" } ] } } ] } ] }", ["field 'ContentProbe.OnPoke[0].method'", "takes a text"] },
        { "binding without argument on a method that needs one", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": { \"OnPoke\": [ { \"target\": \".\", \"component\": \"ContentProbe\", \"method\": \"Poke\" } ] } } ] } ] }", ["no public method 'Poke' with no parameter"] },
        { "layer out of range", "{ \"objects\": [ { \"name\": \"A\", \"layer\": 32 } ] }", ["field 'layer'", "0 to 31"] },
        { "unknown object key", "{ \"objects\": [ { \"name\": \"A\", \"colour\": 1 } ] }", ["field 'colour'", "unknown key"] },
        { "missing name", "{ \"objects\": [ { \"tag\": \"x\" } ] }", ["field 'name'"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_reported_with_file_line_object_and_field_and_the_scene_is_not_loaded(string why, string json, string[] expected)
    {
        using var f = new ContentFixture("F").Scene("F", json);
        f.Load();
        Assert.False(f.Library!.IsSceneValid("F"), why);
        foreach (var e in expected)
        {
            // The fragments are searched in all errors joined together, so they need not stand in
            // one message or in this order.
            Assert.Contains(e, f.Errors);
        }
        f.Host.Scenes.LoadNow("F");
        Assert.Equal(0, f.Host.ObjectCount);
    }

    /// <summary>
    /// Leaving out "component" makes the target object itself the receiver, here its SetActive
    /// method.
    /// </summary>
    [Fact]
    public void A_binding_without_a_component_calls_the_object_itself()
    {
        using var f = new ContentFixture("S").Scene("S", """
            { "objects": [
              { "name": "Button", "components": [ { "type": "ContentProbe", "settings": {
                  "OnPoke": [ { "target": "/Panel", "method": "SetActive", "argument": false } ] } } ] },
              { "name": "Panel" } ] }
            """);
        f.Load();
        Assert.Empty(f.Library!.Errors);
        f.Host.Scenes.LoadNow("S");
        var probe = f.Host.Find("Button")!.GetComponent<ContentProbe>()!;
        probe.OnPoke!.Invoke(f.Host, probe, null, "click");
        // Find does not return inactive objects, so null shows that the binding switched Panel
        // off.
        Assert.Null(f.Host.Find("Panel"));
    }

    /// <summary>
    /// Without "argument" the loader accepts a method that takes PointerEventData, and passes it
    /// the data given to Invoke. Poke, which takes an int, is refused in the same situation.
    /// </summary>
    [Fact]
    public void An_event_binding_without_an_argument_may_name_a_method_that_takes_the_pointer_data()
    {
        using var f = new ContentFixture("S").Scene("S", """
            { "objects": [ { "name": "Pad", "components": [ { "type": "ContentProbe", "settings": {
                "OnPoke": [ { "target": ".", "component": "ContentProbe", "method": "Touched" } ] } } ] } ] }
            """);
        f.Load();
        Assert.Empty(f.Library!.Errors);
        f.Host.Scenes.LoadNow("S");
        var probe = f.Host.Find("Pad")!.GetComponent<ContentProbe>()!;
        probe.OnPoke!.Invoke(f.Host, probe, new PointerEventData { PointerId = 4 }, "pointer down");
        Assert.Equal(4, probe.Received);
    }

    // The files are parsed together on several threads; their faults must still come in reading order:
    // templates by name, then the scenes as listed.
    [Fact]
    public void Faults_of_several_files_are_reported_in_the_order_the_files_are_read()
    {
        // Zed is listed before Alpha so that sorting scenes by name would give a different order
        // from the list and fail the test.
        using var f = new ContentFixture("Zed", "Fine", "Alpha")
            .Template("Bad", "{ \"name\": ")
            .Scene("Zed", "{ \"objects\": [\n\n ] ] }")
            .Scene("Fine", """{ "objects": [ { "name": "f" } ] }""")
            .Scene("Alpha", "{ \"objects\": [ { \"name\": \"a\", \"name\": \"b\" } ] }");
        f.Load();
        Assert.Equal(3, f.Library!.Errors.Count);
        Assert.StartsWith("templates/Bad.template.json", f.Library.Errors[0].ToString());
        Assert.StartsWith("scenes/Zed.scene.json:3", f.Library.Errors[1].ToString());
        Assert.StartsWith("scenes/Alpha.scene.json:1", f.Library.Errors[2].ToString());
        Assert.Contains("appears twice", f.Library.Errors[2].ToString());
        Assert.True(f.Library.IsSceneValid("Fine"));
    }

    [Fact]
    public void A_missing_scene_list_or_scene_file_is_reported()
    {
        using var f = new ContentFixture("Listed");
        // Listed is in the scene list but no file was written for it, and Load reports that
        // instead of throwing.
        f.Load();
        Assert.Contains("scenes/Listed.scene.json", f.Errors);
        File.Delete(Path.Combine(f.Directory, ContentLibrary.SceneListFile));
        // Loads again from the same folder, now without its list. Errors belongs to the new
        // library, so the first report does not carry over.
        f.Load();
        Assert.Contains("scenes.json: missing", f.Errors);
    }

    public static TheoryData<string, byte[], string[]> TextFaults => new()
    {
        { "a byte that is not UTF-8 in a name", Latin1("{ \"objects\": [\n { \"name\": \"Gr\u00E4und\" } ] }"), ["F.scene.json:2", "byte 0xE4 at column 15", "not UTF-8"] },
        { "a byte that is not UTF-8 in a comment", Latin1("// caf\u00E9\n{ \"objects\": [] }"), ["F.scene.json:1", "0xE9"] },
        { "a character cut off at the end", [.. Latin1("{ \"objects\": [] } // "), 0xE2, 0x82], ["F.scene.json:1", "0xE2"] },
        { "a lone surrogate in a value", Latin1("{ \"objects\": [\n { \"name\": \"\\ud800\" } ] }"), ["F.scene.json:2", "field 'name'", "lone surrogate"] },
        { "a lone surrogate in a key", Latin1("{ \"objects\": [\n\n { \"\\udc00\": 1 } ] }"), ["F.scene.json:3", "lone surrogate"] },
    };

    [Theory]
    [MemberData(nameof(TextFaults))]
    public void A_file_whose_text_cannot_be_decoded_is_a_fault_with_its_line(string why, byte[] bytes, string[] expected)
    {
        using var f = new ContentFixture("F", "G").SceneBytes("F", bytes).Scene("G", """{ "objects": [ { "name": "g" } ] }""");
        f.Load();
        Assert.False(f.Library!.IsSceneValid("F"), why);
        // G is a sound file loaded beside the bad one, showing that a decoding failure stays
        // within its own file.
        Assert.True(f.Library.IsSceneValid("G"), why);
        foreach (var e in expected)
        {
            Assert.Contains(e, f.Errors);
        }
    }

    [Fact]
    public void A_byte_order_mark_is_skipped_and_lines_count_after_it()
    {
        // The three leading bytes are the UTF-8 byte order mark. The layer is out of range on
        // purpose, so that there is a fault whose line number can be checked.
        using var f = new ContentFixture("F").SceneBytes("F", [0xEF, 0xBB, 0xBF, .. Latin1("{ \"objects\": [\n { \"name\": \"A\", \"layer\": 99 } ] }")]);
        f.Load();
        Assert.Contains("F.scene.json:2: object 'A', field 'layer'", f.Errors);
        f.Scene("F", "\uFEFF{ \"objects\": [ { \"name\": \"A\" } ] }");
        f.Load();
        Assert.Empty(f.Library!.Errors);
    }

    public static TheoryData<string, string, string[]> PhysicsFaults => new()
    {
        { "a scale beyond a float", """{ "name": "A", "transform": { "scale": [1, 1e39, 1] } }""", ["F.scene.json:2", "object 'A'", "field 'transform.scale'", "item 1 is 1e39"] },
        { "a position beyond the bounds", """{ "name": "A", "transform": { "position": [-2e6, 0, 0] } }""", ["field 'transform.position'", "-1e6 to 1e6"] },
        { "a box of zero size", """{ "name": "A", "components": [ { "type": "BoxCollider", "settings": { "Size": [1, 0, 1] } } ] }""", ["field 'BoxCollider.Size'", "more than 0", "[1, 0, 1]"] },
        { "a radius past the bounds", """{ "name": "A", "components": [ { "type": "SphereCollider", "settings": { "Radius": 5e7 } } ] }""", ["field 'SphereCollider.Radius'"] },
        { "a negative mass", """{ "name": "A", "components": [ { "type": "Rigidbody", "settings": { "Mass": -1 } } ] }""", ["field 'Rigidbody.Mass'"] },
        { "a parent of zero scale above a collider", """{ "name": "A", "transform": { "scale": [1, 1, 0] }, "children": [ { "name": "B", "components": [ { "type": "CapsuleCollider" } ] } ] }""",
            ["F.scene.json:2", "object 'A'", "field 'transform.scale'", "collider on 'A/B'"] },
        { "a mirrored collider", """{ "name": "A", "transform": { "scale": [-1, 1, 1] }, "components": [ { "type": "SphereCollider" } ] }""", ["object 'A'", "field 'transform.scale'"] },
        { "scales that multiply past the range", """{ "name": "A", "transform": { "scale": [1000, 1, 1] }, "children": [ { "name": "B", "transform": { "scale": [1000, 1, 1] }, "components": [ { "type": "BoxCollider", "settings": { "Size": [2, 1, 1] } } ] } ] }""",
            ["object 'A/B'", "field 'BoxCollider'", "measures from 1 to 2E+06"] },
        { "a collider scaled to a speck", """{ "name": "A", "transform": { "scale": [0.001, 0.001, 0.001] }, "components": [ { "type": "SphereCollider", "settings": { "Radius": 0.01 } } ] }""",
            ["object 'A'", "field 'SphereCollider'", "1e-4"] },
    };

    [Theory]
    [MemberData(nameof(PhysicsFaults))]
    public void A_value_the_physics_engine_cannot_take_is_a_fault_and_the_scene_is_not_loaded(string why, string obj, string[] expected)
    {
        using var f = new ContentFixture("F").Scene("F", "{ \"objects\": [\n" + obj + "\n] }");
        // The runtime's own assembly is needed here, or the colliders and bodies would be reported
        // as unknown components.
        f.Load(withRuntime: true);
        Assert.False(f.Library!.IsSceneValid("F"), why);
        foreach (var e in expected)
        {
            Assert.Contains(e, f.Errors);
        }
    }

    [Fact]
    public void Colliders_inside_the_engine_range_pass_whatever_scales_they_sit_under()
    {
        // A's x scale of 1000 is large, but B's 0.01 brings it back to 10, so the box measures 5
        // by 1 by 2 in the world. The position lies exactly on both bounds, which are allowed.
        // Mirror may have a negative scale because no collider sits on or below it.
        using var f = new ContentFixture("F").Scene("F", """
            { "objects": [ { "name": "A", "transform": { "scale": [1000, 0.5, 2], "position": [1e6, -1e6, 0] }, "children": [
              { "name": "B", "transform": { "scale": [0.01, 1, 1] }, "components": [
                { "type": "BoxCollider", "settings": { "Size": [0.5, 2, 1], "Center": [0, 1, 0] } },
                { "type": "Rigidbody", "settings": { "Mass": 150 } } ] },
              { "name": "Mirror", "transform": { "scale": [-1, 1, 1] } } ] } ] }
            """);
        f.Load(withRuntime: true);
        Assert.Empty(f.Library!.Errors);
    }

    [Theory]
    [InlineData(ContentReading.AtLoad)]
    [InlineData(ContentReading.OnFirstUse)]
    public void A_setting_its_component_refuses_drops_the_template_by_file_line_object_and_field(ContentReading reading)
    {
        using var f = new ContentFixture("S")
            .Template("Bad", "{ \"object\": { \"name\": \"Bad\", \"children\": [ { \"name\": \"Part\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": {\n \"Positive\": -3 } } ] } ] } }")
            .Template("User", """{ "object": { "name": "User", "components": [ { "type": "ContentProbe", "settings": { "Prefab": "template:Bad" } } ] } }""")
            .Template("Fine", """{ "object": { "name": "Fine", "components": [ { "type": "ContentProbe", "settings": { "Positive": 2 } } ] } }""")
            .Scene("S", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "settings": { "Prefab": "template:Fine" } } ] } ] }""");
        f.Load(reading: reading);
        // Bad is dropped because the setter throws on -3, and User because it names Bad. As this
        // reads the templates in the OnFirstUse case, it has to precede the checks on Errors.
        Assert.Equal(["Fine"], f.Library!.TemplateNames);
        Assert.Contains("templates/Bad.template.json:2: object 'Bad/Part', field 'ContentProbe.Positive':", f.Errors);
        // .NET appends "(Parameter 'value')" to the message of an argument exception; the report
        // must leave that out.
        Assert.DoesNotContain("(Parameter", f.Errors);
        Assert.Contains("templates/User.template.json", f.Errors);
        Assert.True(f.Library.IsSceneValid("S"));
        Assert.Equal(2f, f.Library.GetTemplate("Fine")!.GetComponent<ContentProbe>()!.Positive);
    }

    [Fact]
    public void A_setting_its_component_refuses_in_a_scene_is_named_by_file_and_line_when_built()
    {
        using var f = new ContentFixture("S").Scene("S", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"ContentProbe\", \"settings\": {\n\n \"Positive\": 0 } } ] } ] }");
        f.Load();
        // Building all scenes as a trial returns the failures as texts, so the fault can be found
        // before anyone loads the scene.
        var fault = Assert.Single(f.Library!.TryBuildEveryScene(f.Host));
        Assert.StartsWith("Scene 'S' was not loaded: scenes/S.scene.json:3: object 'A', field 'ContentProbe.Positive':", fault);
        f.Host.Scenes.LoadNow("S");
        Assert.Equal(0, f.Host.ObjectCount);
        Assert.True(f.Host.Log.Contains("scenes/S.scene.json:3", LogLevel.Error));
    }

    private static byte[] Latin1(string text) => System.Text.Encoding.Latin1.GetBytes(text);
}
