using System.Buffers;
using System.Diagnostics;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// The collision-begin and trigger events of the last step, in the order they were made, until they are
/// delivered to the components of both sides.
/// </summary>
internal sealed class PhysicsEvents(Log log)
{
    private List<PendingEvent> _events = [];
    private List<PendingEvent> _delivering = [];

    public void AddCollisionBegin(Collider a, Collider b, Collision forA, Collision forB)
    {
        Debug.Assert(forA.ThisCollider == a && forB.ThisCollider == b, "each side gets the collision as seen from itself");
        _events.Add(new PendingEvent(EventKind.CollisionBegin, a, b, forA, forB));
    }

    public void AddTriggerEnter(Collider a, Collider b) => _events.Add(new PendingEvent(EventKind.TriggerEnter, a, b, null, null));

    public void AddTriggerExit(Collider a, Collider b) => _events.Add(new PendingEvent(EventKind.TriggerExit, a, b, null, null));

    /// <summary>Delivers the events of the last step to the components of both sides.</summary>
    public void Dispatch()
    {
        if (_events.Count == 0)
        {
            return;
        }
        // The step's events are delivered from the other list, so callbacks see an empty queue, as before.
        var batch = _events;
        _events = _delivering;
        _delivering = batch;
        try
        {
            foreach (var e in batch)
            {
                switch (e.Kind)
                {
                    case EventKind.CollisionBegin:
                        Deliver(e.A, e.ForA!, static (c, arg) => c.OnCollisionBegin(arg), nameof(Component.OnCollisionBegin));
                        Deliver(e.B, e.ForB!, static (c, arg) => c.OnCollisionBegin(arg), nameof(Component.OnCollisionBegin));
                        break;
                    case EventKind.TriggerEnter:
                        Deliver(e.A, e.B, static (c, arg) => c.OnTriggerEnter(arg), nameof(Component.OnTriggerEnter));
                        Deliver(e.B, e.A, static (c, arg) => c.OnTriggerEnter(arg), nameof(Component.OnTriggerEnter));
                        break;
                    case EventKind.TriggerExit:
                        Deliver(e.A, e.B, static (c, arg) => c.OnTriggerExit(arg), nameof(Component.OnTriggerExit));
                        Deliver(e.B, e.A, static (c, arg) => c.OnTriggerExit(arg), nameof(Component.OnTriggerExit));
                        break;
                }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    /// <summary>Calls every started component on the collider's object and on its body's object.</summary>
    private void Deliver<T>(Collider receiver, T argument, Action<Component, T> call, string callback)
    {
        if (receiver.IsDestroyed)
        {
            return;
        }
        var own = receiver.SceneObject;
        DeliverTo(own, argument, call, callback);
        var bodyObject = receiver.Link?.Owner?.SceneObject;
        if (bodyObject is not null && bodyObject != own)
        {
            DeliverTo(bodyObject, argument, call, callback);
        }
    }

    private void DeliverTo<T>(SceneObject obj, T argument, Action<Component, T> call, string callback)
    {
        // A copy, since a callback may add or remove components; rented, since contacts come every step.
        var components = obj.Components;
        int count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                copy[i] = components[i];
            }
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (c.IsDestroyed || !c.Started || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    call(c, argument);
                }
                catch (Exception ex)
                {
                    log.ReportException(c, callback, ex);
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
    }

    private enum EventKind
    {
        CollisionBegin,
        TriggerEnter,
        TriggerExit,
    }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Collision? ForA, Collision? ForB);
}
