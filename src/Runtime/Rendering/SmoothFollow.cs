using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A chase camera: stays <see cref="Distance"/> behind and <see cref="Height"/> above its target, turning
/// and rising after it with damping, and looks at it. Moves in the late phase, after the target moved.
/// </summary>
public sealed class SmoothFollow : Component
{
    public Transform? Target { get; set; }

    public float Distance { get; set; } = 10f;

    public float Height { get; set; } = 5f;

    /// <summary>How quickly the height catches up, per second; 0 snaps.</summary>
    public float HeightDamping { get; set; } = 2f;

    /// <summary>How quickly the heading catches up, per second; 0 snaps.</summary>
    public float RotationDamping { get; set; } = 3f;

    /// <summary>
    /// When false the camera keeps its own heading: a side view of a track stays a side view however the
    /// target tumbles.
    /// </summary>
    public bool FollowHeading { get; set; } = true;

    protected internal override void OnLateUpdate()
    {
        if (Target is null || Target.SceneObject.IsDestroyed)
        {
            return;
        }
        float dt = Host.Time.FrameDeltaTime;
        float wantedAngle = FollowHeading ? Target.EulerAngles.Y : Transform.EulerAngles.Y;
        float wantedHeight = Target.Position.Y + Height;
        float angle = Transform.EulerAngles.Y;
        float height = Transform.Position.Y;

        angle = LerpAngle(angle, wantedAngle, Factor(RotationDamping, dt));
        height = float.Lerp(height, wantedHeight, Factor(HeightDamping, dt));

        var heading = Euler.ToQuaternion(0f, angle, 0f);
        var pos = Target.Position - (Vector3.Transform(Vector3.UnitZ, heading) * Distance);
        Transform.Position = pos with { Y = height };
        Transform.LookAt(Target.Position);
    }

    /// <summary>Share of the remaining gap closed this frame; a damping of 0 (or less) closes it at once.</summary>
    internal static float Factor(float damping, float dt) => damping <= 0f ? 1f : Math.Clamp(damping * dt, 0f, 1f);

    internal static float LerpAngle(float a, float b, float t)
    {
        float delta = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + (delta * t);
    }
}
