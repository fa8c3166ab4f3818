namespace Ridgeflip.Runtime;

/// <summary>
/// A runtime service that takes part in the frame at fixed points (widgets, tweens, the store, audio).
/// </summary>
/// <remarks>Systems run in the order they were added to the host. Every hook is optional.</remarks>
public interface IFrameSystem
{
    /// <summary>After input is read, before the start phase (hit testing of widgets).</summary>
    void AfterInput(Host host) { }

    /// <summary>After the every-frame callbacks, routines and scheduled calls, before the late callbacks.</summary>
    void AfterUpdate(Host host) { }

    /// <summary>After the late callbacks.</summary>
    void AfterLateUpdate(Host host) { }

    /// <summary>At the end of the frame, after deferred destructions, before a scene load.</summary>
    void EndOfFrame(Host host) { }

    /// <summary>Just before a scene's objects are destroyed for a load.</summary>
    void BeforeSceneLoad(Host host, string sceneName) { }

    /// <summary>After a scene was built.</summary>
    void AfterSceneLoad(Host host, string sceneName) { }

    /// <summary>When the host shuts down.</summary>
    void Shutdown(Host host) { }
}

/// <summary>
/// The immediate-mode interface's side of the drawing phase: the host runs every component's
/// <c>OnGui</c> once per pass.
/// </summary>
public interface IGuiPasses
{
    int PassCount { get; }

    void BeginPass(Host host, int pass);

    void EndPass(Host host, int pass);
}
