using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Holds its object (the gun) at a fixed pose on the current bike's body without being its child, so a respawned
/// bike carries it too and the crashed bike's removal leaves it alone. It moves before every physics step and
/// again after the frame's updates, so shots leave from the gun and the gun is drawn where the bike is.
/// </summary>
public sealed class BikeMount : Component
{
    /// <summary>Position in the body's space.</summary>
    public Vector3 offset;

    /// <summary>Turn in the body's space, Euler degrees; (0, 90, 0) points the object's forward along the bike.</summary>
    public Vector3 rotation = new(0f, 90f, 0f);

    protected override void OnFixedUpdate() => Follow();

    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        var bike = Motorcycle_Controller.instance;
        if (!bike.Exists() || bike.Host != Host || !bike.body.Exists())
        {
            return;
        }
        var body = bike.body.Transform;
        Transform.SetPositionAndRotation(body.TransformPoint(offset), body.Rotation * Euler.ToQuaternion(rotation.X, rotation.Y, rotation.Z));
    }
}
