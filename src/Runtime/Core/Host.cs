using System.Globalization;

namespace Ridgeflip.Runtime;

/// <summary>Settings of a host, fixed at its creation.</summary>
public sealed record HostOptions
{
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Frame time used by <see cref="Host.Step()"/> without an argument (headless runs).</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// Owns one running game: its objects, services and the frame loop.
/// </summary>
/// <remarks>
/// One frame (<see cref="Step()"/>): input; start phase; fixed steps (pending starts, physics-step callbacks,
/// the physics step, its contact callbacks), at most <see cref="TimeService.MaxCatchUp"/> seconds of them;
/// start phase again; frame callbacks, due routines, due scheduled calls, late callbacks; drawing and the
/// immediate-mode passes; end of frame (deferred destructions, then a requested scene load).
/// The objects and searches are in <see cref="Objects"/>; the callbacks and destruction in a lifecycle of
/// the host's own. A host is single-threaded; several hosts may run side by side in one process.
/// </remarks>
public sealed partial class Host : IDisposable
{
    private readonly List<IFrameSystem> _systems = [];

    public Host(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Time = new TimeService();
        Log = new Log(() => Time.FrameCount);
        Random = new GameRandom(Options.Seed);
        Input = new InputService { ScreenWidth = Options.ScreenWidth, ScreenHeight = Options.ScreenHeight };
        Routines = new RoutineRunner(Log, Time);
        Scheduler = new Scheduler(Log, Time, Routines);
        Objects = new SceneGraph(this);
        Lifecycle = new Lifecycle(Log, Time, Routines, Scheduler, Objects);
        Messages = new Messenger(Log, Routines);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(Log, Time);
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        InitServices();
        InitPresentation();
    }

    /// <summary>Adds the services of the runtime's service layer (store, audio, widgets, tweens, platform).</summary>
    partial void InitServices();

    /// <summary>Adds the services of the presentation layer (rendering state, immediate-mode interface).</summary>
    partial void InitPresentation();

    public HostOptions Options { get; }

    public TimeService Time { get; }

    public Log Log { get; }

    public GameRandom Random { get; }

    public InputService Input { get; }

    public RoutineRunner Routines { get; }

    public Scheduler Scheduler { get; }

    /// <summary>The live objects: creation, roots and searches.</summary>
    public SceneGraph Objects { get; }

    internal Lifecycle Lifecycle { get; }

    internal Messenger Messages { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public ScreenInfo Screen { get; }

    /// <summary>The immediate-mode interface's pass driver, when one is installed.</summary>
    public IGuiPasses? GuiPasses { get; set; }

    /// <summary>Called in the drawing phase before the immediate-mode passes (the window's renderer).</summary>
    public Action<Host>? DrawScene { get; set; }

    /// <summary>Called once per frame before input is read, to feed it (the window backend or a script).</summary>
    public Action<Host>? FeedInput { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the loop that runs the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<IFrameSystem> Systems => _systems;

    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Runs one frame with the host's fixed frame time.</summary>
    public void Step() => Step(Options.FrameTime);

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        Time.BeginFrame(unscaledDelta);
        ReadInput();
        Lifecycle.RunStartPhase();
        RunFixedSteps();
        Lifecycle.RunStartPhase();
        RunUpdates();
        Draw();
        EndFrame();
    }

    /// <summary>Runs frames until <paramref name="frames"/> have passed or a quit was asked for.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++)
        {
            Step();
        }
    }

    private void ReadInput()
    {
        FeedInput?.Invoke(this);
        Input.BeginFrame();
        foreach (var s in _systems)
        {
            s.AfterInput(this);
        }
    }

    /// <summary>Every whole physics step of the accumulated time: pending starts, physics-step callbacks, the step.</summary>
    private void RunFixedSteps()
    {
        double fixedDt = Time.FixedDeltaTime;
        while (Time.Accumulator >= fixedDt - 1e-9)
        {
            Time.Accumulator -= fixedDt;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunStartPhase();
                Lifecycle.RunFixedUpdate();
                StepPhysics((float)fixedDt);
                Time.FixedNow += fixedDt;
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    /// <summary>Every-frame callbacks, due routines, due scheduled calls, then the late callbacks.</summary>
    private void RunUpdates()
    {
        Lifecycle.RunUpdate();
        Routines.RunDue();
        Scheduler.RunDue();
        foreach (var s in _systems)
        {
            s.AfterUpdate(this);
        }
        Lifecycle.RunLateUpdate();
        foreach (var s in _systems)
        {
            s.AfterLateUpdate(this);
        }
    }

    private void Draw()
    {
        DrawScene?.Invoke(this);
        if (GuiPasses is null)
        {
            return;
        }
        for (int pass = 0; pass < GuiPasses.PassCount; pass++)
        {
            GuiPasses.BeginPass(this, pass);
            Lifecycle.RunGui();
            GuiPasses.EndPass(this, pass);
        }
    }

    private void EndFrame()
    {
        Lifecycle.ApplyDestructions();
        foreach (var s in _systems)
        {
            s.EndOfFrame(this);
        }
        Scenes.ApplyPendingLoad();
    }

    /// <summary>
    /// The physics step and its contact callbacks. An exception in the step ends that step only, as one in a
    /// callback ends the callback: it is logged, the world is put back in a state it can go on from, and the
    /// frame goes on.
    /// </summary>
    private void StepPhysics(float dt)
    {
        try
        {
            Physics.Step(dt);
            Physics.DispatchEvents();
        }
        catch (Exception ex)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Physics step at t={Time.FixedNow:0.00} s: {ex.GetType().Name}: {ex.Message}"));
            try
            {
                Physics.Recover();
            }
            catch (Exception again)
            {
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"Physics recovery at t={Time.FixedNow:0.00} s: {again.GetType().Name}: {again.Message}"));
            }
        }
    }

    /// <summary>Logs an exception from a callback with the object, the component and the callback.</summary>
    public void ReportException(Component c, string callback, Exception ex) => Log.ReportException(c, callback, ex);

    public void Dispose()
    {
        foreach (var s in _systems)
        {
            s.Shutdown(this);
        }
    }
}

/// <summary>The screen size in pixels (1280 x 720 headless).</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;
}
