using System.Reflection;
using System.Text.Json.Nodes;
using Destruction.Standard;
using Ridgeflip.Game;
using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>What the parts of the program registered for one session: components, required content, dump fields and sounds.</summary>
public sealed class SessionModules : IModuleRegistry
{
    private readonly List<Assembly> _assemblies = [typeof(Component).Assembly];
    private readonly List<Action<AudioClipRegistry>> _sounds = [];
    private readonly List<(string Template, string Name)> _startObjects = [];
    private readonly HashSet<string> _standalone = new(StringComparer.Ordinal);

    /// <summary>The assemblies whose components content may name, the runtime's first.</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies => _assemblies;

    public StateDump Dump { get; } = new();

    public RequiredContent Required { get; } = new();

    /// <summary>
    /// The composition root: the runtime's own components, then the game, then the destruction library.
    /// Each call builds a fresh set, so sessions side by side share nothing.
    /// </summary>
    public static SessionModules Standard()
    {
        var modules = new SessionModules();
        GameModule.Register(modules);
        DestructionModule.Register(modules);
        return modules;
    }

    public void AddComponents(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!_assemblies.Contains(assembly))
        {
            _assemblies.Add(assembly);
        }
    }

    public void AddDumpField(string name, Func<Host, JsonNode?> write) => Dump.Register(name, write);

    public void AddSounds(Action<AudioClipRegistry> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        _sounds.Add(register);
    }

    /// <summary>Adds every registered sound that the host's clips do not have yet.</summary>
    public void RegisterSounds(AudioClipRegistry clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        foreach (var register in _sounds)
        {
            register(clips);
        }
    }

    /// <summary>The objects a run that does not start in the first listed scene gets first, in registration order.</summary>
    public IReadOnlyList<(string Template, string Name)> StartObjects => _startObjects;

    public void AddStartObject(string template, string name, Type? component = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(template);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _startObjects.Add((template, name));
        Required.Template(template, component);
    }

    /// <summary>Scenes a run may start in without the start objects.</summary>
    public IReadOnlyCollection<string> StandaloneScenes => _standalone;

    public void MarkStandalone(string scene)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scene);
        _standalone.Add(scene);
    }

    public void RequireScene(string scene) => Required.Scene(scene);

    public void RequireObject(string scene, string name, Type? component = null) => Required.Object(scene, name, component);

    public void RequireTag(string scene, string tag) => Required.Tag(scene, tag);

    public void RequireTemplate(string name, Type? component = null) => Required.Template(name, component);

    public void Require(string what, Func<ContentLibrary, string?> check) => Required.Add(what, check);
}
