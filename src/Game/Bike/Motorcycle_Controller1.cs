namespace Ridgeflip.Game;

/// <summary>
/// A second bike controller with a class-wide state of its own. Nothing else reads that state, so the rider
/// triggers' crash and finish never reach it, and it has no crash switch: its rider stays on.
/// </summary>
public sealed class Motorcycle_Controller1 : MotorcycleControllerBase<Motorcycle_Controller1>
{
    protected override int LevelLabelNumber => levelCounter;
}
