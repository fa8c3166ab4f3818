/*
 * Parses small text scripts and, in the tests that play them, feeds them to a GameSession built
 * from content written to a temporary folder. The content must exist before the session is
 * created, and the player is attached before the scene loads, so no scripted frame is missed. The
 * tests then step the host by hand and read input state, focus, open panels or found objects
 * between steps. The remaining tests stop at the parser and look at the events or the
 * ScriptException it gives.
 */
using Ridgeflip.Session;
using Ridgeflip.Runtime;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>Scripts fed into an in-process host: the same loop and feeder the executable runs.</summary>
public class ScriptPlayerTests
{
    /// <summary>
    /// Play's binding switches Panel off, so a completed click shows as Panel no longer being
    /// found.
    /// </summary>
    private const string MenuScene = """
        { "objects": [
          { "name": "Canvas", "components": [ { "type": "UiCanvas" } ], "children": [
            { "name": "Play", "components": [
                { "type": "UiRect", "settings": { "SizeDelta": [200, 80] } },
                { "type": "UiImage" },
                { "type": "UiButton", "settings": { "OnClick": [ { "target": "/Panel", "method": "SetActive", "argument": false } ] } } ] } ] },
          { "name": "Panel" } ] }
        """;

    /// <summary>
    /// The caller owns both results and must dispose the session before the folder its content came
    /// from; the nested usings in the tests do so, as the inner one ends first.
    /// </summary>
    private static (GameSession Session, TempDir Dir) Menu(string script)
    {
        var dir = new TempDir();
        dir.Write("content/scenes.json", """{ "scenes": ["Menu"] }""");
        dir.Write("content/scenes/Menu.scene.json", MenuScene);
        var session = GameSession.Create(new HostOptions { Seed = 1 }, dir["content"], null);
        Assert.Empty(session.Content.Errors);
        new ScriptPlayer(InputScript.Parse("test.txt", script.Split('\n')), "test.txt").Attach(session.Host);
        session.Host.Scenes.LoadNow("Menu");
        return (session, dir);
    }

    [Fact]
    public void A_click_is_down_in_its_frame_and_up_in_the_next()
    {
        var (session, dir) = Menu("2 click Space\n4 down Pad1Button2\n5 pointer 100 50\n");
        using (dir)
        using (session)
        {
            var host = session.Host;
            // One entry per step, read right after it, because the down and up flags hold for a
            // single frame.
            var seen = new List<(long Frame, bool Down, bool Held, bool Up, bool Pad)>();
            for (int i = 0; i < 6; i++)
            {
                host.Step();
                seen.Add((host.Time.FrameCount, host.Input.GetKeyDown(Key.Space), host.Input.GetKey(Key.Space), host.Input.GetKeyUp(Key.Space), host.Input.GetPadButtonDown(2)));
            }
            // Comparing the whole tuple also proves that the key counts as held, and not as up, in
            // its down frame.
            Assert.Equal([(2L, true, true, false, false)], seen.Where(s => s.Down));
            Assert.Equal([3L], seen.Where(s => s.Up).Select(s => s.Frame));
            // The script never releases the pad button, yet only frame 4 reports it: the down flag
            // marks the press, not the holding.
            Assert.Equal([4L], seen.Where(s => s.Pad).Select(s => s.Frame));
            Assert.Equal(new System.Numerics.Vector2(100, 50), host.Input.PointerPosition);
        }
    }

    [Fact]
    public void Clicking_a_ui_object_by_name_runs_the_button_binding_from_content()
    {
        var (session, dir) = Menu("3 click ui:Play\n");
        using (dir)
        using (session)
        {
            var host = session.Host;
            // The button acts on release, and a click at frame 3 is released at frame 4. Three
            // steps are too few to get there, so Panel must still be found; the two steps after
            // the check cover the release.
            for (int i = 0; i < 3; i++)
            {
                host.Step();
            }
            Assert.NotNull(host.Find("Panel"));
            host.Step();
            host.Step();
            Assert.Null(host.Find("Panel"));
            Assert.Equal(0, host.Log.ErrorCount);
        }
    }

    [Theory]
    [InlineData("7 click ui:Reset Scene", "Reset Scene")]
    [InlineData("7 down ui:Destroy  Foundations # the caption has one space", "Destroy Foundations")]
    [InlineData("7 up ui:Flatten", "Flatten")]
    public void A_ui_name_takes_the_rest_of_the_line(string line, string name)
    {
        // After ui: the name runs to the end of the line or to a #, and runs of spaces shrink to
        // one, so two spaces between Destroy and Foundations still match the caption.
        var script = InputScript.Parse("test.txt", [line]);
        Assert.Equal(name, script.Events[0].Input.UiName);
        Assert.Equal(7L, script.Events[0].Frame);
    }

    /// <summary>
    /// Play sits at y -100 and Settings at y 100, which makes Down lead to Settings and Up back to
    /// Play. The dialog starts inactive and closes through its UiBack binding. Rating prompt is
    /// active but scaled to zero, so it tests that such a panel is not reported as open.
    /// </summary>
    private const string PanelScene = """
        { "objects": [
          { "name": "Canvas", "components": [ { "type": "UiCanvas" } ], "children": [
            { "name": "Main buttons", "components": [ { "type": "UiPanel", "settings": { "Modal": false } } ], "children": [
              { "name": "Play", "components": [
                  { "type": "UiRect", "settings": { "AnchoredPosition": [0, -100], "SizeDelta": [200, 80] } }, { "type": "UiImage" },
                  { "type": "UiButton", "settings": { "OnClick": [ { "target": "/Played", "method": "SetActive", "argument": true } ] } } ] },
              { "name": "Settings", "components": [
                  { "type": "UiRect", "settings": { "AnchoredPosition": [0, 100], "SizeDelta": [200, 80] } }, { "type": "UiImage" },
                  { "type": "UiButton", "settings": { "OnClick": [ { "target": "/Canvas/Settings dialog", "method": "SetActive", "argument": true } ] } } ] },
              { "name": "Hint", "components": [ { "type": "UiRect" }, { "type": "UiText", "settings": { "Text": "arrows and Enter", "ShowIn": "Desktop" } } ] } ] },
            { "name": "Settings dialog", "active": false, "components": [
                { "type": "UiPanel" },
                { "type": "UiBack", "settings": { "OnBack": [ { "target": "/Canvas/Settings dialog", "method": "SetActive", "argument": false } ] } } ],
              "children": [ { "name": "Close", "components": [ { "type": "UiRect" }, { "type": "UiImage" }, { "type": "UiButton" } ] } ] },
            { "name": "Rating prompt", "transform": { "scale": [0, 0, 1] }, "components": [ { "type": "UiPanel" } ] } ] },
          { "name": "Played", "active": false } ] }
        """;

    [Fact]
    public void Scripted_arrows_Enter_and_Escape_drive_the_panels_and_the_dump_names_the_open_ones()
    {
        using var dir = new TempDir();
        dir.Write("content/scenes.json", """{ "scenes": ["Menu"] }""");
        dir.Write("content/scenes/Menu.scene.json", PanelScene);
        using var session = GameSession.Create(new HostOptions { Seed = 1 }, dir["content"], null);
        Assert.Empty(session.Content.Errors);
        // Down and Enter open the dialog within the first six frames, Escape at 8 closes it within
        // the next four, and Up and Enter press Play within the last four.
        var script = "2 click Down\n4 click Enter\n8 click Escape\n10 click Up\n12 click Enter\n";
        new ScriptPlayer(InputScript.Parse("test.txt", script.Split('\n')), "test.txt").Attach(session.Host);
        session.Start("Menu");
        var host = session.Host;
        // Reads the panel names from the same capture that makes the state dump, in its order,
        // without writing a file.
        string Panels() => string.Join(",", session.Dump.Capture(host)["panels"]!.AsArray().Select(n => n!.GetValue<string>()));

        host.Run(6);
        Assert.Equal("Main buttons,Settings dialog", Panels());
        Assert.Equal("Close", host.Ui.Focused?.Name);
        host.Run(4);
        Assert.Equal("Main buttons", Panels());
        // Closing the dialog gives the focus back to the button that opened it, which is why a
        // single Up then reaches Play.
        Assert.Equal("Settings", host.Ui.Focused?.Name);
        host.Run(4);
        // Played starts inactive and Find passes over inactive objects, so finding it proves that
        // Play's binding ran.
        Assert.True(host.Find("Played") is not null);
        Assert.Contains(host.Ui.GetDrawList(), d => d.Graphic.Name == "Hint");
    }

    [Theory]
    [InlineData("Digit0", Key.Digit0)]
    [InlineData("Digit9", Key.Digit9)]
    [InlineData("Escape", Key.Escape)]
    [InlineData("Enter", Key.Enter)]
    [InlineData("Z", Key.Z)]
    public void Key_names_of_the_script_form_are_read(string word, Key key)
    {
        Assert.Equal(key, InputScript.Parse("test.txt", [$"7 down {word}"]).Events[0].Input.Key);
    }

    /// <summary>
    /// A number past the last digit key, a wrong letter case, and a bare number, which .NET's own
    /// enum parsing would accept as a numeric value.
    /// </summary>
    [Theory]
    [InlineData("Digit10")]
    [InlineData("digit0")]
    [InlineData("0")]
    public void Near_key_names_are_a_bad_line_naming_the_input(string word)
    {
        var ex = Assert.Throws<ScriptException>(() => InputScript.Parse("test.txt", [$"7 down {word}"]));
        Assert.Contains($"'{word}'", ex.Message);
    }

    [Fact]
    public void Extra_words_after_a_key_are_still_a_bad_line()
    {
        var ex = Assert.Throws<ScriptException>(() => InputScript.Parse("test.txt", ["", "7 click Space Bar"]));
        Assert.Contains("test.txt", ex.Message);
        Assert.Equal(2, ex.LineNumber);
    }
}
