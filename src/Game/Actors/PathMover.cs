using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>How a <see cref="PathMover"/> goes on at the end of its path.</summary>
public enum PathEnd
{
    /// <summary>Stops at the last point.</summary>
    Stop,

    /// <summary>Turns back, and again at the first point.</summary>
    PingPong,
}

/// <summary>
/// Moves its object along a path of points (offsets from where it starts) at a steady speed, on the physics steps,
/// waiting a while at each end. It moves a kinematic body (a platform, the robber's car) and stops for good once
/// the body is no longer kinematic (a wreck falls where it is).
/// </summary>
public sealed class PathMover : Component
{
    public Vector3[] points = [];
    public float speed = 5f;
    public PathEnd end = PathEnd.Stop;

    /// <summary>Seconds to wait before setting off, and again at each end of the path.</summary>
    public float wait;

    /// <summary>When more than 0, the mover sets off only once the player's bike comes this close (a getaway car).</summary>
    public float startDistance;

    private Vector3 _origin;
    private int _segment;
    private float _along;
    private int _direction = 1;
    private float _waited;
    private bool _started;

    /// <summary>True while waiting at an end (or before setting off).</summary>
    public bool Waiting => !_started || _waited < wait;

    /// <summary>True while at the first point of the path, waiting or not yet set off.</summary>
    public bool AtStart => _segment == 0 && _along == 0f && _direction > 0;

    protected override void OnStart() => _origin = Transform.Position;

    protected override void OnFixedUpdate()
    {
        var body = GetComponent<Rigidbody>();
        if (points.Length < 2 || (body is not null && !body.IsKinematic))
        {
            return;
        }
        if (!_started)
        {
            _started = startDistance <= 0f || BikeWithin(startDistance);
            if (!_started)
            {
                return;
            }
        }
        float dt = Host.Time.DeltaTime;
        if (_waited < wait)
        {
            _waited += dt;
            return;
        }
        float step = speed * dt;
        while (step > 0f)
        {
            int from = _direction > 0 ? _segment : _segment + 1;
            int to = _direction > 0 ? _segment + 1 : _segment;
            float length = Vector3.Distance(points[from], points[to]);
            float left = length - _along;
            if (step < left)
            {
                _along += step;
                break;
            }
            step -= left;
            _along = 0f;
            bool atEnd = _direction > 0 ? _segment + 1 >= points.Length - 1 : _segment <= 0;
            if (!atEnd)
            {
                _segment += _direction;
                continue;
            }
            if (end == PathEnd.Stop)
            {
                _along = length;
                break;
            }
            _direction = -_direction;
            _waited = 0f;
            break;
        }
        Transform.Position = _origin + CurrentPoint();
    }

    private bool BikeWithin(float distance)
    {
        var bike = Motorcycle_Controller.instance;
        return bike.Exists() && bike.Host == Host && bike.body.Exists()
            && Vector3.Distance(bike.body.Position, Transform.Position) <= distance;
    }

    private Vector3 CurrentPoint()
    {
        int from = _direction > 0 ? _segment : _segment + 1;
        int to = _direction > 0 ? _segment + 1 : _segment;
        float length = Vector3.Distance(points[from], points[to]);
        return length <= 0f ? points[to] : Vector3.Lerp(points[from], points[to], Math.Clamp(_along / length, 0f, 1f));
    }
}
