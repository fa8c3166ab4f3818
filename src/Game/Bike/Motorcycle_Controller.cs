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
            body.Constraints = RigidbodyConstraints.None;
            frontFork.Constraints = RigidbodyConstraints.None;
            frontWheel.Constraints = RigidbodyConstraints.None;
            rearFork.Constraints = RigidbodyConstraints.None;
            rearWheel.Constraints = RigidbodyConstraints.None;
        }

        isControllable = false;
        crashed = true;
    }
}
