namespace Ridgeflip.Runtime;

/// <summary>Angle limits in degrees, relative to the pose at which the joint was made.</summary>
[CopiedByValue]
public sealed class JointLimits
{
    public float Min { get; set; } = -45f;

    public float Max { get; set; } = 45f;

    /// <summary>The first member that is not a finite number, or null.</summary>
    internal (string Member, float Value)? NonFinite()
        => !float.IsFinite(Min) ? (nameof(Min), Min) : !float.IsFinite(Max) ? (nameof(Max), Max) : null;

    internal (float Min, float Max) Values
    {
        get => (Min, Max);
        set => (Min, Max) = value;
    }
}

/// <summary>A spring towards a target (degrees for hinges, units for sliders) with damping.</summary>
[CopiedByValue]
public sealed class JointSpring
{
    public float Spring { get; set; }

    public float Damper { get; set; }

    public float TargetPosition { get; set; }

    /// <summary>The first member that is not a finite number, or null.</summary>
    internal (string Member, float Value)? NonFinite()
        => !float.IsFinite(Spring) ? (nameof(Spring), Spring)
            : !float.IsFinite(Damper) ? (nameof(Damper), Damper)
            : !float.IsFinite(TargetPosition) ? (nameof(TargetPosition), TargetPosition)
            : null;

    internal (float Spring, float Damper, float TargetPosition) Values
    {
        get => (Spring, Damper, TargetPosition);
        set => (Spring, Damper, TargetPosition) = value;
    }
}

/// <summary>A positional drive: spring and damper, with a cap on its force.</summary>
[CopiedByValue]
public sealed class JointDrive
{
    public float Spring { get; set; }

    public float Damper { get; set; }

    public float MaximumForce { get; set; } = float.MaxValue;

    /// <summary>The first member that is not a finite number, or null; a cap of +infinity (none) is fine.</summary>
    internal (string Member, float Value)? NonFinite()
        => !float.IsFinite(Spring) ? (nameof(Spring), Spring)
            : !float.IsFinite(Damper) ? (nameof(Damper), Damper)
            : !(float.IsFinite(MaximumForce) || float.IsPositiveInfinity(MaximumForce)) ? (nameof(MaximumForce), MaximumForce)
            : null;

    internal (float Spring, float Damper, float MaximumForce) Values
    {
        get => (Spring, Damper, MaximumForce);
        set => (Spring, Damper, MaximumForce) = value;
    }
}

public enum JointMotion
{
    Locked,
    Limited,
    Free,
}
