using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Exercises the frame loop in the LoopTest scene: counts frames and physics steps, and on a repeating
/// scheduled call places a copy of a template at a random offset that destroys itself after a while.
/// The headless tests read its counts from the state dump.
/// </summary>
public sealed class LoopCounter : Component
{
    public float CallDelay = 1f;
    public float MarkerLifetime = 0.5f;
    public SceneObject? Marker;
    public Transform? SpawnPoint;

    public int FramesCounted { get; private set; }

    public int FixedSteps { get; private set; }

    public int CallsMade { get; private set; }

    /// <summary>The frame of the last scheduled call; -1 before the first.</summary>
    public long LastCallFrame { get; private set; } = -1;

    /// <summary>The random offset of the last marker, so a run's seed shows in its dump.</summary>
    public float LastOffset { get; private set; }

    protected override void OnStart() => ScheduleRepeating(nameof(MakeCall), CallDelay, CallDelay);

    protected override void OnUpdate() => FramesCounted++;

    protected override void OnFixedUpdate() => FixedSteps++;

    private void MakeCall()
    {
        CallsMade++;
        LastCallFrame = Host.Time.FrameCount;
        if (!Marker.Exists())
        {
            return;
        }
        LastOffset = Host.Random.Range(-1f, 1f);
        var at = (SpawnPoint is not null && SpawnPoint.SceneObject.Exists() ? SpawnPoint.Position : Transform.Position) + new Vector3(LastOffset, 0f, 0f);
        var copy = Instantiate(Marker, at, Quaternion.Identity);
        Destroy(copy, MarkerLifetime);
    }
}
