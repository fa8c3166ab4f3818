/*
 * Checks one JSON value against the declared type of a setting and turns it into a ValueSpec,
 * whose Make later builds the real value from a BuildContext. Value chooses the handler by type
 * and is entered again for list items and, through Members, for the settings of nested objects. A
 * handler that refuses its value returns null, and a single fault anywhere makes the compile yield
 * nothing. References and bindings look objects up in _roots, so the object tree must be read
 * before the first call. While the bindings of an event are compiled, _eventDataType holds the
 * data type they may receive.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Ridgeflip.Runtime;

internal sealed partial class ContentCompiler
{
    /// <summary>
    /// Matched with exact case at the start of a reference. "template:Ball" gives the name "Ball"
    /// and goes to the template check, so the text is not walked as a path.
    /// </summary>
    internal const string TemplatePrefix = "template:";

    /// <summary>The checked value of a setting of type <paramref name="type"/>; null after a fault.</summary>
    private ValueSpec? Value(Type type, ContentJson v, ObjectSpec holder, string field)
    {
        // JSON null is settled before the nullable type is unwrapped, because afterwards an int?
        // would look like an int and its null would be refused.
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.Kind == JsonKind.Null)
        {
            // Reference types take null as well as nullable structs, so a text, a list or an
            // object reference may be written as null.
            if (!type.IsValueType || underlying is not null)
            {
                return new ConstantValue(null);
            }
            return Wrong(v, holder, field, type, "null");
        }
        type = underlying ?? type;

        if (type == typeof(string))
        {
            return v.IsString ? new ConstantValue(v.Text) : Wrong(v, holder, field, type, "a text");
        }
        if (type == typeof(bool))
        {
            return v.IsBool ? new ConstantValue(v.Kind == JsonKind.True) : Wrong(v, holder, field, type, "true or false");
        }
        if (type.IsEnum)
        {
            return EnumValue(type, v, holder, field);
        }
        if (IsNumeric(type))
        {
            return Number(type, v, out object? n) ? new ConstantValue(n) : Wrong(v, holder, field, type, NumberHint(type));
        }
        // This has to come before the vector branch, where a text would be refused for not being a
        // list. A Vector4 written as a list passes on to that branch, which wants exactly four
        // numbers and does not hold them to 0 to 1.
        if (type == typeof(Vector4) && v.IsString)
        {
            // Widget colours are Vector4 (r, g, b, a); designers may write them as hex.
            return Colour(type, null, v, holder, field);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            // A Quaternion is written as three angles, not four parts, so it shares the count of 3
            // with Vector3 and is converted by Euler below.
            int count = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
            var f = ReadVector(v, count, holder.Path, field);
            if (f is null)
            {
                // ReadVector has already recorded the fault, so adding one here would report it
                // twice.
                return null;
            }
            object value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
                : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
                : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                : Euler.ToQuaternion(f[0], f[1], f[2]);
            return new ConstantValue(value);
        }
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return Reference(type, v, holder, field);
        }
        if (_assets.Handles(type))
        {
            return Asset(type, v, holder, field);
        }
        if (_bindings.Handles(type))
        {
            return Binding(type, v, holder, field);
        }
        if (type == typeof(UiEvent))
        {
            return Event(v, holder, field);
        }
        // The parameterless constructor is required because DataEvent creates an instance to ask
        // for its data type, and DataEventValue creates another at build time.
        if (typeof(IDataEvent).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            return DataEvent(type, v, holder, field);
        }
        // Arrays of higher rank match no branch for lists and end at the fault at the bottom,
        // since a flat list has only one dimension.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return Collection(type, type.GetElementType()!, v, holder, field);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Collection(type, type.GetGenericArguments()[0], v, holder, field);
        }
        // Tested before the nested object branch, so a colour struct that is also marked
        // serializable is written as a colour and not as an object of its members.
        if (ColourConstructor(type) is { } colour)
        {
            return Colour(type, colour, v, holder, field);
        }
        // Many framework structs, DateTime among them, are marked serializable too, so the
        // namespace test keeps them out of this branch. A type without a namespace passes that
        // test. A class needs a parameterless constructor, while a struct can do without one.
        if ((type.IsDefined(typeof(CopiedByValueAttribute)) || type.IsDefined(typeof(SerializableAttribute), false)) && !type.IsAbstract
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            if (!ExpectObject(v, holder.Path, field))
            {
                return null;
            }
            // Members drops the entries it cannot read and records their faults, so this spec can
            // be incomplete and still not null. Only the error count at the end of the compile
            // tells whether it may be used.
            return new NestedValue(type, Members(type, v, holder, field));
        }
        Fault(v.Line, holder.Path, field, $"settings of type '{type.Name}' cannot be written in content");
        return null;
    }

    /// <summary>
    /// Returns null typed as ValueSpec, which lets callers record the fault and return in a single
    /// expression.
    /// </summary>
    private ValueSpec? Wrong(ContentJson v, ObjectSpec holder, string field, Type type, string expected)
    {
        Fault(v.Line, holder.Path, field, $"expected {expected} for a '{type.Name}', found {v.Describe()}");
        return null;
    }

    /// <summary>
    /// Takes a member name in exact case or a whole number that equals a defined member; anything
    /// else is answered with the list of names.
    /// </summary>
    private ValueSpec? EnumValue(Type type, ContentJson v, ObjectSpec holder, string field)
    {
        // Enum.TryParse also accepts digits as text, so a text starting with a digit or a minus is
        // turned away here. Flags enums skip the IsDefined test because a combination such as "A,
        // B" parses well but is usually not a member itself. Empty text fails the parse, so the
        // first character exists when it is read.
        if (v.IsString && Enum.TryParse(type, v.Text, ignoreCase: false, out object? named)
            && (Enum.IsDefined(type, named!) || type.IsDefined(typeof(FlagsAttribute))) && !char.IsDigit(v.Text![0]) && v.Text[0] != '-')
        {
            return new ConstantValue(named);
        }
        // The size limit keeps the cast to long in range. IsDefined wants an exact member, so with
        // flags of 1 and 2 the number 3 is refused unless a member has that value.
        if (v.TryGetDouble(out double d) && d == Math.Floor(d) && Math.Abs(d) < int.MaxValue && Enum.IsDefined(type, Enum.ToObject(type, (long)d)))
        {
            return new ConstantValue(Enum.ToObject(type, (long)d));
        }
        return Wrong(v, holder, field, type, "one of " + string.Join(", ", Enum.GetNames(type)));
    }

    /// <summary>
    /// A type added here also needs a path through Number, whose last step relies on
    /// Convert.ChangeType being able to reach it from a double.
    /// </summary>
    private static bool IsNumeric(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong);

    private static string NumberHint(Type t) => t == typeof(float) || t == typeof(double) ? "a number" : "a whole number in range";

    /// <summary>Reads a JSON number as <paramref name="type"/>, refusing fractions for whole types and values out of range.</summary>
    private static bool Number(Type type, ContentJson v, out object? result)
    {
        // The result stays null on each path that returns false, including a failed conversion.
        result = null;
        if (!v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            return false;
        }
        if (type == typeof(float))
        {
            // Compared while still a double, because casting a value such as 1e39 to float gives
            // infinity instead of an exception.
            if (Math.Abs(d) > float.MaxValue)
            {
                return false;
            }
            result = (float)d;
            return true;
        }
        if (type == typeof(double))
        {
            result = d;
            return true;
        }
        // A double holds whole numbers exactly only up to 2^53, so 9007199254740993 would come out
        // one lower. Parsing the text keeps every digit, but it also refuses forms such as 5.0 or
        // 1e3, which the smaller whole types accept.
        if (type == typeof(long) || type == typeof(ulong))
        {
            bool ok = type == typeof(long)
                ? long.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)
                : ulong.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong _);
            if (ok)
            {
                result = Convert.ChangeType(v.Text, type, CultureInfo.InvariantCulture);
            }
            return ok;
        }
        // Convert.ChangeType rounds instead of failing, so without this test 2.5 would quietly
        // become 2 for an int.
        if (d != Math.Floor(d))
        {
            return false;
        }
        // The conversion does the range check for the remaining whole types: 300 for a byte or -1
        // for a uint throws, and the exception is turned into a plain refusal.
        try
        {
            result = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    /// <summary>
    /// Serves arrays, lists and the bindings of events. Every item is checked even after one has
    /// failed, so a single compile reports all the bad ones, each under its own index such as
    /// "[2]". An empty list gives an empty collection.
    /// </summary>
    private ValueSpec? Collection(Type collectionType, Type elementType, ContentJson v, ObjectSpec holder, string field)
    {
        if (v.Kind != JsonKind.Array)
        {
            return Wrong(v, holder, field, collectionType, "a list");
        }
        var items = new List<ValueSpec>(v.Items.Count);
        bool ok = true;
        for (int i = 0; i < v.Items.Count; i++)
        {
            var item = Value(elementType, v.Items[i], holder, $"{field}[{i}]");
            // A null here means a refused item. A null written in the file arrives as a
            // ConstantValue holding null and is kept where the element type allows it.
            if (item is null)
            {
                ok = false;
            }
            else
            {
                items.Add(item);
            }
        }
        return ok ? new CollectionValue(collectionType, elementType, items) : null;
    }

    /// <summary>A colour type: a struct with a constructor of four floats (red, green, blue, alpha from 0 to 1).</summary>
    private static ConstructorInfo? ColourConstructor(Type type)
    {
        // The name test keeps other structs that happen to take four floats, such as a rectangle,
        // from being read as colours. With a matching name but no such public constructor the
        // result is null too, and Value tries its next branch.
        if (!type.IsValueType || !(type.Name.Contains("Color", StringComparison.Ordinal) || type.Name.Contains("Colour", StringComparison.Ordinal)))
        {
            return null;
        }
        return type.GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)]);
    }

    /// <summary>
    /// Both notations end in four floats from 0 to 1. A null constructor means that the target is a
    /// Vector4, which is built directly.
    /// </summary>
    private ValueSpec? Colour(Type type, ConstructorInfo? ctor, ContentJson v, ObjectSpec holder, string field)
    {
        const string expected = "a colour: [r, g, b] or [r, g, b, a] from 0 to 1, or \"#RRGGBB\" / \"#RRGGBBAA\"";
        float[]? rgba = null;
        // The length counts the '#', so 7 is six digits and 9 is eight. Any other length, or a
        // digit that is not hexadecimal, leaves rgba null and ends in the fault below.
        if (v.IsString && v.Text is ['#', ..] hex && (hex.Length == 7 || hex.Length == 9)
            && uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
        {
            if (hex.Length == 7)
            {
                // Six digits are moved up to make room for a full alpha, so both forms unpack
                // alike. "#FF8000" becomes FF8000FF, which gives 1, about 0.502, 0 and 1.
                bits = (bits << 8) | 0xFF;
            }
            rgba = [(bits >> 24) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f];
        }
        else if (v.Kind == JsonKind.Array && v.Items.Count is 3 or 4)
        {
            // Alpha starts at 1, so a list of three numbers is opaque.
            rgba = [0f, 0f, 0f, 1f];
            for (int i = 0; i < v.Items.Count; i++)
            {
                if (!v.Items[i].TryGetDouble(out double d) || d < 0 || d > 1)
                {
                    rgba = null;
                    break;
                }
                rgba[i] = (float)d;
            }
        }
        if (rgba is null)
        {
            return Wrong(v, holder, field, type, expected);
        }
        return new ConstantValue(ctor is null ? new Vector4(rgba[0], rgba[1], rgba[2], rgba[3]) : ctor.Invoke([rgba[0], rgba[1], rgba[2], rgba[3]]));
    }

    /// <summary>
    /// With a host the name is resolved now, only to see that it exists. Without one the name goes
    /// unchecked into the AssetValue, so a missing asset is not reported by this compile.
    /// </summary>
    private ValueSpec? Asset(Type type, ContentJson v, ObjectSpec holder, string field)
    {
        if (!v.IsString || string.IsNullOrEmpty(v.Text))
        {
            return Wrong(v, holder, field, type, "a name");
        }
        if (_host is not null && _assets.Resolve(_host, type, v.Text!) is null)
        {
            Fault(v.Line, holder.Path, field, $"there is no {type.Name} named '{v.Text}'");
            return null;
        }
        return new AssetValue(_assets, type, v.Text!);
    }

    /// <summary>
    /// Turns a text into a template or into an object or component of the same file. The wanted
    /// type is passed on with a template but not compared with what that template holds.
    /// </summary>
    private ValueSpec? Reference(Type type, ContentJson v, ObjectSpec holder, string field)
    {
        if (!v.IsString || string.IsNullOrEmpty(v.Text))
        {
            return Wrong(v, holder, field, type, "a path such as \"/Canvas/Score\", \"Child\", \"..\" or \"template:NAME\"");
        }
        string path = v.Text!;
        if (path.StartsWith(TemplatePrefix, StringComparison.Ordinal))
        {
            string name = path[TemplatePrefix.Length..];
            if (!_templateExists(name))
            {
                Fault(v.Line, holder.Path, field, $"there is no template '{name}'");
                return null;
            }
            return new TemplateValue(name, type);
        }
        var target = ResolvePath(path, holder, out string? fault);
        if (target is null)
        {
            Fault(v.Line, holder.Path, field, fault!);
            return null;
        }
        // Both kinds carry the object spec and no component; the type passed along tells them
        // apart when the value is made.
        if (type == typeof(SceneObject) || type == typeof(Transform))
        {
            return new ReferenceValue(target, null, type);
        }
        // The first match in file order wins, so a setting of a base type gets the first component
        // derived from it when the object has several.
        var component = target.Components.Find(c => type.IsAssignableFrom(c.Type));
        if (component is null)
        {
            Fault(v.Line, holder.Path, field, $"'{target.Path}' has no component of type '{type.Name}'");
            return null;
        }
        return new ReferenceValue(target, component, type);
    }

    /// <summary>
    /// "/A/B" starts at the root object A of the file; any other path starts at the object holding the
    /// setting, where "." is that object and ".." its parent. ".." above a root object reaches the file's
    /// top level, whose children are the root objects.
    /// </summary>
    private ObjectSpec? ResolvePath(string path, ObjectSpec holder, out string? fault)
    {
        // A null result always comes with a fault text and a found object with none, which is what
        // lets callers write fault! after a null.
        fault = null;
        var parts = path.Split('/');
        ObjectSpec? current = path.StartsWith('/') ? null : holder;
        // atTop is true exactly when current is null, and each step below must keep the two in
        // line, or current! would be dereferenced while null.
        bool atTop = current is null;
        foreach (var part in parts)
        {
            // The leading '/' of "/A/B" splits into an empty first part, skipped here. Doubled and
            // trailing slashes are ignored in the same way.
            if (part is "." or "")
            {
                continue;
            }
            if (part == "..")
            {
                if (atTop)
                {
                    fault = $"the path '{path}' leads nowhere: it climbs above the top of the file";
                    return null;
                }
                // From the object "Canvas/Score", "../Lives" climbs to Canvas and then finds its
                // child Lives, while "../../Door" climbs to the top and finds the root Door.
                current = current!.Parent;
                atTop = current is null;
                continue;
            }
            // Find takes the first match, so of several siblings with the same name only the first
            // can be reached by a path.
            var next = atTop ? _roots.Find(r => r.Name == part) : current!.Children.Find(c => c.Name == part);
            if (next is null)
            {
                fault = atTop
                    ? $"the path '{path}' leads nowhere: the file has no root object '{part}'"
                    : $"the path '{path}' leads nowhere: '{current!.Path}' has no child '{part}'";
                return null;
            }
            current = next;
            atTop = false;
        }
        // A path such as "/" walks without a fault but stops at the top level, which is not an
        // object.
        if (current is null)
        {
            fault = $"the path '{path}' names no object";
        }
        return current;
    }

    /// <summary>
    /// Resolves target, component, argument and method in that order, because the method search
    /// needs the receiver's type and the kind of argument. The method is thus fixed at compile
    /// time, and BindingValue only has to collect the live objects.
    /// </summary>
    private ValueSpec? Binding(Type type, ContentJson v, ObjectSpec holder, string field)
    {
        if (!ExpectObject(v, holder.Path, field) || !CheckKeys(v, ["target", "component", "method", "argument"], holder.Path, field))
        {
            return null;
        }
        var targetValue = v["target"];
        var componentValue = v["component"];
        var methodValue = v["method"];
        // The last pattern matches only a component that is present and not a text, so leaving the
        // key out is accepted.
        if (targetValue is not { IsString: true } || methodValue is not { IsString: true } || componentValue is { IsString: false })
        {
            Fault(v.Line, holder.Path, field, "a binding needs \"target\" (a path) and \"method\" as texts, and optionally \"component\"");
            return null;
        }
        var target = ResolvePath(targetValue.Text!, holder, out string? fault);
        if (target is null)
        {
            Fault(targetValue.Line, holder.Path, field + ".target", fault!);
            return null;
        }
        // Without a component the call goes to the object itself (SetActive, for instance).
        Type receiverType = typeof(SceneObject);
        ComponentSpec? component = null;
        if (componentValue is not null)
        {
            var componentType = _catalog.Resolve(componentValue.Text!, out fault);
            if (componentType is null)
            {
                Fault(componentValue.Line, holder.Path, field + ".component", fault!);
                return null;
            }
            component = target.Components.Find(c => componentType.IsAssignableFrom(c.Type));
            if (component is null)
            {
                Fault(componentValue.Line, holder.Path, field + ".component", $"'{target.Path}' has no component '{componentType.Name}'");
                return null;
            }
            // The type of the component found is used, not the one named in the file, so naming a
            // base type still gives access to methods of the derived class.
            receiverType = component.Type;
        }

        var argument = v["argument"];
        Type? argumentType = null;
        ValueSpec? argumentSpec = null;
        if (argument is not null)
        {
            (argumentType, argumentSpec) = BindingArgument(argument, holder, field + ".argument");
            if (argumentSpec is null)
            {
                return null;
            }
        }
        // Without an argument the kind is None, and the event's data type is what may still let a
        // method with a parameter match. Outside an event that type is null.
        var method = ComponentDescription.Of(receiverType).FindBindable(methodValue.Text!, KindOf(argumentType), null, _eventDataType);
        if (method is null)
        {
            string wanted = argumentType is null ? "no parameter" : $"one parameter that takes {ArgumentKind(argumentType)}";
            Fault(methodValue.Line, holder.Path, field + ".method", $"'{receiverType.Name}' has no public method '{methodValue.Text}' with {wanted}");
            return null;
        }
        return new BindingValue(_bindings, type, target, component, method, argumentSpec, argumentType);
    }

    /// <summary>
    /// Gives the value together with a type that stands for its kind: a number is double whatever
    /// the method's parameter is, and KindOf turns the type into the kind to search by.
    /// </summary>
    private (Type?, ValueSpec?) BindingArgument(ContentJson v, ObjectSpec holder, string field)
    {
        switch (v.Kind)
        {
            case JsonKind.Number:
                return v.TryGetDouble(out double d) ? (typeof(double), new ConstantValue(d)) : (null, null);
            case JsonKind.String:
                return (typeof(string), new ConstantValue(v.Text));
            case JsonKind.True or JsonKind.False:
                return (typeof(bool), new ConstantValue(v.Kind == JsonKind.True));
            // "ref" must be the only key; with a second one the object falls to the default case
            // and is refused. Its path starts at the object holding the binding, not at the
            // binding's target.
            case JsonKind.Object when v.Members.Count == 1 && v["ref"] is { IsString: true } path:
                {
                    var target = ResolvePath(path.Text!, holder, out string? fault);
                    if (target is null)
                    {
                        Fault(path.Line, holder.Path, field, fault!);
                        return (null, null);
                    }
                    return (typeof(SceneObject), new ReferenceValue(target, null, typeof(SceneObject)));
                }
            default:
                Fault(v.Line, holder.Path, field, $"an argument is a number, a text, true/false or {{\"ref\": PATH}}, found {v.Describe()}");
                return (null, null);
        }
    }

    /// <summary>
    /// Whatever is not one of the three constant types counts as a reference, so a new type
    /// returned by BindingArgument needs its own case here and in ArgumentKind.
    /// </summary>
    private static BindingArgumentKind KindOf(Type? t) => t is null ? BindingArgumentKind.None : t == typeof(double) ? BindingArgumentKind.Number
        : t == typeof(string) ? BindingArgumentKind.Text : t == typeof(bool) ? BindingArgumentKind.Flag : BindingArgumentKind.Reference;

    private static string ArgumentKind(Type t) => t == typeof(double) ? "a number" : t == typeof(string) ? "a text"
        : t == typeof(bool) ? "a flag" : "an object reference";
}

/// <summary>A checked binding; a reference argument becomes the component the method's parameter asks for.</summary>
internal sealed class BindingValue(BindingFactories factories, Type bindingType, ObjectSpec target, ComponentSpec? component,
    MethodInfo method, ValueSpec? argument, Type? argumentType) : ValueSpec
{
    /// <summary>
    /// The context is indexed by spec, so the target and the component must already be entered in
    /// it when this runs.
    /// </summary>
    public override object? Make(BuildContext context)
    {
        object? arg = null;
        if (argument is not null)
        {
            arg = argument.Make(context);
            // The argument is compiled as an object reference, so when the parameter is a
            // component type, the component is looked up on that object here. Other values pass
            // through as made.
            var p = method.GetParameters()[0].ParameterType;
            if (arg is SceneObject obj && typeof(Component).IsAssignableFrom(p))
            {
                arg = obj.GetComponent(p);
            }
        }
        // A null receiver means that the method belongs to the target object itself.
        var receiver = component is null ? null : context.Components[component];
        var parts = new BindingParts(context.Objects[target], receiver, method, argumentType, arg);
        return factories.Create(bindingType, parts);
    }
}

internal sealed partial class ContentCompiler
{
    /// <summary>The data the event being compiled passes to its bindings; null outside an event.</summary>
    private Type? _eventDataType;

    /// <summary>A widget event is written as the list of its bindings; a binding without a constant may take the pointer data.</summary>
    private ValueSpec? Event(ContentJson v, ObjectSpec holder, string field)
    {
        // The outer type is put back in the finally block, so a binding compiled after this event
        // cannot be matched against its pointer data, even if an exception ends the loop.
        var outer = _eventDataType;
        _eventDataType = typeof(PointerEventData);
        try
        {
            var list = Collection(typeof(List<Binding>), typeof(Binding), v, holder, field);
            return list is null ? null : new EventValue((CollectionValue)list);
        }
        finally
        {
            _eventDataType = outer;
        }
    }
}

internal sealed partial class ContentCompiler
{
    /// <summary>An event with data is written like a widget event; a binding without a constant may take the event's value.</summary>
    private ValueSpec? DataEvent(Type type, ContentJson v, ObjectSpec holder, string field)
    {
        var outer = _eventDataType;
        // The data type is known only to an instance, so one is created just to be asked and is
        // not kept.
        _eventDataType = ((IDataEvent)Activator.CreateInstance(type)!).DataType;
        try
        {
            var list = Collection(typeof(List<Binding>), typeof(Binding), v, holder, field);
            return list is null ? null : new DataEventValue(type, (CollectionValue)list);
        }
        finally
        {
            _eventDataType = outer;
        }
    }
}

/// <summary>
/// Creates a new event on each Make, so objects built from the same spec do not share one event.
/// The cast holds because DataEvent compiled the collection as a List of Binding.
/// </summary>
internal sealed class DataEventValue(Type type, CollectionValue bindings) : ValueSpec
{
    public override object? Make(BuildContext context)
    {
        var e = (IDataEvent)Activator.CreateInstance(type)!;
        e.Bindings.AddRange((List<Binding>)bindings.Make(context)!);
        return e;
    }
}

/// <summary>
/// Like DataEventValue, but for the fixed type UiEvent, so it needs no type of its own.
/// </summary>
internal sealed class EventValue(CollectionValue bindings) : ValueSpec
{
    public override object? Make(BuildContext context)
    {
        var e = new UiEvent();
        e.Bindings.AddRange((List<Binding>)bindings.Make(context)!);
        return e;
    }
}
