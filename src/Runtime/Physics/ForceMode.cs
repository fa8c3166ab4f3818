namespace Ridgeflip.Runtime;

/// <summary>How a force or torque given to a rigid body acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons), applied over the next physics step.</summary>
    Force,

    /// <summary>A continuous acceleration, independent of mass, over the next physics step.</summary>
    Acceleration,

    /// <summary>An instantaneous change of momentum, applied at once.</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity, independent of mass, applied at once.</summary>
    VelocityChange,
}

/// <summary>World axes along which a body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
