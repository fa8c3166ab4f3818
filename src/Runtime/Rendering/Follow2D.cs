using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A side-on camera for a run in a plane: keeps its distance along z from the target and glides after it
/// in x and y, leading a little in the direction the target moves. Moves in the late phase.
/// </summary>
public sealed class Follow2D : Component
{
    [NotCopied] private Vector3 _lastTarget;
    [NotCopied] private Vector3 _lookAhead;
    [NotCopied] private Transform? _tracked;
    [NotCopied] private float _offsetZ;

    public Transform? Target { get; set; }

    /// <summary>Seconds the camera takes to close most of the gap; 0 snaps.</summary>
    public float Damping { get; set; } = 0.3f;

    /// <summary>Lead along the target's movement, in units of its step per frame.</summary>
    public float LookAheadFactor { get; set; } = 3f;

    public float LookAheadReturnSpeed { get; set; } = 0.5f;

    /// <summary>Movement in x below which the lead drifts back to zero.</summary>
    public float LookAheadMoveThreshold { get; set; } = 0.1f;

    /// <summary>Extra height above the target.</summary>
    public float Height { get; set; }

    protected internal override void OnLateUpdate()
    {
        if (Target is null || Target.SceneObject.IsDestroyed)
        {
            _tracked = null;
            return;
        }
        var target = Target.Position;
        if (_tracked != Target)
        {
            // A new target: keep the camera's distance in depth and start from where it is.
            _tracked = Target;
            _lastTarget = target;
            _lookAhead = Vector3.Zero;
            _offsetZ = Transform.Position.Z - target.Z;
        }
        float dt = Host.Time.FrameDeltaTime;
        float moveX = target.X - _lastTarget.X;
        if (MathF.Abs(moveX) > LookAheadMoveThreshold * dt)
        {
            _lookAhead = LookAheadFactor * new Vector3(MathF.Sign(moveX), 0f, 0f);
        }
        else
        {
            _lookAhead = MoveTowards(_lookAhead, Vector3.Zero, dt * LookAheadReturnSpeed);
        }
        var goal = target + _lookAhead + new Vector3(0f, Height, _offsetZ);
        float k = Damping <= 0f ? 1f : 1f - MathF.Exp(-dt / Damping);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, k);
        _lastTarget = target;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-9f ? to : from + (d / len * maxStep);
    }
}
