using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The run of the level being played, kept class-wide so that the results screen still has it after the
/// level scene is gone, and the bests it beat once it was won.
/// </summary>
/// <remarks>
/// The level controller notes the run every frame until it sees the level won ("LevelSuccess" 1, stored
/// at the finish line or by the robber chase) and then records the bests. A win that loads the results
/// screen before the controller's next frame is recorded there, from the run as last noted.
/// </remarks>
public static class LevelResults
{
    /// <summary>The run as it stood at the win, or as last noted while the level ran; null before any level.</summary>
    public static LevelRun? Current { get; private set; }

    /// <summary>Whether <see cref="Current"/> was won and its bests recorded.</summary>
    public static bool Won { get; private set; }

    /// <summary>What the won run beat.</summary>
    public static BestOutcome Outcome { get; private set; }

    /// <summary>A new level starts: nothing noted yet.</summary>
    internal static void Begin()
    {
        Current = null;
        Won = false;
        Outcome = default;
    }

    internal static void Note(LevelRun run)
    {
        if (!Won)
        {
            Current = run;
        }
    }

    /// <summary>
    /// The level was won: records the bests of the noted run once (not while a replay plays, which is not
    /// the player's own run) and keeps the run's input when its time is a new best.
    /// </summary>
    internal static void Win(Host host)
    {
        if (Won || Current is not { } run)
        {
            return;
        }
        Won = true;
        var replays = host.GetSystem<ILevelReplays>();
        if (replays?.IsReplaying == true)
        {
            return;
        }
        Outcome = BestResults.Record(host.Store, run);
        if (Outcome.Time)
        {
            replays?.KeepRun(run.Level);
        }
    }
}
