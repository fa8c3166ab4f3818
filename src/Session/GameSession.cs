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
    }

    public Host Host { get; }

    public ContentLibrary Content { get; }

    /// <summary>What the game and the destruction library registered for this session.</summary>
    public SessionModules Modules { get; }

    public StateDump Dump => Modules.Dump;

    /// <summary>Makes the host and reads the content with the standard modules; the store is not opened yet.</summary>
    public static GameSession Create(HostOptions hostOptions, string contentDirectory, TextWriter? logEcho)
        => Create(hostOptions, contentDirectory, logEcho, SessionModules.Standard());

    /// <summary>Makes the host and reads the content with those modules; the store is not opened yet.</summary>
    public static GameSession Create(HostOptions hostOptions, string contentDirectory, TextWriter? logEcho, SessionModules modules)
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
        content.Load(host);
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

    public void Dispose() => Host.Dispose();
}
