using System.Reflection;
using Ridgeflip.Game;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Cli;

/// <summary>A host with the game's content loaded: what every kind of run (window, headless, check) starts from.</summary>
public sealed class GameSession : IDisposable
{
    private GameSession(Host host, ContentLibrary content)
    {
        Host = host;
        Content = content;
    }

    public Host Host { get; }

    public ContentLibrary Content { get; }

    /// <summary>The assemblies whose components content may name: the runtime, the game and the destruction library.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } =
    [
        typeof(Component).Assembly,
        typeof(LoopCounter).Assembly,
        typeof(Destruction.Standard.ConvexHull).Assembly,
    ];

    /// <summary>
    /// Wires what content refers to by name (sounds, textures, bindings) for one library. The layers that
    /// own those names add to this list.
    /// </summary>
    public static List<Action<ContentLibrary>> ContentSetup { get; } = [];

    /// <summary>Makes the host and reads the content; the store is not opened yet.</summary>
    public static GameSession Create(HostOptions hostOptions, string contentDirectory, TextWriter? logEcho)
    {
        var host = new Host(hostOptions);
        host.Log.Echo = logEcho;
        var content = new ContentLibrary(contentDirectory, ComponentAssemblies);
        foreach (var setup in ContentSetup)
        {
            setup(content);
        }
        content.Load(host);
        return new GameSession(host, content);
    }

    /// <summary>The scene a run starts in, or why the options name none that exists.</summary>
    public string? StartScene(RunOptions options, out string? fault)
    {
        fault = null;
        string? name = options.Level is not null ? GameState.LevelSceneName : options.Scene ?? Content.SceneNames.FirstOrDefault();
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
