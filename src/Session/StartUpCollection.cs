using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>
/// Collects garbage once, right after the first scene load that follows the start scene (the splash giving
/// way to the menu, a level's first restart).
/// </summary>
/// <remarks>
/// Until the first collection, everything the start made to keep (the content read, component descriptions,
/// shared meshes, the physics world) sits in the youngest generation, so that collection copies all of it:
/// 8 to 12 ms, which would otherwise fall into a riding frame minutes later. A scene change is a frame the
/// player waits through anyway, and the old scene is garbage by then. The second collection moves what
/// survived the first into the oldest generation, which the young collections of riding never copy again.
/// </remarks>
internal sealed class StartUpCollection : IFrameSystem
{
    private readonly Action _collect;
    private bool _done;

    public StartUpCollection() : this(static () =>
    {
        GC.Collect();
        GC.Collect();
    })
    {
    }

    /// <summary>With the collection to run in place of the runtime's (tests count it).</summary>
    internal StartUpCollection(Action collect) => _collect = collect;

    public void AfterSceneLoad(Host host, string sceneName)
    {
        if (_done || host.Scenes.LoadCount < 2)
        {
            return;
        }
        _done = true;
        _collect();
    }
}
