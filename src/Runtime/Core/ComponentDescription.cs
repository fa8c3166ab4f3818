using System.Collections.Concurrent;
using System.Reflection;

namespace Ridgeflip.Runtime;

/// <summary>The per-frame callbacks a component type overrides; the host lists it only in those phases.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Gui = 8,
}

/// <summary>
/// What the runtime reads of a type by reflection, found once per type and cached: the callbacks it overrides,
/// its authoring name, the fields a clone copies, the settings content may write, and the methods messages,
/// scheduled calls and bindings may call.
/// </summary>
/// <remarks>
/// Describes components, and also the settings classes inside them and scene objects (a binding may call a
/// scene object's own method). Safe to share between hosts: a description holds nothing of a host.
/// </remarks>
internal sealed class ComponentDescription
{
    private static readonly ConcurrentDictionary<Type, ComponentDescription> Cache = new();

    private readonly Type _type;
    private readonly Dictionary<string, SettableMember?> _settings;
    private readonly ConcurrentDictionary<(string Name, int Parameters), MethodInfo?> _messageMethods = new();
    private readonly ConcurrentDictionary<string, MethodInfo[]> _bindableMethods = new(StringComparer.Ordinal);

    private ComponentDescription(Type type)
    {
        _type = type;
        Callbacks = FindCallbacks(type);
        AuthoringName = type.GetCustomAttribute<AuthoringNameAttribute>()?.Name;
        SingleInstance = type.IsDefined(typeof(SingleInstanceAttribute), true);
        Fields = FindFields(type);
        _settings = FindSettings(type);
    }

    public static ComponentDescription Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cache.GetOrAdd(type, static t => new ComponentDescription(t));
    }

    public ComponentCallbacks Callbacks { get; }

    /// <summary>The name content may use instead of the type name (<see cref="AuthoringNameAttribute"/>).</summary>
    public string? AuthoringName { get; }

    /// <summary>At most one on an object (<see cref="SingleInstanceAttribute"/>).</summary>
    public bool SingleInstance { get; }

    /// <summary>Every instance field below <see cref="EngineObject"/>, derived type first: what a clone copies.</summary>
    public CopiedField[] Fields { get; }

    /// <summary>
    /// The member content may set under that name: a public instance field that is neither read-only nor an
    /// engine handle, or a public property with a public setter, declared below <see cref="Component"/>.
    /// Null also when the nearest member of that name is not settable (it hides any further up).
    /// </summary>
    public SettableMember? Setting(string name) => _settings.GetValueOrDefault(name);

    /// <summary>
    /// A method of that name and parameter count, public or not, the nearest declaration first: the receiver
    /// of a message, a routine started by name or a scheduled call.
    /// </summary>
    public MethodInfo? MessageMethod(string name, int parameterCount)
        => _messageMethods.GetOrAdd((name, parameterCount), key => FindMessageMethod(_type, key.Name, key.Parameters));

    /// <summary>The public instance methods of that name a binding may choose from.</summary>
    public MethodInfo[] BindableMethods(string name) => _bindableMethods.GetOrAdd(name, n =>
        [.. _type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == n && !m.IsGenericMethodDefinition)]);

    /// <summary>
    /// The method a binding calls, the same rule for the content check and the running game. With a constant
    /// argument: one parameter that takes it (a number goes to an int, long, float or double parameter; a
    /// reference to a parameter its type fits, or any object or component type while the referenced type is
    /// not known). Without one: no parameter, or else one parameter that takes the event's data, when the
    /// event passes data of <paramref name="eventDataType"/>.
    /// </summary>
    public MethodInfo? FindBindable(string name, BindingArgumentKind kind, Type? referenceType, Type? eventDataType)
    {
        var candidates = BindableMethods(name);
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            bool fits = kind == BindingArgumentKind.None
                ? ps.Length == 0
                : ps.Length == 1 && Accepts(ps[0].ParameterType, kind, referenceType);
            if (fits)
            {
                return m;
            }
        }
        if (kind == BindingArgumentKind.None && eventDataType is not null)
        {
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(eventDataType))
                {
                    return m;
                }
            }
        }
        return null;
    }

    private static bool Accepts(Type p, BindingArgumentKind kind, Type? referenceType) => kind switch
    {
        BindingArgumentKind.Number => p == typeof(float) || p == typeof(double) || p == typeof(long) || p == typeof(int),
        BindingArgumentKind.Text => p == typeof(string),
        BindingArgumentKind.Flag => p == typeof(bool),
        BindingArgumentKind.Reference => !p.IsValueType && (referenceType is not null
            ? p.IsAssignableFrom(referenceType)
            : typeof(EngineObject).IsAssignableFrom(p) || p.IsAssignableFrom(typeof(EngineObject))),
        _ => false,
    };

    private static ComponentCallbacks FindCallbacks(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            return ComponentCallbacks.None;
        }
        var callbacks = ComponentCallbacks.None;
        if (Overrides(type, nameof(Component.OnUpdate)))
        {
            callbacks |= ComponentCallbacks.Update;
        }
        if (Overrides(type, nameof(Component.OnFixedUpdate)))
        {
            callbacks |= ComponentCallbacks.FixedUpdate;
        }
        if (Overrides(type, nameof(Component.OnLateUpdate)))
        {
            callbacks |= ComponentCallbacks.LateUpdate;
        }
        if (Overrides(type, nameof(Component.OnGui)))
        {
            callbacks |= ComponentCallbacks.Gui;
        }
        return callbacks;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private static CopiedField[] FindFields(Type type)
    {
        var list = new List<CopiedField>();
        for (var b = type; b is not null && b != typeof(EngineObject) && b != typeof(object); b = b.BaseType)
        {
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                list.Add(new CopiedField(f));
            }
        }
        return [.. list];
    }

    private static Dictionary<string, SettableMember?> FindSettings(Type type)
    {
        var settings = new Dictionary<string, SettableMember?>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            // A field hides a property of the same name declared at the same level, as a lookup by name finds it first.
            foreach (var f in t.GetFields(flags))
            {
                settings.TryAdd(f.Name, f.IsInitOnly || f.IsDefined(typeof(NotCopiedAttribute)) ? null : new SettableMember(f, f.FieldType));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (t.GetField(p.Name, flags) is null)
                {
                    settings.TryAdd(p.Name, p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 ? new SettableMember(p, p.PropertyType) : null);
                }
            }
        }
        return settings;
    }

    private static MethodInfo? FindMessageMethod(Type type, string name, int parameterCount)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length == parameterCount && !m.IsGenericMethodDefinition)
                {
                    return m;
                }
            }
        }
        return null;
    }
}

/// <summary>An instance field as a clone treats it.</summary>
internal sealed class CopiedField
{
    public CopiedField(FieldInfo field)
    {
        Field = field;
        NotCopied = field.IsDefined(typeof(NotCopiedAttribute));
        Remapped = !NotCopied && !(field.IsInitOnly && field.FieldType.IsValueType);
        Default = NotCopied && field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null;
    }

    public FieldInfo Field { get; }

    /// <summary>Marked <see cref="NotCopiedAttribute"/>: the copy starts at <see cref="Default"/>.</summary>
    public bool NotCopied { get; }

    /// <summary>References in it are pointed into the copy.</summary>
    public bool Remapped { get; }

    public object? Default { get; }
}
