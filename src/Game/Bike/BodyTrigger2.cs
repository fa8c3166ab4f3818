using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// A reduced rider trigger: it only raises the crash request and plays the crash sounds. It knows no start
/// marker and ignores the finish; its own class-wide finish flag is never set.
/// </summary>
public sealed class BodyTrigger2 : RiderTriggerBase<BodyTrigger2>
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Finish"))
        {
            return;
        }
        if (!IsHarmless(other) && !Motorcycle_Controller.crash)
        {
            RequestCrash();
        }
    }
}
