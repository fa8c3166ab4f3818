namespace Ridgeflip.Runtime;

/// <summary>The pointer events an <see cref="EventTrigger"/> entry can answer.</summary>
public enum EventTriggerType
{
    /// <summary>A pointer went down on the widget.</summary>
    PointerDown,

    /// <summary>The pointer that went down on the widget came up, wherever it is now.</summary>
    PointerUp,

    /// <summary>Down and up on the same widget.</summary>
    PointerClick,
}

/// <summary>One entry of an <see cref="EventTrigger"/>: an event kind and what to call for it.</summary>
[CopiedByValue]
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId { get; set; }

    public UiEvent Callback { get; set; } = new();
}

/// <summary>
/// Pointer-event dispatcher: a list of entries, each an event kind with its calls. Every entry of the
/// event's kind fires, in list order; the calls receive the <see cref="PointerEventData"/>.
/// </summary>
/// <remarks>
/// It takes presses on its object's rectangle and on any widget below it that has no handler of its own.
/// </remarks>
public sealed class EventTrigger : Component
{
    private List<EventTriggerEntry> _triggers = [];

    public List<EventTriggerEntry> Triggers
    {
        get => _triggers;
        set => _triggers = value ?? [];
    }

    internal void Dispatch(EventTriggerType kind, PointerEventData data)
    {
        foreach (var entry in _triggers.ToArray())
        {
            if (entry.EventId == kind)
            {
                entry.Callback.Invoke(Host, this, data, kind.ToString());
            }
        }
    }

    protected internal override void OnEnable() => Host.Ui.Register(this);

    protected internal override void OnDisable() => Host.Ui.Unregister(this);

    protected internal override void OnCloned(Component original)
    {
        foreach (var e in _triggers)
        {
            e.Callback.DetachListeners();
        }
    }
}
