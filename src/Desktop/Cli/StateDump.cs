using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ridgeflip.Game;
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Cli;

/// <summary>Writes one field of the state dump from a host; null writes a JSON null.</summary>
public delegate JsonNode? DumpField(Host host);

/// <summary>
/// The state dump of <c>--dump-state</c>: one JSON object whose fields are written, in order, by named
/// contributors. Fields are added over time and never removed; game code that owns a field (the bike,
/// the level controller, the destruction library) registers its writer here under that field's name.
/// </summary>
public static class StateDump
{
    private static readonly List<(string Name, DumpField Write)> Fields = [];

    static StateDump()
    {
        Register("scene", h => h.Scenes.ActiveSceneName);
        Register("frame", h => h.Time.FrameCount + 1);
        Register("time", h => h.Time.Now);
        Register("timeScale", h => h.Time.TimeScale);
        Register("store", Store);
        Register("state", SharedState);
        Register("bike", _ => null);
        Register("level", _ => null);
        Register("shardsUsed", _ => 0);
        Register("ads", h => new JsonArray([.. (h.GetSystem<AdNetworks>()?.Calls ?? []).Select(c => JsonValue.Create(c))]));
        Register("logCounts", h => new JsonObject
        {
            ["info"] = h.Log.InfoCount,
            ["warning"] = h.Log.WarningCount,
            ["error"] = h.Log.ErrorCount,
        });
        Register("objects", h => h.ObjectCount);
        Register("loop", LoopCounters);
    }

    /// <summary>The field names in the order they are written.</summary>
    public static IEnumerable<string> FieldNames
    {
        get
        {
            lock (Fields)
            {
                return [.. Fields.Select(f => f.Name)];
            }
        }
    }

    /// <summary>Sets the writer of a field: a known field keeps its place, a new one goes last.</summary>
    public static void Register(string name, DumpField write)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(write);
        lock (Fields)
        {
            int i = Fields.FindIndex(f => f.Name == name);
            if (i >= 0)
            {
                Fields[i] = (name, write);
            }
            else
            {
                Fields.Add((name, write));
            }
        }
    }

    public static JsonObject Capture(Host host)
    {
        (string Name, DumpField Write)[] fields;
        lock (Fields)
        {
            fields = [.. Fields];
        }
        var obj = new JsonObject();
        foreach (var (name, write) in fields)
        {
            JsonNode? value;
            try
            {
                value = write(host);
            }
            catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                // One broken writer must not cost the whole dump; the fault shows in the log counts.
                host.Log.Error($"State dump: field '{name}' failed: {ex.Message}");
                value = null;
            }
            obj[name] = value;
        }
        return obj;
    }

    /// <summary>Writes the dump to <paramref name="path"/> through a temporary file, so a reader never sees half of it.</summary>
    public static void Write(Host host, string path)
    {
        var json = Capture(host).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        string temp = full + ".tmp";
        try
        {
            File.WriteAllText(temp, json + "\n");
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
            throw;
        }
    }

    private static JsonNode Store(Host host)
    {
        var store = new JsonObject();
        foreach (var (key, value) in host.Store.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            store[key] = value;
        }
        return store;
    }

    /// <summary>Every class-wide field of the shared game-state record, by name.</summary>
    private static JsonNode SharedState(Host host)
    {
        var state = new JsonObject();
        var type = GameState.StaticVariablesType;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsLiteral).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            state[f.Name] = JsonSerializer.SerializeToNode(f.GetValue(null), f.FieldType);
        }
        return state;
    }

    private static JsonNode? LoopCounters(Host host)
    {
        var counter = host.FindObjectOfType<LoopCounter>();
        if (counter is null)
        {
            return null;
        }
        return new JsonObject
        {
            ["framesCounted"] = counter.FramesCounted,
            ["fixedSteps"] = counter.FixedSteps,
            ["callsMade"] = counter.CallsMade,
            ["lastCallFrame"] = counter.LastCallFrame,
            ["lastOffset"] = counter.LastOffset,
        };
    }
}
