namespace Ridgeflip.Runtime;

/// <summary>A scene the host can load: a name, a build position and a way to build it.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Action<Host> Build);

/// <summary>Progress of a scene loaded in the background.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 when asked for, 0.9 while waiting for the switch, 1 once the scene is in place.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }
}

/// <summary>
/// The registry of scenes by name and build position, and scene loading.
/// </summary>
/// <remarks>
/// A load asked for during a frame takes effect at the end of that frame: every object not marked to
/// survive is destroyed, then the new scene is built, and its components start in the next frame's start
/// phase. A background load takes one frame longer and reports its progress meanwhile. An unknown scene
/// is a logged error; the current scene goes on.
/// </remarks>
public sealed class SceneManager
{
    // The whole host: scenes are built into it, and the frame systems' load hooks are given it.
    private readonly Host _host;
    private readonly List<SceneEntry> _entries = [];
    private SceneEntry? _pending;
    private SceneLoadOperation? _pendingOperation;
    private int _pendingDelayFrames;

    internal SceneManager(Host host) => _host = host;

    public IReadOnlyList<SceneEntry> Entries => _entries;

    /// <summary>Name of the scene in place; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Scenes loaded so far, counting reloads.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Adds a scene at the next build position (or replaces one of the same name).</summary>
    public SceneEntry Register(string name, Action<Host> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int existing = _entries.FindIndex(e => e.Name == name);
        if (existing >= 0)
        {
            var replaced = new SceneEntry(name, existing, build);
            _entries[existing] = replaced;
            return replaced;
        }
        var entry = new SceneEntry(name, _entries.Count, build);
        _entries.Add(entry);
        return entry;
    }

    public bool Contains(string name) => _entries.Exists(e => e.Name == name);

    /// <summary>Asks for the scene of that name at the end of this frame.</summary>
    public void Load(string name)
    {
        var entry = _entries.Find(e => e.Name == name);
        if (entry is null)
        {
            _host.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list.");
            return;
        }
        Request(entry, null, 0);
    }

    /// <summary>Asks for the scene at that build position at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _entries.Count)
        {
            _host.Log.Error($"Scene at build position {buildIndex} couldn't be loaded: there are {_entries.Count} scenes.");
            return;
        }
        Request(_entries[buildIndex], null, 0);
    }

    /// <summary>Loads in the background; the switch happens at the end of the next frame.</summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        var entry = _entries.Find(e => e.Name == name);
        if (entry is null)
        {
            _host.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        Request(entry, op, 1);
        return op;
    }

    /// <summary>Reloads the scene in place.</summary>
    public void Reload()
    {
        if (ActiveSceneIndex >= 0)
        {
            Request(_entries[ActiveSceneIndex], null, 0);
        }
    }

    private void Request(SceneEntry entry, SceneLoadOperation? op, int delayFrames)
    {
        _pending = entry;
        _pendingOperation = op;
        _pendingDelayFrames = delayFrames;
    }

    /// <summary>Loads a scene at once, outside the frame loop (the first scene of a run, tests).</summary>
    public void LoadNow(string name)
    {
        var entry = _entries.Find(e => e.Name == name)
            ?? throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
        Switch(entry);
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is null)
        {
            return;
        }
        if (_pendingDelayFrames > 0)
        {
            _pendingDelayFrames--;
            if (_pendingOperation is not null)
            {
                _pendingOperation.Progress = 0.9f;
            }
            return;
        }
        var entry = _pending;
        var op = _pendingOperation;
        _pending = null;
        _pendingOperation = null;
        Switch(entry);
        if (op is not null)
        {
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private void Switch(SceneEntry entry)
    {
        foreach (var s in _host.Systems)
        {
            s.BeforeSceneLoad(_host, entry.Name);
        }
        _host.Lifecycle.DestroySceneObjects();
        ActiveSceneName = entry.Name;
        ActiveSceneIndex = entry.BuildIndex;
        LoadCount++;
        try
        {
            entry.Build(_host);
        }
        catch (Exception ex)
        {
            _host.Log.Error($"Scene '{entry.Name}' failed to build: {ex.Message}");
        }
        foreach (var s in _host.Systems)
        {
            s.AfterSceneLoad(_host, entry.Name);
        }
    }
}
