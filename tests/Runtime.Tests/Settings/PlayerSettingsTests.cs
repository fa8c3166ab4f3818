/*
 * Checks that player settings survive a save and a reload, that a broken file is set aside with a
 * precise error, and that bindings drive input and on-screen hints. The file tests open a Host's
 * Settings on a temporary directory and look at both the host and the directory afterwards. The
 * binding tests need no file: they work on InputBindings directly or feed key and pad states into
 * a host, where they count once a frame begins. InputHintTests follows the same bindings through
 * to the text of a label.
 */
using System.Globalization;
using Ridgeflip.Runtime.Tests.Store;

namespace Ridgeflip.Runtime.Tests.Settings;

public sealed class PlayerSettingsTests
{
    private static string SettingsFile(TempDir dir) => Path.Combine(dir.Path, PlayerSettings.FileName);

    [Fact]
    public void Settings_saved_and_read_back_are_the_same_and_a_missing_file_gives_the_defaults()
    {
        using var dir = new TempDir();
        var host = new Host(new HostOptions());
        host.Settings.Open(dir.Path);
        Assert.True(host.Settings.Current.Bindings.SameAs(InputBindings.Defaults()));
        // Opening alone must not create a file, so a missing one simply stands for the defaults.
        Assert.False(File.Exists(SettingsFile(dir)));

        var saved = CultureInfo.CurrentCulture;
        // A culture with a decimal comma must not leak into the file.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // Change is the only call made before the second host reads the directory, so it must
            // write the file itself. Under the German culture a careless writer would put 0,25 for
            // the volume, which is not a JSON number.
            host.Settings.Change(s =>
            {
                s.Width = 1920;
                s.Height = 1080;
                s.Fullscreen = true;
                s.VSync = false;
                s.FrameCap = 144;
                s.MusicVolume = 0.25f;
                s.Bindings.SetKey(InputBindings.Fire, 0, Key.G);
                // The second argument is the slot, so Fire now has G in slot 0 and LeftShift in
                // slot 1, and KeysOf must return them in that order.
                s.Bindings.SetKey(InputBindings.Fire, 1, Key.LeftShift);
                s.Bindings.SetPadButton(InputBindings.Pause, 9);
            });
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        var again = new Host(new HostOptions());
        again.Settings.Open(dir.Path);
        var s = again.Settings.Current;
        Assert.Equal((1920, 1080, true, false, 144, 0.25f), (s.Width, s.Height, s.Fullscreen, s.VSync, s.FrameCap, s.MusicVolume));
        Assert.Equal([Key.G, Key.LeftShift], s.Bindings.KeysOf(InputBindings.Fire));
        Assert.Equal(9, s.Bindings.PadButtonOf(InputBindings.Pause));
        // The volume must also have been passed on to the audio side by opening, not just be
        // stored in the settings.
        Assert.Equal(0.25f, again.Audio.MusicVolume);
        Assert.Equal(0, again.Log.ErrorCount);
    }

    /// <summary>
    /// Each case pairs a file text with the part of the message that locates the fault: a line for
    /// a syntax error, a path for a wrong value. In the second case Up is accepted and Wheel is the
    /// entry at index 1, hence keys.throttle[1].
    /// </summary>
    [Theory]
    [InlineData("{ \"vsync\": true,\n  \"frameCap\": 60,,, }", "line 2")]
    [InlineData("""{ "keys": { "throttle": ["Up", "Wheel"] } }""", "keys.throttle[1]: 'Wheel' is not a key name")]
    [InlineData("""{ "keys": { "brake": ["Space"] } }""", "keys.brake[0]: Space is a fixed key")]
    [InlineData("""{ "keys": { "jump": ["J"] } }""", "keys.jump: unknown action")]
    [InlineData("""{ "frameCap": 45 }""", "frameCap: 45 is not one of")]
    [InlineData("""{ "volume": { "music": 2 } }""", "volume.music: expected a number from 0 to 1")]
    [InlineData("""{ "pad": { "throttle": 2 } }""", "pad.throttle: not an action with a pad button")]
    [InlineData("""{ "resolution": [1280] }""", "resolution: expected [width, height]")]
    [InlineData("""[1, 2]""", "the top level: expected an object")]
    public void A_broken_settings_file_is_kept_aside_named_with_its_place_and_fault_and_the_defaults_are_used(string text, string fault)
    {
        using var dir = new TempDir();
        File.WriteAllText(SettingsFile(dir), text);
        var host = new Host(new HostOptions());
        host.Settings.Open(dir.Path);

        // Exactly one error is allowed, and it must name the file, the fault and the name under
        // which the file was kept.
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains(SettingsFile(dir), error);
        Assert.Contains(fault, error);
        Assert.False(File.Exists(SettingsFile(dir)));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PlayerSettings.FileName + ".bad-*"));
        // The player's text must be kept unchanged, so that it can still be repaired by hand.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(Path.GetFileName(aside), error);
        Assert.True(host.Settings.Current.Bindings.SameAs(InputBindings.Defaults()));
        // One fault discards the whole file, so the frame cap is back at its default of 60.
        Assert.Equal(60, host.Settings.Current.FrameCap);
    }

    [Fact]
    public void Conflicting_bindings_are_reported_for_both_actions_and_fixed_keys_cannot_be_bound()
    {
        var b = InputBindings.Defaults();
        // W already belongs to Throttle by default, so putting it in Fire's second slot makes a
        // clash that both actions must report. The binding is accepted all the same, whereas the
        // fixed keys below are refused with an exception.
        b.SetKey(InputBindings.Fire, 1, Key.W);
        Assert.Equal([InputBindings.Throttle], b.ConflictsOf(InputBindings.Fire));
        Assert.Equal([InputBindings.Fire], b.ConflictsOf(InputBindings.Throttle));
        Assert.Empty(b.ConflictsOf(InputBindings.Brake));
        Assert.Throws<ArgumentException>(() => b.SetKey(InputBindings.Fire, 0, Key.Digit3));
        Assert.Throws<ArgumentException>(() => b.SetKey(InputBindings.Fire, 0, Key.Escape));
    }

    [Fact]
    public void An_action_reads_its_bound_key_and_pad_button()
    {
        var host = new Host(new HostOptions());
        var input = host.Input;
        input.SetPadButton(7, true);
        // States set beforehand count from BeginFrame on, which also works out what went down in
        // this frame.
        input.BeginFrame();
        Assert.True(input.GetActionDown(InputBindings.Pause));
        Assert.True(input.PadInUse);
        input.SetPadButton(7, false);
        input.SetKey(Key.F, true);
        // Button 7 is released and F pressed before the same frame, so input must pass from pad to
        // keyboard in one go.
        input.BeginFrame();
        Assert.True(input.GetActionDown(InputBindings.Fire) && !input.GetActionDown(InputBindings.Pause));
        Assert.False(input.PadInUse);
    }
}

public sealed class InputHintTests
{
    [Fact]
    public void A_hint_names_the_bound_key_and_the_pad_button_while_the_pad_is_in_use()
    {
        var host = new Host(new HostOptions());
        var label = host.CreateObject("hint");
        var text = label.AddComponent<UiText>();
        var hint = label.AddComponent<InputHint>();
        hint.Action = InputBindings.Fire;
        hint.Format = "{0}: FIRE";
        // The hint writes its text during a frame, so a step is needed before each check.
        host.Step();
        Assert.Equal("F: FIRE", text.Text);

        host.Input.SetPadButton(3, true);
        host.Step();
        Assert.Equal("Y: FIRE", text.Text);

        host.Input.SetPadButton(3, false);
        // The key press takes the hint back from pad to keyboard names. The new binding is then
        // made while the host is running, and the label must follow without being set up again.
        host.Input.SetKey(Key.G, true);
        host.Settings.Change(s => s.Bindings.SetKey(InputBindings.Fire, 0, Key.G));
        host.Step();
        Assert.Equal("G: FIRE", text.Text);
    }
}
