namespace Ridgeflip.Runtime;

/// <summary>
/// What a widget does when an event fires: the bindings written in content, then the listeners added by code,
/// in the order they were added.
/// </summary>
/// <remarks>A clone copies the bindings (remapped into the copy) but not the listeners, which belong to the original's code.</remarks>
[CopiedByValue]
public sealed class UiEvent
{
    private List<Binding> _bindings = [];
    private List<Action<PointerEventData?>> _listeners = [];

    /// <summary>Calls set in content (or by code as data).</summary>
    public List<Binding> Bindings => _bindings;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(_ => listener());
    }

    public void AddListener(Action<PointerEventData?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>A clone's own start: no listeners of the original.</summary>
    internal void DetachListeners() => _listeners = [];

    /// <summary>Fires the event; a failing call is logged and the others still run.</summary>
    public void Invoke(Host host, Component owner, PointerEventData? data, string eventName)
    {
        string context = $"{eventName} of '{owner.Name}'";
        foreach (var b in _bindings.ToArray())
        {
            b.Invoke(host, data, context);
        }
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(data);
            }
            catch (Exception ex)
            {
                host.ReportException(owner, eventName, ex);
            }
        }
    }
}
