/*
 * Turns button presses in a settings dialog into changes of the stored settings and paints the
 * result back onto the dialog. Press parses a colon-separated name, applies the change through
 * Host.Settings and ends in Refresh, which rewrites all captions, tints and the status line.
 * Binding a key spans frames: Press only records the wanted action and slot, and OnUpdate then
 * polls until a key ends the wait. While that wait lasts, _waiting and Host.Ui.KeysCaptured are
 * set together, and StopWaiting clears both. Widgets are found by object name below this
 * component's transform, and a name that is not found is skipped silently.
 */
using System.Globalization;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The player's settings in the main menu's settings dialog: window, pacing, volumes, keys and pad
/// buttons. Every change is saved at once; a key is bound by pressing its button and then the key.
/// </summary>
/// <remarks>
/// The dialog's buttons call <see cref="Press"/> with what they change ("fullscreen", "key:throttle:0",
/// "pad:fire", ...) and are named after the same thing, so their captions can be kept up to date here.
/// The menu's mute is not one of these: it stays the menu's own and is not stored.
/// </remarks>
public sealed class SettingsScreen : Component
{
    /// <summary>
    /// Refresh indexes this table directly for conflicts and the key prompt, so an action added to
    /// InputBindings needs an entry here or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, string> ActionNames = new(StringComparer.Ordinal)
    {
        [InputBindings.Throttle] = "THROTTLE",
        [InputBindings.Brake] = "BRAKE",
        [InputBindings.LeanBack] = "LEAN BACK",
        [InputBindings.LeanForward] = "LEAN FORWARD",
        [InputBindings.Pause] = "PAUSE",
        [InputBindings.Restart] = "RESTART",
        [InputBindings.Fire] = "FIRE",
        [InputBindings.Camera] = "CAMERA",
    };

    /// <summary>The action and slot waiting for a key, or null.</summary>
    private (string Action, int Slot)? _waiting;

    /// <summary>
    /// One-off message that takes precedence over the other status texts in Refresh. Each Press
    /// drops it first, and so does a completed binding.
    /// </summary>
    private string? _notice;

    /// <summary>The action and key slot that the next key press binds, or null.</summary>
    public (string Action, int Slot)? WaitingFor => _waiting;

    /// <summary>Changes one setting; see the remarks for the names.</summary>
    public void Press(string what)
    {
        ArgumentNullException.ThrowIfNull(what);
        var settings = Host.Settings;
        _notice = null;
        // "key:throttle:0" becomes "key", "throttle" and "0". The length guards in the cases below
        // run before the later parts are read; a name that fails its guard falls through to the
        // warning.
        string[] parts = what.Split(':');
        switch (parts[0])
        {
            case "resolution":
                settings.Change(s =>
                {
                    var list = PlayerSettings.Resolutions;
                    // FindIndex gives -1 for a size that is not in the list, so the next line then
                    // picks entry 0. From the last entry the remainder wraps to 0 as well.
                    int i = list.ToList().FindIndex(r => r.Width == s.Width && r.Height == s.Height);
                    (s.Width, s.Height) = list[(i + 1) % list.Count];
                });
                break;
            case "fullscreen":
                settings.Change(s => s.Fullscreen = !s.Fullscreen);
                break;
            case "vsync":
                settings.Change(s => s.VSync = !s.VSync);
                break;
            case "frameCap":
                settings.Change(s =>
                {
                    var caps = PlayerSettings.FrameCaps;
                    // Same cycle as for the resolution: an unlisted cap gives -1 + 1 = 0, the
                    // first entry, and the last entry wraps round to it.
                    s.FrameCap = caps[(caps.ToList().IndexOf(s.FrameCap) + 1) % caps.Count];
                });
                break;
            case "volume" when parts.Length == 3:
                float step = parts[2] == "up" ? 0.1f : -0.1f;
                settings.Change(s =>
                {
                    switch (parts[1])
                    {
                        case "master": s.MasterVolume = Step(s.MasterVolume, step); break;
                        case "music": s.MusicVolume = Step(s.MusicVolume, step); break;
                        default: s.EffectsVolume = Step(s.EffectsVolume, step); break;
                    }
                });
                break;
            case "key" when parts.Length == 3 && InputBindings.IsAction(parts[1]):
                // Nothing is bound yet. Pressing another key button during a wait simply moves the
                // wait to that action and slot.
                _waiting = (parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture));
                Host.Ui.KeysCaptured = true;
                break;
            case "pad" when parts.Length == 2 && InputBindings.PadActions.Contains(parts[1]):
                settings.Change(s =>
                {
                    int next = s.Bindings.PadButtonOf(parts[1]) + 1;
                    // Cycles through the pad buttons and "none", stored as -1: the last button
                    // goes to -1, and the next press gives -1 + 1 = 0, the first button.
                    s.Bindings.SetPadButton(parts[1], next >= InputBindings.PadButtonCount ? -1 : next);
                });
                break;
            case "reset":
                // Replaces the whole bindings object, so keys and pad buttons are reset together
                // while window, pacing and volumes stay.
                settings.Change(s => s.Bindings = InputBindings.Defaults());
                _notice = "CONTROLS BACK TO THE DEFAULTS";
                break;
            default:
                Host.Log.Warning($"SettingsScreen: '{what}' is not a setting.");
                break;
        }
        Refresh();
    }

    /// <summary>
    /// Clamps first, then rounds to tenths so that repeated steps do not pile up float error: 0.7
    /// up gives 0.8, and 1 up stays 1.
    /// </summary>
    private static float Step(float volume, float step) => MathF.Round(Math.Clamp(volume + step, 0f, 1f) * 10f) / 10f;

    protected override void OnStart() => Refresh();

    protected override void OnUpdate()
    {
        if (_waiting is not { } w)
        {
            return;
        }
        var input = Host.Input;
        // Tested before the scan, so Escape ends the wait and leaves the slot's key as it was.
        if (input.GetKeyDown(Key.Escape))
        {
            StopWaiting();
            Refresh();
            return;
        }
        // Scans in the order of the Key enum and acts on the first key that went down this frame;
        // keys outside this range cannot be bound here.
        for (var k = Key.Left; k <= Key.Digit9; k++)
        {
            if (!input.GetKeyDown(k))
            {
                continue;
            }
            // Comes before the fixed-key test and stores Key.None, so Backspace empties the slot
            // and never becomes a binding itself.
            if (k == Key.Backspace)
            {
                Host.Settings.Change(s => s.Bindings.SetKey(w.Action, w.Slot, Key.None));
            }
            else if (InputBindings.IsFixed(k))
            {
                // Returns without StopWaiting, so the wait goes on and the player can press
                // another key straight away.
                _notice = $"{InputBindings.KeyLabel(k).ToUpperInvariant()} IS A FIXED KEY: PRESS ANOTHER";
                Refresh();
                return;
            }
            else
            {
                Host.Settings.Change(s => s.Bindings.SetKey(w.Action, w.Slot, k));
            }
            _notice = null;
            StopWaiting();
            Refresh();
            return;
        }
    }

    /// <summary>
    /// Ends a pending wait when the component is disabled, so the key capture does not outlast it.
    /// </summary>
    protected override void OnDisable()
    {
        if (_waiting is not null)
        {
            StopWaiting();
        }
    }

    private void StopWaiting()
    {
        _waiting = null;
        Host.Ui.KeysCaptured = false;
    }

    /// <summary>Brings every caption and the status line up to date with the settings.</summary>
    public void Refresh()
    {
        var s = Host.Settings.Current;
        var b = s.Bindings;
        Caption("resolution", s.Fullscreen ? "FULL SCREEN" : $"{s.Width} x {s.Height}");
        Caption("fullscreen", s.Fullscreen ? "ON" : "OFF");
        Caption("vsync", s.VSync ? "ON" : "OFF");
        Caption("frameCap", s.FrameCap == 0 ? "NONE" : s.FrameCap.ToString(CultureInfo.InvariantCulture));
        Label("master value", Percent(s.MasterVolume));
        Label("music value", Percent(s.MusicVolume));
        Label("effects value", Percent(s.EffectsVolume));
        var conflicts = new List<string>();
        foreach (var action in InputBindings.Actions)
        {
            // Covers keys and pad buttons alike, so each slot and the pad button are compared
            // again below to tint just the one that clashes.
            var others = b.ConflictsOf(action);
            for (int slot = 0; slot < InputBindings.KeySlots; slot++)
            {
                string name = $"key:{action}:{slot}";
                bool waiting = _waiting == (action, slot);
                Caption(name, waiting ? "KEY?" : InputBindings.KeyLabel(b.KeysOf(action)[slot]).ToUpperInvariant());
                var key = b.KeysOf(action)[slot];
                // Empty slots are left out, since two actions with Key.None would otherwise count
                // as sharing a key.
                bool clash = key != Key.None && others.Any(o => b.KeysOf(o).Contains(key));
                Tint(name, waiting ? Waiting : clash ? Clash : Normal);
            }
            if (InputBindings.PadActions.Contains(action))
            {
                int pad = b.PadButtonOf(action);
                Caption("pad:" + action, InputBindings.PadLabel(pad));
                Tint("pad:" + action, pad >= 0 && others.Any(o => b.PadButtonOf(o) == pad) ? Clash : Normal);
            }
            Label("conflict:" + action, others.Count > 0 ? "!" : string.Empty);
            // Two clashing actions each list the other; only the one that sorts first adds the
            // line, so the pair is reported once.
            if (others.Count > 0 && string.CompareOrdinal(action, others[0]) < 0)
            {
                conflicts.Add($"{ActionNames[action]} AND {string.Join(", ", others.Select(o => ActionNames[o]))}");
            }
        }
        string status = _waiting is { } w
            ? _notice ?? $"PRESS A KEY FOR {ActionNames[w.Action]}   (ESCAPE: KEEP, BACKSPACE: CLEAR)"
            : _notice ?? (conflicts.Count > 0 ? "SAME KEY: " + string.Join("; ", conflicts) : "SPACE, ESCAPE AND THE DIGITS ARE FIXED");
        // True only when the conflict text is what the status line shows; a notice or a key prompt
        // keeps the normal colour.
        bool clashShown = _waiting is null && _notice is null && conflicts.Count > 0;
        Label("status", status, clashShown ? ClashText : StatusText);
    }

    private static readonly System.Numerics.Vector4 Normal = new(0.18f, 0.22f, 0.32f, 1f);
    private static readonly System.Numerics.Vector4 Clash = new(0.75f, 0.25f, 0.2f, 1f);
    private static readonly System.Numerics.Vector4 Waiting = new(0.85f, 0.55f, 0.1f, 1f);
    private static readonly System.Numerics.Vector4 StatusText = new(0.82f, 0.86f, 0.93f, 1f);
    private static readonly System.Numerics.Vector4 ClashText = new(1f, 0.55f, 0.45f, 1f);

    /// <summary>
    /// Rounds before the cast, which would otherwise cut a product just below 70 down to 69.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private Transform? Row(string name) => FindDeep(Transform, name);

    /// <summary>
    /// Depth-first search in which the first match wins, so a name used twice in the dialog reaches
    /// only the earlier object. The starting transform itself is not tested.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }
            if (FindDeep(c, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private void Caption(string button, string text)
    {
        if (Row(button)?.Find("caption") is { } caption)
        {
            SetText(caption, text);
        }
    }

    private void Label(string name, string text, System.Numerics.Vector4? color = null)
    {
        if (Row(name) is { } t)
        {
            SetText(t, text, color);
        }
    }

    /// <summary>
    /// Takes the text component on the object itself or else on its child "text". Without a colour
    /// the label keeps the one it has.
    /// </summary>
    private static void SetText(Transform t, string text, System.Numerics.Vector4? color = null)
    {
        var label = t.SceneObject.GetComponent<UiText>() ?? t.Find("text")?.SceneObject.GetComponent<UiText>();
        if (label is not null)
        {
            label.Text = text;
            if (color is { } c)
            {
                label.Color = c;
            }
        }
    }

    private void Tint(string button, System.Numerics.Vector4 color)
    {
        if (Row(button)?.SceneObject.GetComponent<UiImage>() is { } image)
        {
            image.Color = color;
        }
    }
}
