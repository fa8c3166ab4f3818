using System.Text.Json;
using System.Text.Json.Nodes;
using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>
/// The state dump of <c>--dump-state</c>: one JSON object whose fields are written, in order, by named
/// writers. Fields are added over time and never removed; the part of the program that owns a field
/// (the bike, the level, the destruction library) registers its writer with the session.
/// </summary>
public sealed class StateDump
{
    private readonly List<(string Name, Func<Host, JsonNode?> Write)> _fields = [];

    /// <summary>A dump with the fields every run writes; the game's and the library's fields keep their places until they fill them.</summary>
    public StateDump()
    {
        Register("scene", h => h.Scenes.ActiveSceneName);
        Register("frame", h => h.Time.FrameCount + 1);
        Register("time", h => h.Time.Now);
        Register("timeScale", h => h.Time.TimeScale);
        Register("store", Store);
        Register("state", _ => new JsonObject());
        Register("bike", _ => null);
        Register("level", _ => null);
        Register("shardsUsed", _ => 0);
        Register("ads", _ => new JsonArray());
        Register("logCounts", h => new JsonObject
        {
            ["info"] = h.Log.InfoCount,
            ["warning"] = h.Log.WarningCount,
            ["error"] = h.Log.ErrorCount,
        });
        Register("objects", h => h.ObjectCount);
        Register("panels", ScreenPanels);
    }

    /// <summary>The field names in the order they are written.</summary>
    public IEnumerable<string> FieldNames => [.. _fields.Select(f => f.Name)];

    /// <summary>Sets the writer of a field: a known field keeps its place, a new one goes last.</summary>
    public void Register(string name, Func<Host, JsonNode?> write)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(write);
        int i = _fields.FindIndex(f => f.Name == name);
        if (i >= 0)
        {
            _fields[i] = (name, write);
        }
        else
        {
            _fields.Add((name, write));
        }
    }

    public JsonObject Capture(Host host)
    {
        var obj = new JsonObject();
        foreach (var (name, write) in _fields)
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
    public void Write(Host host, string path)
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

    // Objects kept across scene loads (the advertisement cards) are not the screen's.
    private static JsonNode ScreenPanels(Host host)
        => new JsonArray([.. host.Ui.OpenPanels.Where(p => !p.Transform.Root.SceneObject.SurvivesSceneLoad).Select(p => (JsonNode)p.Name)]);

    private static JsonNode Store(Host host)
    {
        var store = new JsonObject();
        foreach (var (key, value) in host.Store.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            store[key] = value;
        }
        return store;
    }
}
