using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// A run in a window: the size, fullscreen, vsync and frame cap of the player's settings, resizable, F11
/// for fullscreen, real devices, and the script and screenshots of the command line. Closing the window
/// flushes the store and ends the run.
/// </summary>
/// <remarks>
/// Frames are paced by vsync and the settings' frame cap (a level, which keeps the fixed frame time so its
/// run can be replayed, is held to 60 a second); the environment variables RIDGEFLIP_FRAME_CAP
/// (frames per second, 0 for none) and RIDGEFLIP_VSYNC=0 override both (for measuring). F3, or
/// RIDGEFLIP_SHOW_COLLIDERS=1 from the start, draws the colliders as wireframes; F2, or RIDGEFLIP_FRAME_TIMES=1
/// from the start, shows the frame-time overlay; F12 saves a screenshot to the data folder. Losing the focus
/// releases every input and pauses a level.
/// </remarks>
public sealed class WindowedRunner
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Frames of this runner's last run and the scene draw calls of its last frame (for the benchmark).</summary>
    public (long Frames, int DrawCalls) LastRun { get; private set; }

    /// <summary>Opens the window and plays until it closes (or <see cref="RunOptions.Frames"/> pass); returns the exit code.</summary>
    public int Run(RunOptions options, TextWriter error)
    {
        if (NoDisplayReason() is { } reason)
        {
            error.WriteLine($"Ridgeflip: no display to open the window on ({reason}); use --headless to run without one.");
            return 4;
        }
        var hostOptions = new HostOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            FrameTime = options.FrameTime,
            ScreenWidth = DefaultWidth,
            ScreenHeight = DefaultHeight,
        };
        using var run = PreparedRun.Prepare(options, hostOptions, error);
        if (run is null)
        {
            return 2;
        }
        var host = run.Host;

        NativeLogs.Apply(options.EchoLevel);
        run.OpenSettings(options);
        var settings = host.Settings.Current;
        using var window = Window.TryOpen(error, settings);
        if (window is null)
        {
            return 4;
        }
        run.Session.Modules.RegisterSounds(host.Audio.Clips);
        if (RaylibAudioBackend.TryOpen(host.Log) is { } audio)
        {
            host.Audio.UseBackend(audio);
        }

        host.Store.Open(options.DataPath);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        var pacer = new FramePacer(new FramePacer.RealClock()) { Cap = PacerCap(settings, refresh, fixedFrames: false) };
        host.Log.Info($"Frame pacing: cap {FrameCap(settings)}, vsync {(Window.VSync(settings) ? "on" : "off")}, display {refresh} Hz, pacer {pacer.Cap}.");
        host.Settings.Changed += s =>
        {
            Window.Apply(s);
            settings = s;
        };
        var devices = new DeviceInput();
        run.AttachInput(options, devices.Feed);
        host.Gui.TextMeasure = new RaylibTextMeasure();
        host.ResizeScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        run.Session.Start(run.Scene);

        var shots = options.Screenshots.ToLookup(s => s.Frame);
        using var textures = new TextureCache();
        using var renderer = new SceneRenderer(textures)
        {
            ShowColliders = Environment.GetEnvironmentVariable("RIDGEFLIP_SHOW_COLLIDERS") == "1",
        };
        var overlay = new OverlayRenderer(textures);
        var frameTimes = new FrameTimeOverlay();
        if (Environment.GetEnvironmentVariable("RIDGEFLIP_FRAME_TIMES") == "1")
        {
            frameTimes.Toggle(host);
        }
        host.DrawScene = h =>
        {
            long drawing = frameTimes.BeginDraw();
            renderer.Draw(h);
            // Widgets after the labels: panels and advertisement cards cover the score text beneath them.
            overlay.DrawLabels(h);
            overlay.DrawWidgets(h);
            frameTimes.EndDraw(drawing);
        };

        long frames = options.Frames ?? long.MaxValue;
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        int exit = 0;
        bool focused = true;
        try
        {
            for (; frame < frames && !host.QuitRequested; frame++)
            {
                if (Raylib.WindowShouldClose())
                {
                    break;
                }
                frameTimes.BeginFrame(host);
                if (Raylib.IsKeyPressed(KeyboardKey.F2))
                {
                    frameTimes.Toggle(host);
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F3))
                {
                    renderer.ShowColliders = !renderer.ShowColliders;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    Raylib.ToggleBorderlessWindowed();
                }
                bool wantShot = Raylib.IsKeyPressed(KeyboardKey.F12);
                if (Raylib.IsWindowFocused() != focused)
                {
                    focused = !focused;
                    if (!focused)
                    {
                        // Keys held as the focus went would otherwise stay down until pressed again.
                        host.Input.ReleaseAll();
                        devices.Forget();
                        host.Platform.ReportFocusLost();
                        host.Log.Info("The window lost the focus: input released.");
                    }
                }
                int w = Raylib.GetScreenWidth(), hgt = Raylib.GetScreenHeight();
                if (w > 0 && hgt > 0 && (w != host.Screen.Width || hgt != host.Screen.Height))
                {
                    host.ResizeScreen(w, hgt);
                }
                double now = clock.Elapsed.TotalSeconds;
                // A scripted or recorded run keeps the fixed frame time, so its frames line up with the same
                // script run headless; so does a level, whose run may be kept and replayed.
                bool fixedFrames = options.ScriptFile is not null || options.RecordFile is not null || run.Session.Replays.InLevel;
                float dt = fixedFrames ? options.FrameTime : (float)Math.Clamp(now - last, 0.0, 0.25);
                last = now;
                pacer.Cap = PacerCap(settings, refresh, fixedFrames);

                Raylib.BeginDrawing();
                host.Step(dt);
                long gui = frameTimes.BeginDraw();
                OverlayRenderer.DrawGui(host.Gui);
                frameTimes.EndDraw(gui);
                frameTimes.Draw(host.Ui.ScaleFactor);
                foreach (var shot in shots[host.Time.FrameCount])
                {
                    if (!Screenshot(shot.File, error))
                    {
                        exit = 5;
                    }
                }
                if (wantShot)
                {
                    string file = PlayerScreenshotPath(options.DataPath);
                    if (Screenshot(file, error))
                    {
                        host.Log.Info($"Screenshot saved to '{file}'.");
                    }
                }
                Raylib.EndDrawing();
                pacer.EndFrame();
            }
        }
        finally
        {
            LastRun = (frame, renderer.DrawCalls);
            host.Store.Flush();
            if (!run.WriteRecording(options, error))
            {
                exit = 5;
            }
            if (options.DumpStateFile is not null && !OutputPaths.WriteDump(run.Session, options.DumpStateFile, error))
            {
                exit = 5;
            }
        }
        return exit;
    }

    /// <summary>The frame cap in force: RIDGEFLIP_FRAME_CAP when set (for measuring), else the settings'.</summary>
    private static int FrameCap(PlayerSettings settings)
        => int.TryParse(Environment.GetEnvironmentVariable("RIDGEFLIP_FRAME_CAP"), out int c) && c >= 0 ? c : settings.FrameCap;

    /// <summary>
    /// The pacer's cap: none when vsync already holds the frames to the display's rate or below, since two
    /// waits on different clocks drift against each other and lose a frame now and then.
    /// </summary>
    /// <remarks>
    /// Frames at the fixed frame time are held to 60 a second whatever the cap: each is 1/60 s of the game, so a
    /// faster display would otherwise play the level fast, and a lower cap would play it slow.
    /// </remarks>
    private static int PacerCap(PlayerSettings settings, int refreshRate, bool fixedFrames)
    {
        int cap = fixedFrames ? 60 : FrameCap(settings);
        return Window.VSync(settings) && refreshRate > 0 && cap >= refreshRate && (!fixedFrames || refreshRate == cap) ? 0 : cap;
    }

    /// <summary>A new file in the data folder's screenshots folder, named by the time.</summary>
    internal static string PlayerScreenshotPath(string dataPath)
    {
        string dir = Path.Combine(dataPath, "screenshots");
        string stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string file = Path.Combine(dir, $"ridgeflip-{stamp}.png");
        for (int n = 2; File.Exists(file); n++)
        {
            file = Path.Combine(dir, $"ridgeflip-{stamp}-{n}.png");
        }
        return file;
    }

    /// <summary>Writes the back buffer as it stands (the frame fully drawn, not yet shown) to a PNG.</summary>
    private static bool Screenshot(string file, TextWriter error)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            // 2D drawing is queued until the batch is flushed; without this the interface is missing.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, Path.GetFullPath(file));
            Raylib.UnloadImage(image);
            if (!ok)
            {
                error.WriteLine($"Ridgeflip: could not write the screenshot '{file}'.");
            }
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Ridgeflip: could not write the screenshot '{file}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Why there is no display to open a window on, or null when there may be one.</summary>
    /// <remarks>
    /// The window library speaks only X11 on Linux, and when it cannot reach a server it warns and goes on
    /// to use a window it never made, which ends the process. So the X display is opened (and closed) here
    /// first; under Wayland, XWayland provides one through DISPLAY.
    /// </remarks>
    internal static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "DISPLAY is not set; the window needs an X display, which XWayland provides";
        }
        return XDisplayProbe.Open(display);
    }

    /// <summary>Opens and closes the X display through libX11, the library the window library loads too.</summary>
    private static unsafe class XDisplayProbe
    {
        public static string? Open(string display)
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            {
                return "libX11 is not installed";
            }
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
            {
                return "libX11 lacks XOpenDisplay";
            }
            // Null asks for the display that DISPLAY names.
            nint handle = ((delegate* unmanaged<nint, nint>)open)(0);
            if (handle == 0)
            {
                return $"the X display '{display}' cannot be opened";
            }
            _ = ((delegate* unmanaged<nint, int>)close)(handle);
            return null;
        }
    }

    /// <summary>The native window; closing it closes the audio device too.</summary>
    private sealed class Window : IDisposable
    {
        public static Window? TryOpen(TextWriter error, PlayerSettings settings)
        {
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
            if (VSync(settings))
            {
                flags |= ConfigFlags.VSyncHint;
            }
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(settings.Width, settings.Height, "Ridgeflip");
            if (!Raylib.IsWindowReady())
            {
                error.WriteLine("Ridgeflip: the window could not be opened (no usable display or graphics driver); use --headless to run without one.");
                return null;
            }
            Raylib.SetWindowMinSize(320, 180);
            // Escape is a game key (pause, quit in the demo), not the window's close key.
            Raylib.SetExitKey(KeyboardKey.Null);
            // The pacer holds the cap; the library's own wait would stack on top of it.
            Raylib.SetTargetFPS(0);
            if (settings.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            return new Window();
        }

        /// <summary>Follows a change of the settings: size, fullscreen and vsync.</summary>
        public static void Apply(PlayerSettings settings)
        {
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != settings.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            if (!settings.Fullscreen && (Raylib.GetScreenWidth() != settings.Width || Raylib.GetScreenHeight() != settings.Height))
            {
                Raylib.SetWindowSize(settings.Width, settings.Height);
            }
            if (VSync(settings))
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        public static bool VSync(PlayerSettings settings)
            => Environment.GetEnvironmentVariable("RIDGEFLIP_VSYNC") is { } v ? v != "0" : settings.VSync;

        public void Dispose()
        {
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }
            Raylib.CloseWindow();
        }
    }
}
