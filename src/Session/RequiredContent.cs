namespace Ridgeflip.Session;

/// <summary>
/// The scenes, objects, tags and templates the code relies on, checked by <c>--check</c>. Each part of the
/// program adds the names it looks up, so a renamed object in a content file is caught before a run.
/// </summary>
public sealed class RequiredContent
{
    private readonly List<(string What, Func<Runtime.ContentLibrary, string?> Check)> _rules = [];

    /// <summary>The scene must be listed and load without a fault.</summary>
    public void Scene(string scene)
        => Add($"scene '{scene}'", lib => lib.IsSceneValid(scene) ? null : $"the scene '{scene}' is missing or has faults");

    /// <summary>The scene must hold an object of that name (at any depth), with a component of the type if one is given.</summary>
    public void Object(string scene, string name, Type? component = null)
        => Add($"object '{name}' in scene '{scene}'", lib =>
        {
            if (!lib.IsSceneValid(scene))
            {
                return $"the scene '{scene}' is missing or has faults, so its object '{name}' cannot be found";
            }
            var matches = lib.ObjectsOf(scene).Where(o => o.Name == name).ToList();
            if (matches.Count == 0)
            {
                return $"scenes/{scene}.scene.json: the code looks for an object named '{name}', which the scene does not have";
            }
            if (component is not null && !matches.Exists(o => o.ComponentTypes.Any(component.IsAssignableFrom)))
            {
                return $"scenes/{scene}.scene.json: object '{matches[0].Path}' needs a component '{component.Name}'";
            }
            return null;
        });

    /// <summary>The scene must hold an object with that tag.</summary>
    public void Tag(string scene, string tag)
        => Add($"tag '{tag}' in scene '{scene}'", lib => lib.ObjectsOf(scene).Any(o => o.Tag == tag) ? null
            : $"scenes/{scene}.scene.json: the code looks for an object tagged '{tag}', which the scene does not have");

    /// <summary>The template must load, with a component of the type on its root if one is given.</summary>
    public void Template(string name, Type? component = null)
        => Add($"template '{name}'", lib =>
        {
            var t = lib.GetTemplate(name);
            if (t is null)
            {
                return $"templates/{name}.template.json: the code needs this template, which is missing or has faults";
            }
            return component is null || t.GetComponent(component) is not null ? null
                : $"templates/{name}.template.json: the root object needs a component '{component.Name}'";
        });

    /// <summary>Any other rule: returns a fault, or null when the content is fine.</summary>
    public void Add(string what, Func<Runtime.ContentLibrary, string?> check)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(what);
        ArgumentNullException.ThrowIfNull(check);
        _rules.Add((what, check));
    }

    /// <summary>The faults of that content, one line each; empty when every rule holds.</summary>
    public List<string> Check(Runtime.ContentLibrary library)
        => [.. _rules.Select(r => r.Check(library)).OfType<string>()];
}
