using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>
/// The shipped content in an in-process host at 60 frames a second, for the screens before and after a
/// level. The level scene is a stand-in under both its names, so a test sees which name was loaded.
/// </summary>
internal sealed class ScreenFlow : IDisposable
{
    public const int Fps = 60;

    private readonly GameSession _session;

    public ScreenFlow(IReadOnlyDictionary<string, int>? store = null)
    {
        AdManager.instence = null;
        StaticVariables.RestoreInitialValues();
        _session = GameSession.Create(new HostOptions { Seed = 1, FrameTime = 1f / Fps }, ContentDirectory, null);
        Host.Log.Written += e => FirstError ??= e.Level == LogLevel.Error ? $"frame {e.Frame}: {e.Message}" : null;
        foreach (var name in new[] { SceneNames.Scene1, SceneNames.GamePlay })
        {
            if (!_session.Content.SceneNames.Contains(name))
            {
                Host.Scenes.Register(name, h => h.CreateObject("level stand-in"));
            }
        }
        foreach (var (key, value) in store ?? new Dictionary<string, int>())
        {
            Host.Store.SetInt(key, value);
        }
    }

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public Host Host => _session.Host;

    public GameSession Session => _session;

    public string Scene => Host.Scenes.ActiveSceneName;

    /// <summary>The first error logged, with its frame, or null.</summary>
    public string? FirstError { get; private set; }

    /// <summary>Starts the run in that scene, as the executable does: a screen after the splash gets the ad manager the splash makes.</summary>
    public ScreenFlow Open(string scene)
    {
        _session.Start(scene);
        Frames(1);
        return this;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
        }
    }

    public void Seconds(double s) => Frames((int)Math.Round(s * Fps));

    /// <summary>Steps until the condition holds; false after <paramref name="maxSeconds"/>.</summary>
    public bool WaitFor(Func<bool> condition, double maxSeconds = 5)
    {
        for (int i = 0; i < maxSeconds * Fps; i++)
        {
            if (condition())
            {
                return true;
            }
            Host.Step();
        }
        return condition();
    }

    /// <summary>The active object of that name, or a failure naming the scene.</summary>
    public SceneObject Get(string name) => Host.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active '{name}' in scene '{Scene}'");

    /// <summary>A pointer press and release on the widget, as a player's click (two frames).</summary>
    public void Click(string name)
    {
        var target = Get(name);
        Assert.True(Host.Ui.Press(target), $"'{name}' takes no press");
        Frames(1);
        Host.Ui.Release(target);
        Frames(1);
    }

    /// <summary>A key pressed for one frame and released in the next.</summary>
    public void Tap(Key key)
    {
        Host.Input.SetKey(key, true);
        Frames(1);
        Host.Input.SetKey(key, false);
        Frames(1);
    }

    public int Stored(string key) => Host.Store.GetInt(key);

    public void Dispose()
    {
        _session.Dispose();
        AdManager.instence = null;
        StaticVariables.RestoreInitialValues();
    }
}
