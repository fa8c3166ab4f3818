/*
 * Turns the text of an input script into a list of timed events, refusing the whole script at its
 * first bad line. Load reads the file and hands its lines to Parse, which passes them one by one
 * to ParseLine; that appends zero, one or two events to a shared list, which Parse then sorts by
 * frame. Input names go through ParseInput, backed by a static name table that KeyName reads in
 * reverse. A bad line and an unreadable file both surface as a ScriptException, so a caller can
 * catch one type for either.
 */
using System.Globalization;
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>
/// The action decides which parts of a ScriptEvent count: Down and Up use Input, Tilt uses
/// Position.X, Pointer uses Position, and the touch actions use Position and TouchId. The parser
/// leaves the rest at their defaults.
/// </summary>
public enum ScriptAction
{
    Down,
    Up,
    Tilt,
    Pointer,
    TouchDown,
    TouchMove,
    TouchUp,
}

/// <summary>What a script line drives: a key, a mouse button, a pad button, or a UI object by name.</summary>
public readonly record struct ScriptInput(Key Key, MouseButton? Mouse, int PadButton, string? UiName)
{
    /// <summary>
    /// The order of the tests matters: a pad button of 0 or more wins over the key, so a key input
    /// has to carry -1 to print its key name.
    /// </summary>
    public override string ToString() => UiName is not null ? "ui:" + UiName
        : Mouse is { } m ? "Mouse" + m : PadButton >= 0 ? $"Pad1Button{PadButton}" : Key.ToString();
}

/// <summary>One timed input event; a click is read as a down in its frame and an up in the next.</summary>
public sealed record ScriptEvent(long Frame, int Line, ScriptAction Action, ScriptInput Input, Vector2 Position, int TouchId);

/// <summary>A bad script line: the file, the line number and why.</summary>
public sealed class ScriptException(string file, int line, string reason) : Exception($"{file}:{line}: {reason}")
{
    public string File { get; } = file;

    /// <summary>
    /// Counted from 1; 0 means the fault concerns the file as a whole, such as a failed read.
    /// </summary>
    public int LineNumber { get; } = line;
}

/// <summary>
/// A script of timed input: one event a line, <c>#</c> starts a comment, frames counted from 0.
/// <c>FRAME down|up|click INPUT</c>, <c>FRAME tilt X</c>, <c>FRAME pointer X Y</c> (pixels from the top left),
/// <c>FRAME touch down|move|up ID X Y</c>.
/// </summary>
public sealed class InputScript
{
    private static readonly Dictionary<string, Key> Keys = BuildKeys();

    /// <summary>
    /// Private, so that events come in only through Parse, which has sorted them.
    /// </summary>
    private InputScript(IReadOnlyList<ScriptEvent> events) => Events = events;

    /// <summary>Events in frame order; events of one frame in line order.</summary>
    public IReadOnlyList<ScriptEvent> Events { get; }

    public static InputScript Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(path, 0, "cannot be read: " + ex.Message);
        }
        return Parse(path, lines);
    }

    /// <summary>
    /// The file name serves only for fault messages, so text that is not on disk yet can be parsed
    /// too.
    /// </summary>
    public static InputScript Parse(string file, IReadOnlyList<string> lines)
    {
        var events = new List<ScriptEvent>();
        for (int i = 0; i < lines.Count; i++)
        {
            ParseLine(file, i + 1, lines[i], events);
        }
        // OrderBy is stable, which keeps line order within a frame. Sorting is needed even for a
        // script written in order: "5 click Space" followed by "5 down A" yields frames 5, 6, 5
        // before it.
        return new InputScript([.. events.OrderBy(e => e.Frame)]);
    }

    private static void ParseLine(string file, int line, string text, List<ScriptEvent> events)
    {
        // Cutting comes before splitting, so a # ends the line even inside a ui: name, and a line
        // holding only a comment ends up with no words.
        int hash = text.IndexOf('#');
        if (hash >= 0)
        {
            text = text[..hash];
        }
        // A null separator splits on any white space, so tabs and a trailing carriage return do no
        // harm.
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            return;
        }
        // Only builds the exception; callers throw it themselves, which lets it stand in ?? and
        // switch expressions.
        ScriptException Bad(string why) => new(file, line, why);

        // NumberStyles.None takes digits alone, so "-1", "+5" and "1.5" are refused, as is a value
        // too large for a long.
        if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
        {
            throw Bad($"'{words[0]}' is not a frame number (a whole number from 0)");
        }
        if (words.Length < 2)
        {
            throw Bad("a frame number needs an event after it (down, up, click, tilt, pointer or touch)");
        }
        string verb = words[1];
        // Counts the frame and the verb as well, and must run before any word past the verb is
        // indexed.
        void Count(int expected, string form)
        {
            if (words.Length != expected)
            {
                throw Bad($"'{verb}' is written '{form}'");
            }
        }
        float Number(int index, string what)
        {
            // TryParse accepts "NaN" and "Infinity", hence the finite test; the invariant culture
            // keeps the point as decimal separator on every machine.
            if (!float.TryParse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            {
                throw Bad($"'{words[index]}' is not a number ({what})");
            }
            return v;
        }
        switch (verb)
        {
            case "down" or "up" or "click":
                {
                    // A ui: name is the rest of the line, so captions such as "Reset Scene" can be named.
                    if (words.Length > 3 && words[2].StartsWith("ui:", StringComparison.Ordinal))
                    {
                        // "12 down ui:Reset Scene" has four words and becomes three, the last
                        // "ui:Reset Scene", so the count below passes. Runs of spaces in the name
                        // shrink to one.
                        words = [words[0], words[1], string.Join(' ', words[2..])];
                    }
                    Count(3, $"FRAME {verb} INPUT");
                    var input = ParseInput(words[2]) ?? throw Bad($"unknown input '{words[2]}' (a key such as Left, Space, Enter, A, Digit0, or MouseLeft, MouseRight, Pad1Button0..9, ui:NAME)");
                    if (verb == "click")
                    {
                        events.Add(new ScriptEvent(frame, line, ScriptAction.Down, input, default, 0));
                        events.Add(new ScriptEvent(frame + 1, line, ScriptAction.Up, input, default, 0));
                    }
                    else
                    {
                        events.Add(new ScriptEvent(frame, line, verb == "down" ? ScriptAction.Down : ScriptAction.Up, input, default, 0));
                    }
                    break;
                }
            case "tilt":
                Count(3, "FRAME tilt X");
                // The default input has PadButton 0, not -1, so Input must not be read for an
                // event that is not Down or Up.
                events.Add(new ScriptEvent(frame, line, ScriptAction.Tilt, default, new Vector2(Number(2, "the acceleration's x"), 0f), 0));
                break;
            case "pointer":
                Count(4, "FRAME pointer X Y");
                events.Add(new ScriptEvent(frame, line, ScriptAction.Pointer, default, new Vector2(Number(2, "x in pixels"), Number(3, "y in pixels")), 0));
                break;
            case "touch":
                {
                    // All three forms need a position, "up" included.
                    Count(6, "FRAME touch down|move|up ID X Y");
                    var action = words[2] switch
                    {
                        "down" => ScriptAction.TouchDown,
                        "move" => ScriptAction.TouchMove,
                        "up" => ScriptAction.TouchUp,
                        _ => throw Bad($"a touch is 'down', 'move' or 'up', not '{words[2]}'"),
                    };
                    if (!int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                    {
                        throw Bad($"'{words[3]}' is not a touch id (a whole number from 0)");
                    }
                    events.Add(new ScriptEvent(frame, line, action, default, new Vector2(Number(4, "x in pixels"), Number(5, "y in pixels")), id));
                    break;
                }
            default:
                throw Bad($"unknown event '{verb}' (expected down, up, click, tilt, pointer or touch)");
        }
    }

    /// <summary>Key names, MouseLeft, MouseRight, Pad1Button0..9 or ui:NAME; null for anything else.</summary>
    public static ScriptInput? ParseInput(string word)
    {
        if (word.StartsWith("ui:", StringComparison.Ordinal))
        {
            // A bare "ui:" gives null, which ParseLine reports as an unknown input.
            return word.Length > 3 ? new ScriptInput(Key.None, null, -1, word[3..]) : null;
        }
        switch (word)
        {
            case "MouseLeft":
                return new ScriptInput(Key.None, MouseButton.Left, -1, null);
            case "MouseRight":
                return new ScriptInput(Key.None, MouseButton.Right, -1, null);
            // The pattern fits exactly eleven characters: "Pad1Button7" gives '7' - '0' = 7, while
            // "Pad1Button10" is one too long and falls through to the key table.
            case ['P', 'a', 'd', '1', 'B', 'u', 't', 't', 'o', 'n', var d] when d is >= '0' and <= '9':
                return new ScriptInput(Key.None, null, d - '0', null);
        }
        return Keys.TryGetValue(word, out var key) ? new ScriptInput(key, null, -1, null) : null;
    }

    /// <summary>The script's name of a key, or null for a key a script cannot name.</summary>
    public static string? KeyName(Key key) => Names.TryGetValue(key, out var name) ? name : null;

    /// <summary>
    /// Static fields initialize in textual order, so this must stay below Keys. ToDictionary throws
    /// if two names share a key, so an alias in BuildKeys would break the type's initialization.
    /// </summary>
    private static readonly Dictionary<Key, string> Names = Keys.ToDictionary(kv => kv.Value, kv => kv.Key);

    private static Dictionary<string, Key> BuildKeys()
    {
        // Ordinal comparison makes names case-sensitive: "left" is not found.
        var keys = new Dictionary<string, Key>(StringComparer.Ordinal)
        {
            ["Left"] = Key.Left,
            ["Right"] = Key.Right,
            ["Up"] = Key.Up,
            ["Down"] = Key.Down,
            ["Space"] = Key.Space,
            ["Escape"] = Key.Escape,
            ["Enter"] = Key.Enter,
            ["F1"] = Key.F1,
        };
        // Relies on A to Z being consecutive enum values, as the digit loop does for Digit0 to
        // Digit9; ToString supplies the script name.
        for (var k = Key.A; k <= Key.Z; k++)
        {
            keys[k.ToString()] = k;
        }
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            keys[k.ToString()] = k;
        }
        return keys;
    }
}
