using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>A pose of an animation at a time, in the object's local space.</summary>
[CopiedByValue]
public struct TransformKey
{
    public float Time;
    public Vector3 Position;

    /// <summary>Degrees, z then x then y.</summary>
    public Vector3 EulerAngles;
    public Vector3 Scale;

    public TransformKey(float time, Vector3 position, Vector3 eulerAngles, Vector3? scale = null)
    {
        Time = time;
        Position = position;
        EulerAngles = eulerAngles;
        Scale = scale ?? Vector3.One;
    }
}

/// <summary>
/// Plays a keyframed animation of its object's local pose while enabled; disabling pauses it where it is.
/// </summary>
/// <remarks>
/// Keys must be in ascending time. Between keys the position and scale are interpolated linearly and the
/// rotation spherically. Time is the scaled clock's, so a pause (time scale 0) stops the animation too.
/// </remarks>
public sealed class AnimationPlayer : Component
{
    [NotCopied] private float _time;

    public TransformKey[] Keys { get; set; } = [];

    public bool Loop { get; set; } = true;

    /// <summary>Animate the scale as well (off by default, so keys without a scale keep the object's size).</summary>
    public bool AnimateScale { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the animation.</summary>
    public float Time => _time;

    public float Length => Keys.Length == 0 ? 0f : Keys[^1].Time;

    /// <summary>True when a non-looping animation reached its last key.</summary>
    public bool IsFinished => !Loop && _time >= Length;

    public void Rewind()
    {
        _time = 0f;
        Apply();
    }

    protected internal override void OnEnable()
    {
        for (int i = 1; i < Keys.Length; i++)
        {
            if (Keys[i].Time < Keys[i - 1].Time)
            {
                Host.Log.Error($"Animation on '{Transform.Path}': key {i} at {Keys[i].Time} s comes before key {i - 1} at {Keys[i - 1].Time} s.");
                Enabled = false;
                return;
            }
        }
    }

    protected internal override void OnUpdate()
    {
        if (Keys.Length == 0)
        {
            return;
        }
        _time += Host.Time.FrameDeltaTime * Speed;
        float length = Length;
        if (Loop && length > 0f)
        {
            _time %= length;
        }
        else
        {
            _time = Math.Min(_time, length);
        }
        Apply();
    }

    private void Apply()
    {
        if (Keys.Length == 0)
        {
            return;
        }
        var (pos, rot, scale) = Sample(Keys, _time);
        Transform.LocalPosition = pos;
        Transform.LocalRotation = rot;
        if (AnimateScale)
        {
            Transform.LocalScale = scale;
        }
    }

    /// <summary>The interpolated pose at <paramref name="time"/> (clamped to the keys' span).</summary>
    public static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Sample(ReadOnlySpan<TransformKey> keys, float time)
    {
        if (keys.IsEmpty)
        {
            return (Vector3.Zero, Quaternion.Identity, Vector3.One);
        }
        if (time <= keys[0].Time || keys.Length == 1)
        {
            return Pose(keys[0]);
        }
        for (int i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                float t = span > 0f ? (time - a.Time) / span : 1f;
                return (Vector3.Lerp(a.Position, b.Position, t),
                    Quaternion.Slerp(Euler.ToQuaternion(a.EulerAngles), Euler.ToQuaternion(b.EulerAngles), t),
                    Vector3.Lerp(a.Scale, b.Scale, t));
            }
        }
        return Pose(keys[^1]);
    }

    private static (Vector3, Quaternion, Vector3) Pose(in TransformKey k) => (k.Position, Euler.ToQuaternion(k.EulerAngles), k.Scale);
}
