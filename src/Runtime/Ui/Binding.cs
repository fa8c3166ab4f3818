using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Ridgeflip.Runtime;

/// <summary>The kind of constant a <see cref="Binding"/> passes to its method.</summary>
public enum BindingArgumentKind
{
    /// <summary>No constant: the method takes nothing, or takes the event's data when the event has some.</summary>
    None,
    Number,
    Text,
    Flag,
    Reference,
}

/// <summary>
/// A call written in content: a public method of a target (a component, or a scene object itself), by name,
/// with an optional constant argument. Button actions and pointer-event entries hold lists of these.
/// </summary>
/// <remarks>
/// The method is looked up when the binding fires, by the rule the content check uses
/// (<see cref="ComponentDescription.FindBindable"/>): a public instance method of that exact name whose one
/// parameter takes the constant (a number goes to an int, float, double or long parameter; an int needs a
/// whole number in range). A method that returns a routine starts it on the target
/// component. A missing target or method, or an argument that does not fit, is logged as an error and
/// the call is skipped; an exception inside the method is logged and the event goes on.
/// A clone copies its bindings, with targets inside the cloned hierarchy pointing into the copy.
/// </remarks>
[CopiedByValue]
public sealed class Binding
{
    public EngineObject? Target { get; set; }

    public string Method { get; set; } = string.Empty;

    public BindingArgumentKind ArgumentKind { get; set; }

    public double Number { get; set; }

    public string? Text { get; set; }

    public bool Flag { get; set; }

    public EngineObject? Reference { get; set; }

    public static Binding Call(EngineObject target, string method) => new() { Target = target, Method = method };

    public static Binding Call(EngineObject target, string method, double number)
        => new() { Target = target, Method = method, ArgumentKind = BindingArgumentKind.Number, Number = number };

    public static Binding Call(EngineObject target, string method, string text)
        => new() { Target = target, Method = method, ArgumentKind = BindingArgumentKind.Text, Text = text };

    public static Binding Call(EngineObject target, string method, bool flag)
        => new() { Target = target, Method = method, ArgumentKind = BindingArgumentKind.Flag, Flag = flag };

    public static Binding CallWithReference(EngineObject target, string method, EngineObject? reference)
        => new() { Target = target, Method = method, ArgumentKind = BindingArgumentKind.Reference, Reference = reference };

    /// <summary>
    /// Finds the method the binding would call, for a content check or before a call. <paramref name="eventDataType"/>
    /// is the type of data the event passes (null for a plain click).
    /// </summary>
    public bool TryResolve(Type? eventDataType, out MethodInfo? method, out string? error)
    {
        method = null;
        if (!Target.Exists())
        {
            error = Target is null ? "the binding has no target" : $"the target '{Target.Name}' was destroyed";
            return false;
        }
        if (string.IsNullOrEmpty(Method))
        {
            error = "the binding names no method";
            return false;
        }
        var type = Target.GetType();
        var description = ComponentDescription.Of(type);
        if (description.BindableMethods(Method).Length == 0)
        {
            error = $"'{type.Name}' has no public method '{Method}'";
            return false;
        }
        var referenceType = ArgumentKind == BindingArgumentKind.Reference && Reference.Exists() ? Reference.GetType() : null;
        method = description.FindBindable(Method, ArgumentKind, referenceType, eventDataType);
        if (method is not null)
        {
            error = null;
            return true;
        }
        error = $"'{type.Name}.{Method}' takes no {Describe()}";
        return false;
    }

    private string Describe() => ArgumentKind switch
    {
        BindingArgumentKind.None => "call without an argument",
        BindingArgumentKind.Number => "number argument",
        BindingArgumentKind.Text => "text argument",
        BindingArgumentKind.Flag => "flag argument",
        _ => $"argument of type '{(Reference.Exists() ? Reference.GetType().Name : "reference")}'",
    };

    /// <summary>
    /// Calls the method. <paramref name="context"/> names the event in log lines (for example "click of 'Play'").
    /// False when the call could not be made or threw.
    /// </summary>
    public bool Invoke(Host host, object? eventData = null, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        string where = context is null ? string.Empty : $" ({context})";
        if (!TryResolve(eventData?.GetType(), out var method, out string? error))
        {
            host.Log.Error($"Binding '{Method}'{where}: {error}.");
            return false;
        }
        object?[]? args;
        var ps = method!.GetParameters();
        if (ps.Length == 0)
        {
            args = null;
        }
        else if (ArgumentKind == BindingArgumentKind.None)
        {
            args = [eventData];
        }
        else if (!TryArgument(ps[0].ParameterType, out object? value, out error))
        {
            host.Log.Error($"Binding '{Method}'{where}: {error}.");
            return false;
        }
        else
        {
            args = [value];
        }
        object? result;
        try
        {
            result = method.Invoke(Target, args);
        }
        catch (TargetInvocationException ex)
        {
            var inner = ex.InnerException ?? ex;
            if (Target is Component c)
            {
                host.ReportException(c, Method, inner);
            }
            else
            {
                host.Log.Error($"{inner.GetType().Name} in {Target!.GetType().Name}.{Method} on '{Target.Name}'{where}: {inner.Message}");
            }
            return false;
        }
        if (result is IEnumerator routine && Target is Component owner)
        {
            owner.StartRoutine(routine);
        }
        return true;
    }

    private bool TryArgument(Type p, out object? value, out string? error)
    {
        error = null;
        switch (ArgumentKind)
        {
            case BindingArgumentKind.Number when p == typeof(int):
                if (Number != Math.Floor(Number) || Number < int.MinValue || Number > int.MaxValue)
                {
                    value = null;
                    error = $"{Number.ToString(CultureInfo.InvariantCulture)} is not a whole 32-bit number";
                    return false;
                }
                value = (int)Number;
                return true;
            case BindingArgumentKind.Number when p == typeof(long):
                if (Number != Math.Floor(Number) || Number < long.MinValue || Number > long.MaxValue)
                {
                    value = null;
                    error = $"{Number.ToString(CultureInfo.InvariantCulture)} is not a whole number";
                    return false;
                }
                value = (long)Number;
                return true;
            case BindingArgumentKind.Number when p == typeof(float):
                value = (float)Number;
                return true;
            case BindingArgumentKind.Number:
                value = Number;
                return true;
            case BindingArgumentKind.Text:
                value = Text ?? string.Empty;
                return true;
            case BindingArgumentKind.Flag:
                value = Flag;
                return true;
            default:
                value = Reference.Exists() ? Reference : null;
                return true;
        }
    }

    public override string ToString() => $"{Target?.Name ?? "(none)"}.{Method}";
}
