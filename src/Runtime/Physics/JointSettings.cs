namespace Ridgeflip.Runtime;

/// <summary>Angle limits in degrees, relative to the pose at which the joint was made.</summary>
[CopiedByValue]
public sealed class JointLimits
{
    public float Min { get; set; } = -45f;

    public float Max { get; set; } = 45f;
}

/// <summary>A spring towards a target (degrees for hinges, units for sliders) with damping.</summary>
[CopiedByValue]
public sealed class JointSpring
{
    public float Spring { get; set; }

    public float Damper { get; set; }

    public float TargetPosition { get; set; }
}

/// <summary>A positional drive: spring and damper, with a cap on its force.</summary>
[CopiedByValue]
public sealed class JointDrive
{
    public float Spring { get; set; }

    public float Damper { get; set; }

    public float MaximumForce { get; set; } = float.MaxValue;
}

public enum JointMotion
{
    Locked,
    Limited,
    Free,
}
