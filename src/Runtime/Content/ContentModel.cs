using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>One object of a checked content file, ready to be built as often as the scene is loaded.</summary>
internal sealed class ObjectSpec
{
    public required string Name { get; init; }

    public required string Path { get; init; }

    /// <summary>The content file, relative to the content directory, for faults found when the object is built.</summary>
    public required string File { get; init; }

    public required int Line { get; init; }

    /// <summary>The line of the transform's scale, or 0 when the file leaves the scale at one.</summary>
    public int ScaleLine { get; set; }

    public ObjectSpec? Parent { get; init; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentSpec> Components { get; } = [];

    public List<ObjectSpec> Children { get; } = [];

    /// <summary>This object and everything below it, in pre-order.</summary>
    public IEnumerable<ObjectSpec> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }
}

internal sealed class ComponentSpec
{
    public required Type Type { get; init; }

    public required int Line { get; init; }

    public required ObjectSpec Owner { get; init; }

    public bool Enabled { get; set; } = true;

    public List<MemberAssignment> Settings { get; } = [];

    /// <summary>The settings block, compiled once every object of the file is known.</summary>
    public ContentJson? RawSettings { get; set; }
}

internal sealed record MemberAssignment(SettableMember Member, ValueSpec Value, int Line);

/// <summary>A checked value of a content file; <see cref="Make"/> produces a fresh one for each build.</summary>
internal abstract class ValueSpec
{
    public abstract object? Make(BuildContext context);
}

internal sealed class ConstantValue(object? value) : ValueSpec
{
    public object? Value { get; } = value;

    public override object? Make(BuildContext context) => Value;
}

internal sealed class CollectionValue(Type collectionType, Type elementType, List<ValueSpec> items) : ValueSpec
{
    public override object? Make(BuildContext context)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i].Make(context), i);
            }
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(collectionType)!;
        foreach (var item in items)
        {
            list.Add(item.Make(context));
        }
        return list;
    }
}

internal sealed class NestedValue(Type type, List<MemberAssignment> settings) : ValueSpec
{
    public override object? Make(BuildContext context)
    {
        var obj = Activator.CreateInstance(type)!;
        foreach (var s in settings)
        {
            s.Member.Set(obj, s.Value.Make(context));
        }
        return obj;
    }
}

/// <summary>A reference to an object, its transform or one of its components, inside the same file.</summary>
internal sealed class ReferenceValue(ObjectSpec target, ComponentSpec? component, Type wanted) : ValueSpec
{
    public ObjectSpec Target { get; } = target;

    public override object? Make(BuildContext context)
    {
        var obj = context.Objects[Target];
        if (component is not null)
        {
            return context.Components[component];
        }
        return wanted == typeof(Transform) ? obj.Transform : obj;
    }
}

/// <summary>A reference to a loaded template (its root object, transform or a component on the root).</summary>
internal sealed class TemplateValue(string name, Type wanted) : ValueSpec
{
    public string Name { get; } = name;

    public override object? Make(BuildContext context)
    {
        var template = context.Library.GetTemplate(Name)
            ?? throw new InvalidOperationException($"Template '{Name}' is not loaded.");
        if (wanted == typeof(Transform))
        {
            return template.Transform;
        }
        if (typeof(Component).IsAssignableFrom(wanted))
        {
            return template.GetComponent(wanted);
        }
        return template;
    }
}

internal sealed class AssetValue(NamedAssets assets, Type type, string name) : ValueSpec
{
    public override object? Make(BuildContext context) => assets.Resolve(context.Host, type, name);
}

/// <summary>What a build needs: the host, the loaded templates and the objects made so far.</summary>
internal sealed class BuildContext(Host host, ContentLibrary library)
{
    public Host Host { get; } = host;

    public ContentLibrary Library { get; } = library;

    public Dictionary<ObjectSpec, SceneObject> Objects { get; } = [];

    public Dictionary<ComponentSpec, Component> Components { get; } = [];
}
