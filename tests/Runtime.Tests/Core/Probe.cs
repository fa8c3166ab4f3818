/*
 * Supplies the two components the core tests attach to objects: one writes each callback into a
 * list, the other holds references for a clone to remap. A test may set a delegate on `Probe` to
 * act from inside an update or start callback. The entry is added before the delegate runs, so it
 * is there even if the delegate throws.
 */
using System.Collections;
using Ridgeflip.Runtime;

namespace Ridgeflip.Runtime.Tests.Core;

/// <summary>Records every callback with the frame it ran in, so tests can pin frame numbers down.</summary>
public sealed class Probe : Component
{
    public List<string> Calls { get; } = [];

    public Action<Probe>? OnUpdateAction;

    public Action<Probe>? OnStartAction;

    /// <summary>
    /// Reads -1 until the host's first step, so setup calls are stamped `@-1`.
    /// </summary>
    private long Frame => Host.Time.FrameCount;

    /// <summary>
    /// Tells a start made in the frame's own start phase from one made during a fixed step.
    /// </summary>
    private string Phase => Host.Time.InFixedStep ? "fixed" : "frame";

    protected internal override void OnCreate() => Calls.Add($"create@{Frame}");

    protected internal override void OnEnable() => Calls.Add($"enable@{Frame}");

    protected internal override void OnDisable() => Calls.Add($"disable@{Frame}");

    protected internal override void OnStart()
    {
        Calls.Add($"start@{Frame}:{Phase}");
        OnStartAction?.Invoke(this);
    }

    protected internal override void OnFixedUpdate() => Calls.Add($"fixed@{Frame}");

    protected internal override void OnUpdate()
    {
        Calls.Add($"update@{Frame}");
        OnUpdateAction?.Invoke(this);
    }

    protected internal override void OnLateUpdate() => Calls.Add($"late@{Frame}");

    protected internal override void OnDestroyed() => Calls.Add($"destroyed@{Frame}");

    public void Ping() => Calls.Add($"ping@{Frame}");

    /// <summary>
    /// Covers both kinds of wait: `null` resumes in the next frame even when time is frozen, while
    /// `WaitSeconds` needs 0.1 s of scaled time.
    /// </summary>
    public IEnumerator Ticker()
    {
        Calls.Add($"tick0@{Frame}");
        yield return null;
        Calls.Add($"tick1@{Frame}");
        yield return new WaitSeconds(0.1f);
        Calls.Add($"tick2@{Frame}");
    }

    public void Throw() => throw new InvalidOperationException("boom");
}

/// <summary>A component holding references, to check how a clone remaps them.</summary>
public sealed class Linker : Component
{
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Probe? TargetProbe;
    public SceneObject[] Many = [];
    public List<Component> List = [];
    public float[] Numbers = [];
    public int Setting;
    /// <summary>
    /// Excluded from cloning, so a copy holds 0 whatever the source holds.
    /// </summary>
    [NotCopied] public int Handle;
}
