/*
 * Holds the player's choices and carries them to and from a JSON file. Load hands the file's text
 * to TryParse, which lets Read fill a fresh default object field by field; the small checking
 * helpers throw a SettingsFault at the first bad value, and TryParse turns that into false and a
 * message. Load then moves the file aside, logs the message and returns defaults. Save goes the
 * other way, through ToJson, a temporary file and a rename. ToJson and Read must agree on field
 * names, because Read refuses names it does not know.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ridgeflip.Runtime;

/// <summary>
/// The player's settings: window, pacing, volumes and bindings, kept in <c>settings.json</c> in the data
/// folder and read at start.
/// </summary>
/// <remarks>
/// A missing file means the defaults. A file that cannot be used is moved aside as the store does with
/// its file, and the error names the file, the place in it and the fault; the run goes on with the
/// defaults. Fields the file leaves out keep their defaults, so a file from an older build still reads.
/// </remarks>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    /// <summary>The caps the settings offer, in frames per second; 0 is none.</summary>
    public static IReadOnlyList<int> FrameCaps { get; } = [30, 60, 144, 0];

    /// <summary>Window sizes the settings screen steps through.</summary>
    public static IReadOnlyList<(int Width, int Height)> Resolutions { get; } = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public bool Fullscreen { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>Frames per second at most, or 0 for no cap.</summary>
    public int FrameCap { get; set; } = 60;

    public float MasterVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>
    /// Read changes this object in place, so actions the file leaves out keep their default keys
    /// and buttons.
    /// </summary>
    public InputBindings Bindings { get; set; } = InputBindings.Defaults();

    /// <summary>
    /// The path is made absolute, so log messages name the exact place even when the directory was
    /// given relative to the working directory.
    /// </summary>
    public static string PathIn(string directory) => Path.Combine(Path.GetFullPath(directory), FileName);

    /// <summary>Reads the settings of <paramref name="directory"/>; the defaults when there are none or they are broken (then logged).</summary>
    public static PlayerSettings Load(string directory, Log log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentNullException.ThrowIfNull(log);
        string path = PathIn(directory);
        // A directory of that name counts as a fault and not as a missing file, hence both tests;
        // with neither present, the defaults come back without a log entry.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return new PlayerSettings();
        }
        string fault;
        try
        {
            if (Directory.Exists(path))
            {
                fault = "it is a directory";
            }
            else if (TryParse(File.ReadAllText(path, Encoding.UTF8), out var settings, out fault))
            {
                return settings;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file that vanishes or gets locked after the first test ends here too, and is
            // reported like any other fault.
            fault = "it cannot be read: " + ex.Message;
        }
        // Each path that reaches this point has set the fault. Whatever TryParse had read before
        // it is dropped: the caller gets fresh defaults, not a half-read mix.
        if (PersistentStore.MoveAside(path, out string aside))
        {
            log.Error($"Settings file '{path}': {fault}; kept as '{aside}', using the default settings.");
        }
        else
        {
            log.Error($"Settings file '{path}': {fault}; it could not be moved aside ({aside}), using the default settings.");
        }
        return new PlayerSettings();
    }

    /// <summary>Writes the settings by a temporary file and a rename; false (logged) when that fails.</summary>
    public bool Save(string directory, Log log)
    {
        string path = PathIn(directory);
        string temp = path + ".tmp";
        try
        {
            // PathIn appends a file name, so the path has a parent directory and the
            // null-forgiving mark holds.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The text goes to a neighbour in the same folder first, so a write that breaks off
            // leaves the old settings whole; the rename then puts the new file in place. The
            // encoding writes no byte order mark.
            File.WriteAllText(temp, ToJson(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The temporary file may be half written or missing. A failing delete must not hide
            // the first error, which is the one logged.
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the old file is untouched.
            }
            log.Error($"Settings file '{path}' could not be written: {ex.Message}");
            return false;
        }
    }

    public PlayerSettings Clone()
    {
        // MemberwiseClone copies only the reference to the bindings, so without the next step a
        // key changed in the copy would change here too. A new property that holds a mutable
        // object needs the same treatment.
        var copy = (PlayerSettings)MemberwiseClone();
        copy.Bindings = Bindings.Clone();
        return copy;
    }

    /// <summary>
    /// Names and value forms must match what Read accepts, since one unknown name makes it reject
    /// the whole file at the next load.
    /// </summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // This inner block ends before the stream is read: disposing the writer flushes its
        // buffered text, which ToArray would otherwise miss.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("resolution");
            w.WriteNumberValue(Width);
            w.WriteNumberValue(Height);
            w.WriteEndArray();
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteBoolean("vsync", VSync);
            w.WriteNumber("frameCap", FrameCap);
            w.WriteStartObject("volume");
            w.WriteNumber("master", MasterVolume);
            w.WriteNumber("music", MusicVolume);
            w.WriteNumber("effects", EffectsVolume);
            w.WriteEndObject();
            w.WriteStartObject("keys");
            foreach (var action in InputBindings.Actions)
            {
                // An action without keys still gets an empty array, which ReadKeys turns into
                // cleared slots; left out, it would get its default keys back.
                w.WriteStartArray(action);
                // ReadKeys refuses the name None, so empty slots are not written.
                foreach (var k in Bindings.KeysOf(action).Where(k => k != Key.None))
                {
                    w.WriteStringValue(k.ToString());
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartObject("pad");
            foreach (var action in InputBindings.PadActions)
            {
                w.WriteNumber(action, Bindings.PadButtonOf(action));
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads settings text; on a fault, says where (line, or the field's path) and what.</summary>
    public static bool TryParse(string json, out PlayerSettings settings, out string fault)
    {
        // When the result is false, this object may hold fields read before the fault, so use it
        // only on true.
        settings = new PlayerSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            fault = $"line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: not valid JSON";
            return false;
        }
        // The elements are views into the document, so reading must finish before it is disposed.
        using (doc)
        {
            try
            {
                Read(doc.RootElement, settings);
                fault = string.Empty;
                return true;
            }
            catch (SettingsFault ex)
            {
                fault = ex.Message;
                return false;
            }
        }
    }

    /// <summary>
    /// Applies fields in file order; when a field is repeated, the last value wins. The first fault
    /// ends the reading.
    /// </summary>
    private static void Read(JsonElement root, PlayerSettings s)
    {
        Expect(root, JsonValueKind.Object, "the top level", "an object");
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "resolution":
                    Expect(p.Value, JsonValueKind.Array, "resolution", "[width, height]");
                    if (p.Value.GetArrayLength() != 2)
                    {
                        throw new SettingsFault("resolution: expected [width, height]");
                    }
                    // A size within these bounds is taken whether or not Resolutions lists it.
                    s.Width = Int(p.Value[0], "resolution[0]", 320, 7680);
                    s.Height = Int(p.Value[1], "resolution[1]", 180, 4320);
                    break;
                case "fullscreen":
                    s.Fullscreen = Bool(p.Value, "fullscreen");
                    break;
                case "vsync":
                    s.VSync = Bool(p.Value, "vsync");
                    break;
                case "frameCap":
                    s.FrameCap = Int(p.Value, "frameCap", 0, 1000);
                    // The range test alone is not enough: 2000 fails there, but 100 passes it and
                    // is refused here. The message spells the caps out by hand and must change
                    // along with FrameCaps.
                    if (!FrameCaps.Contains(s.FrameCap))
                    {
                        throw new SettingsFault($"frameCap: {s.FrameCap} is not one of 30, 60, 144 or 0 (none)");
                    }
                    break;
                case "volume":
                    Expect(p.Value, JsonValueKind.Object, "volume", "an object");
                    foreach (var v in p.Value.EnumerateObject())
                    {
                        // The value is checked before the name, so a bad number under an unknown
                        // name is reported as a bad number.
                        float value = Volume(v.Value, "volume." + v.Name);
                        switch (v.Name)
                        {
                            case "master": s.MasterVolume = value; break;
                            case "music": s.MusicVolume = value; break;
                            case "effects": s.EffectsVolume = value; break;
                            default: throw new SettingsFault($"volume.{v.Name}: unknown volume (master, music, effects)");
                        }
                    }
                    break;
                case "keys":
                    Expect(p.Value, JsonValueKind.Object, "keys", "an object");
                    foreach (var a in p.Value.EnumerateObject())
                    {
                        ReadKeys(a, s.Bindings);
                    }
                    break;
                case "pad":
                    Expect(p.Value, JsonValueKind.Object, "pad", "an object");
                    foreach (var a in p.Value.EnumerateObject())
                    {
                        if (!InputBindings.PadActions.Contains(a.Name))
                        {
                            throw new SettingsFault($"pad.{a.Name}: not an action with a pad button ({string.Join(", ", InputBindings.PadActions)})");
                        }
                        // Besides the button indices from 0 up, -1 is accepted.
                        s.Bindings.SetPadButton(a.Name, Int(a.Value, "pad." + a.Name, -1, InputBindings.PadButtonCount - 1));
                    }
                    break;
                default:
                    throw new SettingsFault($"'{p.Name}': unknown setting");
            }
        }
    }

    private static void ReadKeys(JsonProperty a, InputBindings bindings)
    {
        string place = "keys." + a.Name;
        if (!InputBindings.IsAction(a.Name))
        {
            throw new SettingsFault($"{place}: unknown action (one of {string.Join(", ", InputBindings.Actions)})");
        }
        Expect(a.Value, JsonValueKind.Array, place, "a list of key names");
        if (a.Value.GetArrayLength() > InputBindings.KeySlots)
        {
            throw new SettingsFault($"{place}: at most {InputBindings.KeySlots} keys");
        }
        // Runs over each slot, not just the listed ones, so the list replaces the defaults
        // entirely: a list holding only W puts W in slot 0 and clears the rest.
        for (int slot = 0; slot < InputBindings.KeySlots; slot++)
        {
            Key key = Key.None;
            if (slot < a.Value.GetArrayLength())
            {
                var e = a.Value[slot];
                string at = $"{place}[{slot}]";
                Expect(e, JsonValueKind.String, at, "a key name");
                string name = e.GetString()!;
                // Enum.TryParse also takes numbers, comma-separated names and surrounding spaces.
                // Comparing the key's own name with the text refuses those forms, so "5" fails
                // even if a key has that value.
                if (!Enum.TryParse(name, ignoreCase: false, out key) || key == Key.None || key.ToString() != name)
                {
                    throw new SettingsFault($"{at}: '{name}' is not a key name (such as Up, W, LeftShift)");
                }
                if (InputBindings.IsFixed(key))
                {
                    throw new SettingsFault($"{at}: {name} is a fixed key and cannot be bound");
                }
            }
            bindings.SetKey(a.Name, slot, key);
        }
    }

    /// <summary>
    /// The message names the JSON kind that was found: a number in place of the keys object gives
    /// "keys: expected an object, found number".
    /// </summary>
    private static void Expect(JsonElement e, JsonValueKind kind, string place, string what)
    {
        if (e.ValueKind != kind)
        {
            throw new SettingsFault($"{place}: expected {what}, found {e.ValueKind.ToString().ToLowerInvariant()}");
        }
    }

    /// <summary>
    /// Only the JSON literals pass; null, 1 or the string "true" is a fault.
    /// </summary>
    private static bool Bool(JsonElement e, string place) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SettingsFault($"{place}: expected true or false"),
    };

    private static int Int(JsonElement e, string place, int min, int max)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number; for 60.5
        // or a value beyond 32 bits it returns false. Both bounds are inclusive.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
        {
            throw new SettingsFault($"{place}: expected a whole number");
        }
        if (v < min || v > max)
        {
            throw new SettingsFault(string.Create(CultureInfo.InvariantCulture, $"{place}: {v} is outside {min}..{max}"));
        }
        return v;
    }

    private static float Volume(JsonElement e, string place)
    {
        // The range is checked on the double, before narrowing to float; 0 and 1 are both allowed.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || v < 0 || v > 1)
        {
            throw new SettingsFault($"{place}: expected a number from 0 to 1");
        }
        return (float)v;
    }

    /// <summary>
    /// Carries a message from any depth of Read straight to TryParse, which catches it, so callers
    /// see only the text.
    /// </summary>
    private sealed class SettingsFault(string message) : Exception(message);
}
