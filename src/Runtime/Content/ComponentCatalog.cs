using System.Reflection;

namespace Ridgeflip.Runtime;

/// <summary>
/// The component types content files may name: by type name, by full name, or by the registered
/// authoring name of <see cref="AuthoringNameAttribute"/>.
/// </summary>
public sealed class ComponentCatalog
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byAuthoringName = new(StringComparer.Ordinal);

    /// <summary>Collects the concrete components of the given assemblies (the runtime's own is always in).</summary>
    public ComponentCatalog(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies)
        {
            seen.Add(a);
        }
        foreach (var assembly in seen)
        {
            foreach (var type in SafeTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition
                    || type.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }
                Add(type.Name, type);
                if (type.FullName is not null && type.FullName != type.Name)
                {
                    Add(type.FullName, type);
                }
                // Only the attribute: a type's whole description waits until content uses the type.
                if (type.GetCustomAttribute<AuthoringNameAttribute>()?.Name is { } authoring)
                {
                    _byAuthoringName[authoring] = type;
                }
            }
        }
    }

    public IEnumerable<string> AuthoringNames => _byAuthoringName.Keys;

    /// <summary>The type a content file means by <paramref name="name"/>; otherwise why not.</summary>
    public Type? Resolve(string name, out string? fault)
    {
        fault = null;
        if (_byAuthoringName.TryGetValue(name, out var authored))
        {
            return authored;
        }
        if (_byName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                return list[0];
            }
            fault = $"the component name '{name}' is ambiguous: write one of {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
        fault = $"unknown component '{name}'";
        return null;
    }

    private void Add(string key, Type type)
    {
        if (!_byName.TryGetValue(key, out var list))
        {
            _byName[key] = list = [];
        }
        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
