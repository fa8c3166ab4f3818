using System.Numerics;
using Ridgeflip.Runtime;

namespace Fundamentals;

/// <summary>
/// Shakes its object around the position it had when enabled, with smooth noise per axis: the offset on each axis
/// stays within half of <see cref="power"/> on that axis. Runs on the scaled clock, so a paused game freezes it.
/// </summary>
public sealed class PositionNoise : Component
{
    public bool local;
    public Vector3 power;
    public float speed;
    public int seed;

    private float m_master = 1f;
    private Vector3 m_initPosition;
    private Vector3 m_positionResult;

    public float master
    {
        get => m_master;
        set
        {
            if (m_master != value)
            {
                m_master = value;
            }
        }
    }

    /// <summary>The offset applied last.</summary>
    public Vector3 PositionResult => m_positionResult;

    public Vector3 InitPosition => m_initPosition;

    protected override void OnCreate()
    {
        if (seed == 0)
        {
            seed = Host.Random.Range(0, 99999);
        }
    }

    protected override void OnEnable() => m_initPosition = local ? Transform.LocalPosition : Transform.Position;

    protected override void OnUpdate()
    {
        if (m_master == 0f)
        {
            return;
        }
        float t = Host.Time.Time;
        float s = seed;
        var offset = new Vector3(
            power.X * (PerlinNoise.Sample((t * speed) + s, 0f) - 0.5f),
            power.Y * (PerlinNoise.Sample((t * speed) + 50f + s, 0f) - 0.5f),
            power.Z * (PerlinNoise.Sample((t * speed) + 100f + s, 0f) - 0.5f));
        m_positionResult = offset * m_master;
        if (local)
        {
            Transform.LocalPosition = m_initPosition + m_positionResult;
        }
        else
        {
            Transform.Position = m_initPosition + m_positionResult;
        }
    }
}
