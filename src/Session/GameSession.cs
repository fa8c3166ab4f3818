using Ridgeflip.Game;
using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>A host with the game's content loaded: what every kind of run (window, headless, check) starts from.</summary>
public sealed class GameSession : IDisposable
{
    private GameSession(Host host, ContentLibrary content, SessionModules modules)
    {
        Host = host;
        Content = content;
        Modules = modules;
        Replays.Attach(host);
    }

    /// <summary>The kept best run of each level and its replay.</summary>
    public LevelTapes Replays { get; } = new();

    public Host Host { get; }

    public ContentLibrary Content { get; }

    /// <summary>What the game and the destruction library registered for this session.</summary>
    public SessionModules Modules { get; }

    public StateDump Dump => Modules.Dump;

    /// <summary>Makes the host and reads the content with the standard modules; the store is not opened yet.</summary>
    public static GameSession Create(HostOptions hostOptions, string contentDirectory, TextWriter? logEcho)
        => Create(hostOptions, contentDirectory, logEcho, SessionModules.Standard());

    /// <summary>
    /// Makes the host and reads the content with those modules; the store is not opened yet. A run reads each
    /// scene and template file when it first needs it (<see cref="ContentReading.OnFirstUse"/>); checks read them all.
    /// </summary>
    public static GameSession Create(HostOptions hostOptions, string contentDirectory, TextWriter? logEcho, SessionModules modules,
        ContentReading reading = ContentReading.AtLoad)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var host = new Host(hostOptions);
        host.Log.Echo = logEcho;
        var content = new ContentLibrary(contentDirectory, modules.ComponentAssemblies);
        // What content names besides components: primitive meshes, generated textures, synthesised sounds.
        content.Assets.Register<Mesh>((_, name) => Primitives.TryParse(name, out var shape) ? Primitives.Create(shape) : null);
        content.Assets.Register<Texture2D>((_, name) => Texture2D.Generate(name));
        content.Assets.Register<AudioClip>((h, name) =>
        {
            modules.RegisterSounds(h.Audio.Clips);
            return h.Audio.Clips.TryGet(name, out var clip) ? clip : null;
        });
        content.Load(host, reading);
        return new GameSession(host, content, modules);
    }

    /// <summary>The scene a run starts in, or why the options name none that exists.</summary>
    public string? StartScene(RunOptions options, out string? fault)
    {
        fault = null;
        string? name = options.Level is not null ? GameModule.LevelScene : options.Scene ?? Content.SceneNames.FirstOrDefault();
        if (name is null)
        {
            fault = $"the content in '{Content.Directory}' lists no scene";
            return null;
        }
        if (!Host.Scenes.Contains(name))
        {
            fault = $"there is no scene '{name}' (scenes: {string.Join(", ", Content.SceneNames)})";
            return null;
        }
        return name;
    }

    /// <summary>
    /// Loads the run's first scene. A run that starts past the first listed scene (<c>--level</c>,
    /// <c>--scene</c>, a test opening a screen directly) first gets the objects the first scene would have
    /// made and kept (<see cref="IModuleRegistry.AddStartObject"/>), unless the scene stands alone.
    /// </summary>
    public void Start(string scene)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scene);
        if (scene != Content.SceneNames.FirstOrDefault() && !Modules.StandaloneScenes.Contains(scene))
        {
            CreateStartObjects();
        }
        Host.Scenes.LoadNow(scene);
    }

    /// <summary>Clones every registered start object, kept across scene loads; a missing template is logged and skipped.</summary>
    public void CreateStartObjects()
    {
        foreach (var (template, name) in Modules.StartObjects)
        {
            if (Content.GetTemplate(template) is not { } pattern)
            {
                Host.Log.Error($"templates/{template}{ContentLibrary.TemplateSuffix}: a run that starts past the first scene needs this template for '{name}', and it is missing or has faults.");
                continue;
            }
            var obj = Host.Instantiate(pattern);
            if (obj.IsDestroyed)
            {
                // Its component found the one it stands for already there.
                continue;
            }
            obj.Name = name;
            Host.KeepOnSceneLoad(obj);
        }
    }

    public void Dispose() => Host.Dispose();
}
