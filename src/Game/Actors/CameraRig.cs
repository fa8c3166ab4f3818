using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// A camera view of what the main camera follows (the bike, or the rider's hand after a crash): from a fixed offset,
/// optionally circling the target, easing after it and looking at it. The rigs of the camera modes use it.
/// </summary>
public sealed class CameraRig : Component
{
    /// <summary>Where the camera sits relative to the target, in world axes (before any circling).</summary>
    public Vector3 offset = new(0f, 3f, -10f);

    /// <summary>Degrees a second the offset turns about the vertical; 0 keeps the view fixed.</summary>
    public float orbitSpeed;

    /// <summary>How quickly the camera closes the gap, per second; 0 snaps.</summary>
    public float damping = 4f;

    /// <summary>Added to the target's position to find the point looked at.</summary>
    public Vector3 lookOffset = new(0f, 0.5f, 0f);

    private float _angle;
    private bool _placed;

    protected override void OnEnable() => _placed = false;

    protected override void OnLateUpdate()
    {
        var target = Target();
        if (target is null)
        {
            return;
        }
        float dt = Host.Time.FrameDeltaTime;
        _angle = (_angle + (orbitSpeed * dt)) % 360f;
        var wanted = target.Position + Vector3.Transform(offset, Euler.ToQuaternion(0f, _angle, 0f));
        float k = !_placed || damping <= 0f ? 1f : 1f - MathF.Exp(-damping * dt);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(target.Position + lookOffset);
        _placed = true;
    }

    private Transform? Target()
    {
        var follower = Host.Find(Camera.MainCameraName)?.GetComponent<SmoothFollow>();
        var target = follower?.Target;
        return target is not null && target.SceneObject.Exists() ? target : null;
    }
}
