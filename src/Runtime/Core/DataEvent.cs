namespace Ridgeflip.Runtime;

/// <summary>An event whose bindings content writes; content checks them against the event's data type.</summary>
public interface IDataEvent
{
    /// <summary>The type of value the event hands to its listeners.</summary>
    Type DataType { get; }

    List<Binding> Bindings { get; }
}

/// <summary>
/// A multicast event that hands one value to its listeners: the bindings written in content (a binding
/// without a constant receives the value), then the listeners added by code, in the order they were added.
/// </summary>
/// <remarks>
/// In content an event field is written like a widget event, as the list of its bindings. Derive a named
/// type (with a parameterless constructor) to give the event a name of its own.
/// </remarks>
[CopiedByValue]
public class DataEvent<T> : IDataEvent
{
    private List<Binding> _bindings = [];
    private List<Action<T>> _listeners = [];

    public Type DataType => typeof(T);

    public List<Binding> Bindings => _bindings;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener with <paramref name="value"/>; a failing call is logged and the others still run.</summary>
    public void Invoke(Host host, Component owner, T value, string eventName)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(owner);
        string context = $"{eventName} of '{owner.Name}'";
        foreach (var b in _bindings.ToArray())
        {
            b.Invoke(host, value, context);
        }
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                host.ReportException(owner, eventName, ex);
            }
        }
    }
}
