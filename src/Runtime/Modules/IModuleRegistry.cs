using System.Reflection;
using System.Text.Json.Nodes;

namespace Ridgeflip.Runtime;

/// <summary>
/// What one part of the program (the game, a library) brings to a session, declared in one registration
/// call: the components content may name, the scene objects its code looks up, the fields it adds to the
/// state dump and the sounds it synthesises.
/// </summary>
/// <remarks>
/// A registry belongs to one session, so two sessions side by side (tests, benchmarks) share nothing
/// through it. Content names components by type name or by their <see cref="AuthoringNameAttribute"/>,
/// so adding an assembly adds its authoring names too.
/// </remarks>
public interface IModuleRegistry
{
    /// <summary>The components of that assembly become nameable in content.</summary>
    void AddComponents(Assembly assembly);

    /// <summary>Sets the writer of a state-dump field: a known field keeps its place, a new one goes last.</summary>
    void AddDumpField(string name, Func<Host, JsonNode?> write);

    /// <summary>Adds sounds that content refers to by name; the registration must skip names already there.</summary>
    void AddSounds(Action<AudioClipRegistry> register);

    /// <summary>
    /// An object the first listed scene makes and keeps for the whole run (the ad manager). A run that
    /// starts in another scene gets it first, cloned from the template and named <paramref name="name"/>,
    /// so every screen opened directly finds what the screens before it would have left. The template is
    /// required content, with a component of that type on its root if one is given.
    /// </summary>
    void AddStartObject(string template, string name, Type? component = null);

    /// <summary>
    /// A scene that is a program of its own rather than a screen of the game (a library's demonstration):
    /// a run that starts in it gets no start objects.
    /// </summary>
    void MarkStandalone(string scene);

    /// <summary>The scene must be listed and load without a fault.</summary>
    void RequireScene(string scene);

    /// <summary>The scene must hold an object of that name (at any depth), with a component of the type if one is given.</summary>
    void RequireObject(string scene, string name, Type? component = null);

    /// <summary>The scene must hold an object with that tag.</summary>
    void RequireTag(string scene, string tag);

    /// <summary>The template must load, with a component of the type on its root if one is given.</summary>
    void RequireTemplate(string name, Type? component = null);

    /// <summary>Any other content rule: the check returns a fault, or null when the content is fine.</summary>
    void Require(string what, Func<ContentLibrary, string?> check);
}
