using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using System.Reflection;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// The collision-begin and trigger events of the last step, in the order they were made, until they are
/// delivered to the components of both sides.
/// </summary>
/// <remarks>
/// A collision begin is kept as plain values; each side's <see cref="Collision"/> is made only when a component
/// that handles collisions is about to receive it. Receivers may keep what they get, so only the queues and the
/// contact-point buffer are reused, never a delivered object.
/// </remarks>
internal sealed class PhysicsEvents(Log log)
{
    private Queue _events = new();
    private Queue _delivering = new();
    private readonly Dictionary<Type, bool> _handlesCollisions = [];

    /// <summary>Queues a begin between <paramref name="a"/> and <paramref name="b"/>, its points as seen by B.</summary>
    public void AddCollisionBegin(Collider a, Collider b, Vector3 impulseOnB, float stepTime, Vector3 velocityA, Vector3 velocityB, ReadOnlySpan<ContactSample> pointsForB)
    {
        var points = _events.Points;
        int start = points.Count;
        points.AddRange(pointsForB);
        _events.Events.Add(new PendingEvent(EventKind.CollisionBegin, a, b, new BeginData(impulseOnB, stepTime, velocityA, velocityB, start, pointsForB.Length)));
    }

    public void AddTriggerEnter(Collider a, Collider b) => _events.Events.Add(new PendingEvent(EventKind.TriggerEnter, a, b, default));

    public void AddTriggerExit(Collider a, Collider b) => _events.Events.Add(new PendingEvent(EventKind.TriggerExit, a, b, default));

    /// <summary>Delivers the events of the last step to the components of both sides.</summary>
    public void Dispatch()
    {
        if (_events.Events.Count == 0)
        {
            return;
        }
        // The step's events are delivered from the other queue, so callbacks see an empty queue, as before.
        var batch = _events;
        _events = _delivering;
        _delivering = batch;
        try
        {
            foreach (var e in batch.Events)
            {
                switch (e.Kind)
                {
                    case EventKind.CollisionBegin:
                        DeliverBegin(e.A, e.B, e.Begin, batch.Points, receiverIsA: true);
                        DeliverBegin(e.B, e.A, e.Begin, batch.Points, receiverIsA: false);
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
    private void Deliver(Collider receiver, Collider argument, Action<Component, Collider> call, string callback)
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

    private void DeliverTo(SceneObject obj, Collider argument, Action<Component, Collider> call, string callback)
    {
        var copy = CopyComponents(obj, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (!Receives(c))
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

    /// <summary>
    /// The begin as one side sees it, delivered like the trigger events; one collision is made per side, shared by
    /// the collider's object and its body's object, and none when no receiver handles it.
    /// </summary>
    private void DeliverBegin(Collider receiver, Collider other, in BeginData begin, List<ContactSample> points, bool receiverIsA)
    {
        if (receiver.IsDestroyed)
        {
            return;
        }
        Collision? made = null;
        var own = receiver.SceneObject;
        DeliverBeginTo(own, receiver, other, in begin, points, receiverIsA, ref made);
        var bodyObject = receiver.Link?.Owner?.SceneObject;
        if (bodyObject is not null && bodyObject != own)
        {
            DeliverBeginTo(bodyObject, receiver, other, in begin, points, receiverIsA, ref made);
        }
    }

    private void DeliverBeginTo(SceneObject obj, Collider receiver, Collider other, in BeginData begin, List<ContactSample> points, bool receiverIsA, ref Collision? made)
    {
        var copy = CopyComponents(obj, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (!Receives(c) || !HandlesCollisions(c))
                {
                    continue;
                }
                made ??= MakeCollision(receiver, other, in begin, points, receiverIsA);
                try
                {
                    c.OnCollisionBegin(made);
                }
                catch (Exception ex)
                {
                    log.ReportException(c, nameof(Component.OnCollisionBegin), ex);
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
    }

    private static Collision MakeCollision(Collider receiver, Collider other, in BeginData begin, List<ContactSample> points, bool receiverIsA)
    {
        var contacts = new ContactPoint[begin.PointCount];
        for (int i = 0; i < contacts.Length; i++)
        {
            var p = points[begin.PointStart + i];
            contacts[i] = new ContactPoint(p.Point, receiverIsA ? -p.Normal : p.Normal, p.Separation, receiver, other);
        }
        return receiverIsA
            ? new Collision(receiver, other, -begin.ImpulseOnB, begin.StepTime, begin.VelocityB - begin.VelocityA, contacts)
            : new Collision(receiver, other, begin.ImpulseOnB, begin.StepTime, begin.VelocityA - begin.VelocityB, contacts);
    }

    // A copy, since a callback may add or remove components; rented, since contacts come every step.
    private static Component[] CopyComponents(SceneObject obj, out int count)
    {
        var components = obj.Components;
        count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++)
        {
            copy[i] = components[i];
        }
        return copy;
    }

    private static bool Receives(Component c) => !c.IsDestroyed && c.Started && c.IsActiveAndEnabled;

    /// <summary>Whether the component's type overrides the collision callback; asked once per type.</summary>
    private bool HandlesCollisions(Component c)
    {
        var type = c.GetType();
        if (!_handlesCollisions.TryGetValue(type, out bool handles))
        {
            var m = type.GetMethod(nameof(Component.OnCollisionBegin), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Collision)]);
            handles = m is not null && m.DeclaringType != typeof(Component);
            _handlesCollisions[type] = handles;
        }
        return handles;
    }

    private enum EventKind
    {
        CollisionBegin,
        TriggerEnter,
        TriggerExit,
    }

    /// <summary>What a collision begin needs to be seen from either side; its points lie in the queue's buffer.</summary>
    private readonly record struct BeginData(Vector3 ImpulseOnB, float StepTime, Vector3 VelocityA, Vector3 VelocityB, int PointStart, int PointCount);

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, BeginData Begin);

    /// <summary>One step's events and the contact points of its collision begins.</summary>
    private sealed class Queue
    {
        public List<PendingEvent> Events { get; } = [];

        public List<ContactSample> Points { get; } = [];

        public void Clear()
        {
            Events.Clear();
            Points.Clear();
        }
    }
}

/// <summary>A contact point of a pair: where, the normal from A towards B, and the separation.</summary>
internal readonly record struct ContactSample(Vector3 Point, Vector3 Normal, float Separation);
