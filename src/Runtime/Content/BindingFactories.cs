using System.Reflection;

namespace Ridgeflip.Runtime;

/// <summary>
/// The parts of a binding as content writes it, checked: the target object, the component on it that
/// receives the call (null when the object itself does), the public method, and the optional constant
/// argument: a double, a string, a bool or an object or component (<paramref name="ArgumentType"/> says
/// which of the four was written, null for none).
/// </summary>
public sealed record BindingParts(SceneObject Target, Component? Component, MethodInfo Method, Type? ArgumentType, object? Argument)
{
    public EngineObject Receiver => Component is null ? Target : Component;
}

/// <summary>
/// Types that content fills from a binding entry (button actions, event listeners), each with the
/// function that makes one from its checked parts.
/// </summary>
public sealed class BindingFactories
{
    private readonly Dictionary<Type, Func<BindingParts, object>> _factories = [];

    public BindingFactories() => Register(MakeBinding);

    /// <summary>The runtime's own <see cref="Binding"/>, used by buttons and event triggers.</summary>
    private static Binding MakeBinding(BindingParts p)
    {
        if (p.ArgumentType is null)
        {
            return Binding.Call(p.Receiver, p.Method.Name);
        }
        return p.Argument switch
        {
            double d => Binding.Call(p.Receiver, p.Method.Name, d),
            string s => Binding.Call(p.Receiver, p.Method.Name, s),
            bool b => Binding.Call(p.Receiver, p.Method.Name, b),
            _ => Binding.CallWithReference(p.Receiver, p.Method.Name, p.Argument as EngineObject),
        };
    }

    public void Register<T>(Func<BindingParts, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        _factories[typeof(T)] = p => create(p);
    }

    public bool Handles(Type type) => _factories.ContainsKey(type);

    internal object Create(Type type, BindingParts parts) => _factories[type](parts);
}
