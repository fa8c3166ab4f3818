using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The player's bike: input, flips, rider lean, motor pitch and, when the rider trigger asks for it, the
/// crash switch that cuts the rider loose. Its class-wide fields are the bike state the other components share.
/// </summary>
public sealed class Motorcycle_Controller : MotorcycleControllerBase<Motorcycle_Controller>
{
    protected override int LevelLabelNumber => StaticVariables.LevelCounter;

    protected override void CrashSwitch()
    {
        if (!crash || crashed)
        {
            return;
        }
        SetCameraTarget(leftHand.Transform);

        Destroy(leftHand);
        Destroy(rightHand);
        Destroy(leftFoot);
        Destroy(rightFoot);
        Destroy(hips);

        Host.Physics.IgnoreLayerCollision(BikeScene.MotorcycleLayer, BikeScene.RagdollLayer, false);

        if (!is2D)
        {
            // All of them, the rear wheel's brake lock too: a wheel that cannot turn at all, jointed to the tumbling
            // bike, makes the solver feed the wreck energy until it flies off the track.
            foreach (var part in new[] { body, frontFork, frontWheel, rearFork, rearWheel })
            {
                part.Constraints = RigidbodyConstraints.None;
                part.FreezeRotation = false;
            }
        }

        isControllable = false;
        crashed = true;
    }
}
