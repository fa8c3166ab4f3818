/*
 * Reads a parsed scene or template file in three passes: the tree of objects, then the settings of
 * their components, then the physics limits. The first pass only keeps the raw settings, because a
 * reference inside them is looked up in _roots, which has to be complete by then. Faults do not
 * stop a pass as a rule; they gather in _errors, and the result is handed out only if that list is
 * empty. File name, errors and roots are state of the instance that Begin resets, so one compiler
 * handles one file at a time.
 */
using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// Turns the JSON of a scene or template file into checked object specs, collecting every fault with its
/// file, line, object and field. A file with any fault yields nothing.
/// </summary>
/// <remarks>
/// Objects are read first and their settings afterwards, so a reference may point at an object that comes
/// later in the file.
/// </remarks>
internal sealed partial class ContentCompiler
{
    /// <summary>
    /// These lists are both the check for unknown keys and the text of its message. A new key must
    /// be added here as well as read below, or files that use it are refused.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "transform", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "settings"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];

    private readonly ComponentCatalog _catalog;
    private readonly NamedAssets _assets;
    private readonly BindingFactories _bindings;
    /// <summary>
    /// When null, asset names are accepted without looking them up.
    /// </summary>
    private readonly Host? _host;
    private readonly Func<string, bool> _templateExists;
    private readonly List<ContentError> _errors = [];
    private string _file = string.Empty;
    private List<ObjectSpec> _roots = [];

    public ContentCompiler(ComponentCatalog catalog, NamedAssets assets, BindingFactories bindings, Host? host, Func<string, bool> templateExists)
    {
        _catalog = catalog;
        _assets = assets;
        _bindings = bindings;
        _host = host;
        _templateExists = templateExists;
    }

    /// <summary>
    /// This is the live list, not a copy, and the next compile clears it, so read or copy the
    /// errors before compiling another file.
    /// </summary>
    public IReadOnlyList<ContentError> Errors => _errors;

    /// <summary>A scene file: <c>{ "objects": [ ... ] }</c>.</summary>
    public List<ObjectSpec>? CompileScene(string file, ContentJson root)
    {
        Begin(file);
        // An unknown key at the top level ends the compile at once, unlike one inside an object,
        // which is reported while reading goes on.
        if (!ExpectObject(root, null, null) || !CheckKeys(root, ["scene", "objects"], null, null))
        {
            return null;
        }
        var objects = root["objects"];
        if (objects is null || objects.Kind != JsonKind.Array)
        {
            Fault(objects?.Line ?? root.Line, null, "objects", "a scene needs a list \"objects\"");
            return null;
        }
        foreach (var item in objects.Items)
        {
            // An object that cannot be read is left out, but the loop goes on so that the faults
            // of later objects are reported in the same run.
            var spec = ReadObject(item, null);
            if (spec is not null)
            {
                _roots.Add(spec);
            }
        }
        // The order matters: settings need every root in _roots to resolve paths, and the limits
        // check reads the compiled settings.
        CompileAllSettings();
        CheckPhysicsLimits();
        return _errors.Count == 0 ? _roots : null;
    }

    /// <summary>A template file: <c>{ "object": { ... } }</c>, one root object.</summary>
    public ObjectSpec? CompileTemplate(string file, ContentJson root)
    {
        Begin(file);
        if (!ExpectObject(root, null, null) || !CheckKeys(root, ["object"], null, null))
        {
            return null;
        }
        var obj = root["object"];
        if (obj is null)
        {
            Fault(root.Line, null, "object", "a template needs its root \"object\"");
            return null;
        }
        var spec = ReadObject(obj, null);
        if (spec is not null)
        {
            // The root goes into _roots too, because the passes below walk that list and a path
            // such as "/Name" is looked up there.
            _roots.Add(spec);
        }
        CompileAllSettings();
        CheckPhysicsLimits();
        return _errors.Count == 0 ? spec : null;
    }

    /// <summary>
    /// The errors are cleared in place, but the roots get a new list, because the previous one may
    /// have been returned to a caller that still uses it.
    /// </summary>
    private void Begin(string file)
    {
        _file = file;
        _errors.Clear();
        _roots = [];
    }

    /// <summary>
    /// Gives null only when the value is not an object or has no usable name. Other faults are
    /// recorded and the object is still returned, so its children and later its settings are
    /// checked as well.
    /// </summary>
    private ObjectSpec? ReadObject(ContentJson v, ObjectSpec? parent)
    {
        if (!ExpectObject(v, parent?.Path, null))
        {
            return null;
        }
        var nameValue = v["name"];
        if (nameValue is null || !nameValue.IsString || string.IsNullOrEmpty(nameValue.Text))
        {
            // An unnamed child has no path of its own, so it is reported as "Canvas/?" under its
            // parent, while an unnamed root is reported without a path.
            Fault(nameValue?.Line ?? v.Line, parent is null ? null : parent.Path + "/?", "name", "every object needs a non-empty \"name\"");
            return null;
        }
        string name = nameValue.Text!;
        string path = parent is null ? name : parent.Path + "/" + name;
        // ResolvePath splits at each '/', so no path could ever reach such a name. Reading
        // continues to find further faults.
        if (name.Contains('/'))
        {
            Fault(nameValue.Line, path, "name", "a name may not contain '/' (it separates the parts of a path)");
        }
        // The parent and path are set before the children are read, since each child builds its
        // own path from them and ".." climbs through Parent.
        var spec = new ObjectSpec { Name = name, Path = path, File = _file, Line = v.Line, Parent = parent };
        CheckKeys(v, ObjectKeys, path, null);

        if (v["tag"] is { } tag)
        {
            if (tag.IsString && !string.IsNullOrEmpty(tag.Text))
            {
                spec.Tag = tag.Text!;
            }
            else
            {
                Fault(tag.Line, path, "tag", $"expected a non-empty text, found {tag.Describe()}");
            }
        }
        if (v["layer"] is { } layer)
        {
            // 3.0 is accepted as 3, while 2.5, -1 and 32 are refused. The range is tested before
            // the cast to int.
            if (layer.TryGetDouble(out double l) && l == Math.Floor(l) && l is >= 0 and <= 31)
            {
                spec.Layer = (int)l;
            }
            else
            {
                Fault(layer.Line, path, "layer", $"expected a whole number from 0 to 31, found {layer.Describe()}");
            }
        }
        if (v["active"] is { } active)
        {
            if (active.IsBool)
            {
                spec.Active = active.Kind == JsonKind.True;
            }
            else
            {
                Fault(active.Line, path, "active", $"expected true or false, found {active.Describe()}");
            }
        }
        if (v["transform"] is { } transform)
        {
            ReadTransform(transform, spec);
        }
        if (v["components"] is { } components)
        {
            if (components.Kind != JsonKind.Array)
            {
                Fault(components.Line, path, "components", $"expected a list, found {components.Describe()}");
            }
            else
            {
                foreach (var c in components.Items)
                {
                    ReadComponent(c, spec);
                }
            }
        }
        if (v["children"] is { } children)
        {
            if (children.Kind != JsonKind.Array)
            {
                Fault(children.Line, path, "children", $"expected a list, found {children.Describe()}");
            }
            else
            {
                foreach (var c in children.Items)
                {
                    var child = ReadObject(c, spec);
                    if (child is not null)
                    {
                        spec.Children.Add(child);
                    }
                }
            }
        }
        return spec;
    }

    /// <summary>
    /// An unknown key drops the whole transform, while a bad vector drops only its own part; what
    /// is dropped keeps the value the spec started with.
    /// </summary>
    private void ReadTransform(ContentJson v, ObjectSpec spec)
    {
        if (!ExpectObject(v, spec.Path, "transform") || !CheckKeys(v, TransformKeys, spec.Path, "transform"))
        {
            return;
        }
        // Position and scale are held to the engine's range here, for objects without physics too.
        // Rotation is bounded only by what a float can hold.
        if (v["position"] is { } p && ReadVector(p, 3, spec.Path, "transform.position", MaxMagnitude) is { } pos)
        {
            spec.Position = new Vector3(pos[0], pos[1], pos[2]);
        }
        if (v["rotation"] is { } r && ReadVector(r, 3, spec.Path, "transform.rotation") is { } rot)
        {
            spec.Rotation = new Vector3(rot[0], rot[1], rot[2]);
        }
        if (v["scale"] is { } s && ReadVector(s, 3, spec.Path, "transform.scale", MaxMagnitude) is { } scale)
        {
            spec.Scale = new Vector3(scale[0], scale[1], scale[2]);
            // Kept because the collider check runs long after this JSON was read and reports a
            // scale of zero or below at this line.
            spec.ScaleLine = s.Line;
        }
    }

    /// <summary>
    /// A component whose type is missing or unknown is not added to its owner, so a reference to it
    /// elsewhere in the file can cause a second fault.
    /// </summary>
    private void ReadComponent(ContentJson v, ObjectSpec owner)
    {
        if (!ExpectObject(v, owner.Path, "components"))
        {
            return;
        }
        CheckKeys(v, ComponentKeys, owner.Path, "components");
        var typeValue = v["type"];
        if (typeValue is null || !typeValue.IsString)
        {
            Fault(typeValue?.Line ?? v.Line, owner.Path, "type", "every component needs its \"type\" (a type name or an authoring name)");
            return;
        }
        var type = _catalog.Resolve(typeValue.Text!, out string? fault);
        if (type is null)
        {
            Fault(typeValue.Line, owner.Path, "type", fault!);
            return;
        }
        var spec = new ComponentSpec { Type = type, Line = v.Line, Owner = owner };
        if (v["enabled"] is { } enabled)
        {
            if (enabled.IsBool)
            {
                spec.Enabled = enabled.Kind == JsonKind.True;
            }
            else
            {
                Fault(enabled.Line, owner.Path, "enabled", $"expected true or false, found {enabled.Describe()}");
            }
        }
        if (v["settings"] is { } settings)
        {
            if (ExpectObject(settings, owner.Path, type.Name))
            {
                // Only stored for now: the settings may name objects that have not been read yet,
                // so CompileAllSettings compiles them later.
                spec.RawSettings = settings;
            }
        }
        owner.Components.Add(spec);
    }

    private void CompileAllSettings()
    {
        foreach (var root in _roots)
        {
            foreach (var obj in root.SelfAndDescendants())
            {
                foreach (var c in obj.Components)
                {
                    if (c.RawSettings is not null)
                    {
                        // obj is passed as the holder, which makes it the starting point of
                        // relative paths in these settings.
                        c.Settings.AddRange(Members(c.Type, c.RawSettings, obj, c.Type.Name));
                        c.RawSettings = null;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Serves components and nested objects alike; the prefix grows with each level, giving fields
    /// such as "Widget.Style.Width". Entries that fail are left out, so the list may be shorter
    /// than the settings, but it is not null.
    /// </summary>
    private List<MemberAssignment> Members(Type type, ContentJson settings, ObjectSpec holder, string prefix)
    {
        var list = new List<MemberAssignment>();
        foreach (var (key, value) in settings.Members)
        {
            string field = prefix + "." + key;
            var member = ComponentDescription.Of(type).Setting(key);
            if (member is null)
            {
                Fault(value.Line, holder.Path, field, $"'{type.Name}' has no public setting '{key}'");
                continue;
            }
            var spec = Value(member.Type, value, holder, field);
            if (spec is not null)
            {
                // The line of the value is kept so that CheckPhysicsSetting can point at this
                // setting rather than at its component.
                list.Add(new MemberAssignment(member, spec, value.Line));
            }
        }
        return list;
    }

    // Fault reporting.
    private void Fault(int line, string? objectPath, string? field, string message)
        => _errors.Add(new ContentError(_file, line, objectPath, field, message));

    private bool ExpectObject(ContentJson v, string? objectPath, string? field)
    {
        if (v.Kind == JsonKind.Object)
        {
            return true;
        }
        Fault(v.Line, objectPath, field, $"expected an object {{ ... }}, found {v.Describe()}");
        return false;
    }

    /// <summary>
    /// Reports each unknown key at its own line instead of stopping at the first, and leaves it to
    /// the caller whether a false result ends the reading.
    /// </summary>
    private bool CheckKeys(ContentJson v, string[] allowed, string? objectPath, string? field)
    {
        bool ok = true;
        foreach (var (key, value) in v.Members)
        {
            if (Array.IndexOf(allowed, key) < 0)
            {
                Fault(value.Line, objectPath, field is null ? key : field + "." + key,
                    $"unknown key '{key}' (expected one of: {string.Join(", ", allowed)})");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>A list of <paramref name="count"/> numbers, each finite and at most <paramref name="limit"/> in size.</summary>
    private float[]? ReadVector(ContentJson v, int count, string? objectPath, string field, double limit = float.MaxValue)
    {
        // The count must match exactly: [1, 2] is refused for a position and not filled up with
        // zeros.
        if (v.Kind != JsonKind.Array || v.Items.Count != count)
        {
            Fault(v.Line, objectPath, field, $"expected a list of {count} numbers, found {v.Describe()}");
            return null;
        }
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!v.Items[i].TryGetDouble(out double d) || !double.IsFinite(d))
            {
                Fault(v.Items[i].Line, objectPath, field, $"expected a list of {count} numbers, item {i} is {v.Items[i].Describe()}");
                return null;
            }
            // Tested as a double before the cast below. The default limit of float.MaxValue keeps
            // that cast from giving infinity, so the returned numbers are finite.
            if (Math.Abs(d) > limit)
            {
                Fault(v.Items[i].Line, objectPath, field, FormattableString.Invariant($"item {i} is {v.Items[i].Text}, beyond the range {-limit:0.#e0} to {limit:0.#e0}"));
                return null;
            }
            result[i] = (float)d;
        }
        return result;
    }
}
