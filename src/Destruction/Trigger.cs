using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// Breaks the destructible components of its object when a collision begins with enough impact force.
/// </summary>
/// <remarks>
/// The magnitude handed on is 0.1 · (force / threshold)², at least 0.1 whenever the object breaks; a
/// fracture uses it as the radius of its seed cloud. Needs a positive threshold and a collision that
/// reports a contact point.
/// </remarks>
[AuthoringName("Destruction/Collision Trigger")]
public sealed class Trigger : Component
{
    /// <summary>Smallest impact force, as a vector length, that breaks the object.</summary>
    public float impactForceThreshold = 10f;

    private float ImpactForceThresholdSqr => impactForceThreshold * impactForceThreshold;

    /// <summary>Asks every destructible component of this object, in component order, to break.</summary>
    public void TriggerDestruction(Vector3 triggerPosition, float magnitude)
    {
        foreach (var destructable in DestructionHelper.GetInterfaces<IDestructable>(SceneObject))
        {
            destructable.Destroy(triggerPosition, magnitude);
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.ContactCount == 0)
        {
            return;
        }
        Impact(collision.ImpactForce, collision.GetContact(0).Point);
    }

    /// <summary>The impact test of one collision: its summed impact force and its first contact point.</summary>
    internal void Impact(Vector3 impactForce, Vector3 contactPoint)
    {
        float s = impactForce.LengthSquared();
        if (s < ImpactForceThresholdSqr)
        {
            return;
        }
        float magnitude = s * 0.1f / (impactForceThreshold * impactForceThreshold);
        TriggerDestruction(contactPoint, magnitude);
    }
}
