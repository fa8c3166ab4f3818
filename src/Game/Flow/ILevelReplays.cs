using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The best run of each level, kept as its input from the level scene's load, and its replay: the level
/// loaded again with the run's seed and driven by that input alone.
/// </summary>
/// <remarks>The session provides it; a host without it has no replays (nothing offers to watch one).</remarks>
public interface ILevelReplays : IFrameSystem
{
    /// <summary>Whether level <paramref name="level"/> has a kept run to watch.</summary>
    bool Has(int level);

    /// <summary>While true the level scene plays a kept run and takes no input of its own.</summary>
    bool IsReplaying { get; }

    /// <summary>The next load of the level scene plays the kept run of that level.</summary>
    void Watch(int level);

    /// <summary>The level run in progress is the level's new best: keep its input when the level scene is left.</summary>
    void KeepRun(int level);
}
