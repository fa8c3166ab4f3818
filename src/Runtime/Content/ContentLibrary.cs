using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Ridgeflip.Runtime;

/// <summary>What a content check sees of one object of a scene or template file.</summary>
public sealed record ContentObjectInfo(string Path, string Name, string Tag, int Layer, bool Active, IReadOnlyList<Type> ComponentTypes);

/// <summary>
/// The scenes and templates of a content directory: <c>scenes.json</c> (scene names in build order),
/// <c>scenes/NAME.scene.json</c> and <c>templates/NAME.template.json</c>. The form is described in docs/content.md.
/// </summary>
/// <remarks>
/// <see cref="Load(Host)"/> reads and checks every file, builds the templates in the host and registers every
/// listed scene with the host's scene manager in build order. A file with a fault is reported (file, line,
/// object, field) in the host's log and in <see cref="Errors"/>, and is not loaded: a broken template is
/// missing, and a broken scene keeps its build position but loading it builds nothing and logs why.
/// With <see cref="ContentReading.OnFirstUse"/> a scene or template file is read and checked only when it is
/// first needed (a scene loaded or asked about, a template named or asked for); its faults are then reported
/// the same way, and the run goes on.
/// </remarks>
public sealed partial class ContentLibrary
{
    public const string SceneListFile = "scenes.json";
    public const string SceneSuffix = ".scene.json";
    public const string TemplateSuffix = ".template.json";

    private readonly ComponentCatalog _catalog;
    private readonly List<ContentError> _errors = [];
    private readonly List<string> _sceneNames = [];
    // Scene name to the file it is built from; a listed name may share another scene's file.
    private readonly Dictionary<string, string> _sceneFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ObjectSpec>> _scenes = new(StringComparer.Ordinal);
    // Scene file to what checking it gave (null: it has faults); a file listed under two names is checked once.
    private readonly Dictionary<string, List<ObjectSpec>?> _compiledFiles = new(StringComparer.Ordinal);
    // The first fault of each scene file that has faults, for the line logged at each load of it.
    private readonly Dictionary<string, ContentError> _fileFaults = new(StringComparer.Ordinal);
    private Host? _host;
    private bool _reading;
    // How many of the errors the log has already been given.
    private int _logged;
    // Template files not read yet (on first use), by template name.
    private readonly Dictionary<string, string> _unreadTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectSpec> _templateSpecs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    // Files parsed ahead, all at once, by full path: what parsing gave, or the fault it threw.
    private readonly Dictionary<string, (ContentJson? Json, ExceptionDispatchInfo? Fault)> _parsedAhead = new(StringComparer.Ordinal);

    public ContentLibrary(string directory, IEnumerable<Assembly> componentAssemblies)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = Path.GetFullPath(directory);
        _catalog = new ComponentCatalog(componentAssemblies);
    }

    public string Directory { get; }

    /// <summary>Resolvers of the names content uses for sounds, textures and other generated assets.</summary>
    public NamedAssets Assets { get; } = new();

    /// <summary>Types filled from binding entries (button actions, event listeners).</summary>
    public BindingFactories Bindings { get; } = new();

    public IReadOnlyList<ContentError> Errors => _errors;

    /// <summary>Scene names in build order, as <c>scenes.json</c> lists them.</summary>
    public IReadOnlyList<string> SceneNames => _sceneNames;

    public IEnumerable<string> TemplateNames
    {
        get
        {
            SettleTemplates([.. _unreadTemplates.Keys]);
            return _templates.Keys;
        }
    }

    /// <summary>Whether the scene is listed and its file has no fault; reads the file if that has not happened yet.</summary>
    public bool IsSceneValid(string name) => CompiledScene(name) is not null;

    /// <summary>The loaded template of that name, or null.</summary>
    public SceneObject? GetTemplate(string name)
    {
        if (!_templates.TryGetValue(name, out var template) && _unreadTemplates.ContainsKey(name))
        {
            SettleTemplates([name]);
            template = _templates.GetValueOrDefault(name);
        }
        return template;
    }

    /// <summary>Every object of a checked scene (or, failing that, template) in pre-order; empty when neither loaded.</summary>
    public IReadOnlyList<ContentObjectInfo> ObjectsOf(string sceneOrTemplate)
    {
        IEnumerable<ObjectSpec> roots = CompiledScene(sceneOrTemplate) is { } scene ? scene
            : GetTemplate(sceneOrTemplate) is null ? []
            : _templateSpecs.TryGetValue(sceneOrTemplate, out var t) ? [t] : [];
        return [.. roots.SelectMany(r => r.SelfAndDescendants())
            .Select(o => new ContentObjectInfo(o.Path, o.Name, o.Tag, o.Layer, o.Active, [.. o.Components.Select(c => c.Type)]))];
    }

    /// <summary>Reads every file, builds the templates in <paramref name="host"/> and registers the scenes.</summary>
    public void Load(Host host) => Load(host, ContentReading.AtLoad);

    /// <summary>
    /// Reads the scene list, registers the scenes and builds the templates in <paramref name="host"/>; the scene
    /// and template files are read now or, with <see cref="ContentReading.OnFirstUse"/>, when first needed.
    /// </summary>
    public void Load(Host host, ContentReading reading)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _reading = true;
        bool onFirstUse = reading == ContentReading.OnFirstUse;
        _errors.Clear();
        _scenes.Clear();
        _compiledFiles.Clear();
        _fileFaults.Clear();
        _unreadTemplates.Clear();
        ReadSceneList();
        if (onFirstUse)
        {
            ListTemplates();
        }
        else
        {
            ParseAhead();
            LoadTemplates(host);
        }
        LoadScenes(host, !onFirstUse);
        _parsedAhead.Clear();
        _reading = false;
        _logged = 0;
        LogLateFaults();
    }

    /// <summary>Reads and checks every listed scene file not read yet; its faults join <see cref="Errors"/>.</summary>
    public void CompileEveryScene()
    {
        foreach (var name in _sceneNames)
        {
            CompiledScene(name);
        }
    }

    private string Relative(string path) => Path.GetRelativePath(Directory, path).Replace('\\', '/');

    // The template and scene files are read and parsed on several threads before any is compiled; their
    // faults are reported later, as each file's turn comes, exactly as reading them one by one would.
    private void ParseAhead()
    {
        _parsedAhead.Clear();
        var paths = new List<string>();
        string templates = Path.Combine(Directory, "templates");
        if (System.IO.Directory.Exists(templates))
        {
            paths.AddRange(System.IO.Directory.GetFiles(templates, "*" + TemplateSuffix));
        }
        string scenes = Path.Combine(Directory, "scenes");
        foreach (var file in _sceneFiles.Values.Distinct(StringComparer.Ordinal))
        {
            string path = Path.Combine(scenes, file + SceneSuffix);
            if (File.Exists(path))
            {
                paths.Add(path);
            }
        }
        var results = new (ContentJson? Json, ExceptionDispatchInfo? Fault)[paths.Count];
        Parallel.For(0, paths.Count, i =>
        {
            try
            {
                results[i] = (ContentJson.Parse(Relative(paths[i]), File.ReadAllBytes(paths[i])), null);
            }
            catch (Exception ex)
            {
                // Thrown again at the file's turn, where it meets the same handling as before.
                results[i] = (null, ExceptionDispatchInfo.Capture(ex));
            }
        });
        for (int i = 0; i < paths.Count; i++)
        {
            _parsedAhead[paths[i]] = results[i];
        }
    }

    private ContentJson? ReadFile(string path)
    {
        try
        {
            if (_parsedAhead.Remove(path, out var ahead))
            {
                ahead.Fault?.Throw();
                return ahead.Json;
            }
            return ContentJson.Parse(Relative(path), File.ReadAllBytes(path));
        }
        catch (ContentException ex)
        {
            _errors.Add(ex.Error);
        }
        catch (IOException ex)
        {
            _errors.Add(new ContentError(Relative(path), 0, null, null, "cannot be read: " + ex.Message));
        }
        catch (UnauthorizedAccessException ex)
        {
            _errors.Add(new ContentError(Relative(path), 0, null, null, "cannot be read: " + ex.Message));
        }
        return null;
    }

    private void ReadSceneList()
    {
        _sceneNames.Clear();
        _sceneFiles.Clear();
        string path = Path.Combine(Directory, SceneListFile);
        if (!File.Exists(path))
        {
            _errors.Add(new ContentError(SceneListFile, 0, null, null, $"missing: the content directory '{Directory}' needs a list of scenes"));
            return;
        }
        var root = ReadFile(path);
        if (root is null)
        {
            return;
        }
        var list = root.Kind == JsonKind.Object ? root["scenes"] : null;
        if (list is null || list.Kind != JsonKind.Array || root.Members.Count != 1)
        {
            _errors.Add(new ContentError(SceneListFile, root.Line, null, "scenes", "expected { \"scenes\": [ \"name\", ... ] } and nothing else"));
            return;
        }
        foreach (var item in list.Items)
        {
            string? name = null;
            string? file = null;
            if (item.IsString && !string.IsNullOrWhiteSpace(item.Text))
            {
                name = file = item.Text!;
            }
            else if (item.Kind == JsonKind.Object && item.Members.Count == 2
                && item["name"] is { IsString: true } n && !string.IsNullOrWhiteSpace(n.Text)
                && item["file"] is { IsString: true } f && !string.IsNullOrWhiteSpace(f.Text))
            {
                name = n.Text!;
                file = f.Text!;
            }
            if (name is null || file is null)
            {
                _errors.Add(new ContentError(SceneListFile, item.Line, null, "scenes", $"expected a scene name or {{ \"name\": \"...\", \"file\": \"...\" }}, found {item.Describe()}"));
            }
            else if (_sceneNames.Contains(name))
            {
                _errors.Add(new ContentError(SceneListFile, item.Line, null, "scenes", $"the scene '{name}' is listed twice"));
            }
            else
            {
                _sceneNames.Add(name);
                _sceneFiles[name] = file;
            }
        }
    }

    // Faults are logged once each: those of reading the content at its end, later ones when found.
    private void LogLateFaults()
    {
        if (_reading || _host is null)
        {
            return;
        }
        for (; _logged < _errors.Count; _logged++)
        {
            _host.Log.Error("Content: " + _errors[_logged]);
        }
    }

    private void LoadScenes(Host host, bool compileNow)
    {
        string dir = Path.Combine(Directory, "scenes");
        var listedFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in _sceneNames)
        {
            string file = _sceneFiles[name];
            if (compileNow)
            {
                CompiledScene(name);
            }
            else if (listedFiles.Add(file) && !File.Exists(Path.Combine(dir, file + SceneSuffix)))
            {
                // A missing file is cheap to see, so it is reported with the content, not at the first load.
                _errors.Add(new ContentError(SceneListFile, 0, null, "scenes", $"the scene '{file}' has no file scenes/{file}{SceneSuffix}"));
                _compiledFiles[file] = null;
            }
            listedFiles.Add(file);
            string scene = name;
            host.Scenes.Register(name, h => LoadScene(h, scene));
        }
        if (System.IO.Directory.Exists(dir))
        {
            foreach (var path in System.IO.Directory.GetFiles(dir, "*" + SceneSuffix))
            {
                string file = Path.GetFileName(path)[..^SceneSuffix.Length];
                if (!listedFiles.Contains(file))
                {
                    host.Log.Warning($"Content: {Relative(path)} is not listed in {SceneListFile}, so it cannot be loaded.");
                }
            }
        }
    }

    private void LoadScene(Host host, string name)
    {
        int errorsBefore = _errors.Count;
        if (CompiledScene(name) is { } roots)
        {
            BuildScene(host, name, roots, activate: true);
            return;
        }
        string why = _errors.Count > errorsBefore ? "its content file has faults (above)"
            : _fileFaults.TryGetValue(_sceneFiles[name], out var first) ? $"its content file has faults (the first: {first})"
            : "its content file has faults (reported when the content was read)";
        host.Log.Error($"Scene '{name}' was not loaded: {why}.");
    }

    // The checked roots of a listed scene, its file read and compiled on the first call; null for a scene
    // that is not listed or whose file has faults.
    private List<ObjectSpec>? CompiledScene(string name)
    {
        if (_scenes.TryGetValue(name, out var ready))
        {
            return ready;
        }
        if (_host is null || !_sceneFiles.TryGetValue(name, out var file))
        {
            return null;
        }
        if (!_compiledFiles.TryGetValue(file, out var roots))
        {
            int errorsBefore = _errors.Count;
            roots = CompileSceneFile(_host, Path.Combine(Directory, "scenes"), file);
            _compiledFiles[file] = roots;
            if (!_reading && roots is null && _errors.Count > errorsBefore)
            {
                string relative = $"scenes/{file}{SceneSuffix}";
                _fileFaults[file] = _errors.Skip(errorsBefore).FirstOrDefault(e => e.File == relative) ?? _errors[^1];
            }
            LogLateFaults();
        }
        if (roots is not null)
        {
            _scenes[name] = roots;
        }
        return roots;
    }

    private List<ObjectSpec>? CompileSceneFile(Host host, string dir, string file)
    {
        string path = Path.Combine(dir, file + SceneSuffix);
        if (!File.Exists(path))
        {
            _errors.Add(new ContentError(SceneListFile, 0, null, "scenes", $"the scene '{file}' has no file scenes/{file}{SceneSuffix}"));
            return null;
        }
        if (ReadFile(path) is not { } json)
        {
            return null;
        }
        if (_unreadTemplates.Count > 0)
        {
            SettleTemplates(NamedTemplates(json));
        }
        var compiler = NewCompiler(host, _templates.ContainsKey);
        var roots = compiler.CompileScene(Relative(path), json);
        if (roots is null)
        {
            _errors.AddRange(compiler.Errors);
            return null;
        }
        if (json["scene"] is { } declared && declared.Text != file)
        {
            _errors.Add(new ContentError(Relative(path), declared.Line, null, "scene", $"the file says it is '{declared.Text}' but is listed as '{file}'"));
            return null;
        }
        return roots;
    }

    private ContentCompiler NewCompiler(Host host, Func<string, bool> templateExists)
        => new(_catalog, Assets, Bindings, host, templateExists);

    /// <summary>Builds a checked scene: every object, then every setting, then the creation callbacks.</summary>
    internal IReadOnlyList<SceneObject> BuildScene(Host host, string name, List<ObjectSpec> roots, bool activate)
    {
        var context = new BuildContext(host, this);
        var built = new List<SceneObject>(roots.Count);
        try
        {
            foreach (var r in roots)
            {
                built.Add(ContentBuilder.BuildObjects(context, r, null, asTemplate: false));
            }
            ContentBuilder.ApplySettings(context);
        }
        catch (ContentException ex)
        {
            foreach (var b in built)
            {
                host.DestroyImmediate(b);
            }
            host.Log.Error($"Scene '{name}' was not loaded: {ex.Error}");
            return [];
        }
        if (activate)
        {
            ContentBuilder.Activate(host, built);
        }
        return built;
    }

    /// <summary>
    /// Builds every valid scene once without callbacks and removes it again, reporting settings that fail
    /// only when they are written (a property that refuses its value).
    /// </summary>
    public IReadOnlyList<string> TryBuildEveryScene(Host host)
    {
        CompileEveryScene();
        var faults = new List<string>();
        foreach (var name in _sceneNames)
        {
            if (!_scenes.TryGetValue(name, out var roots))
            {
                continue;
            }
            int errorsBefore = host.Log.ErrorCount;
            var built = BuildScene(host, name, roots, activate: false);
            foreach (var b in built)
            {
                host.DestroyImmediate(b);
            }
            if (host.Log.ErrorCount > errorsBefore)
            {
                faults.Add(host.Log.Entries[^1].Message);
            }
        }
        return faults;
    }
}

/// <summary>When <see cref="ContentLibrary.Load(Host, ContentReading)"/> reads the scene and template files.</summary>
public enum ContentReading
{
    /// <summary>Every template and listed scene file is read and checked with the content.</summary>
    AtLoad,

    /// <summary>A file is read and checked when first needed: a scene loaded or asked about, a template named or asked for.</summary>
    OnFirstUse,
}
