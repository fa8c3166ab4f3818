using System.Numerics;
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>
/// A level scene built in code around a plain "Player" object: the level controller with ten objectives,
/// ten start poses and eleven skies, the pause screen, the objective dialog and the watch-video dialog with
/// its button. The ad manager is made before the scene, as the earlier screens would.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public const string SceneName = "Level";

    // A quarter second adds up exactly in binary floating point, so elapsed time lands on the grade's bounds.
    public const float QuarterSecond = 0.25f;

    private readonly bool _objectiveOpen;

    public LevelFixture(int level, bool objectiveOpen = false, float frameTime = QuarterSecond, Action<Host>? beforeLoad = null)
    {
        ResetStatics();
        _objectiveOpen = objectiveOpen;
        StaticVariables.LevelCounter = level;
        Host = new Host(new HostOptions { Seed = 1, FrameTime = frameTime });
        Ads = AdNetworks.Of(Host);
        Host.Scenes.Register(SceneName, Build);
        foreach (var name in new[] { SceneNames.GameOver, SceneNames.LevelSelection, SceneNames.MainMenu })
        {
            Host.Scenes.Register(name, h => h.CreateObject(name + " screen"));
        }
        Host.CreateObject("ad manager").AddComponent<AdManager>();
        beforeLoad?.Invoke(Host);
        Host.Scenes.LoadNow(SceneName);
    }

    public Host Host { get; }

    public AdNetworks Ads { get; }

    public PersistentStore Store => Host.Store;

    public MainScript Level => Host.FindObjectOfType<MainScript>() ?? throw new InvalidOperationException("no level controller");

    public RewardAdButton VideoButton => Host.FindObjectOfType<RewardAdButton>() ?? throw new InvalidOperationException("no video button");

    public SceneObject Player => Host.FindWithTag("Player") ?? throw new InvalidOperationException("no player");

    /// <summary>Where start pose i is (level i + 1): spread along x, each turned a little more about z.</summary>
    public static Vector3 StartPosition(int i) => new(10f * i, 1f + i, 0f);

    public static Quaternion StartRotation(int i) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f * i);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
        }
    }

    /// <summary>Steps until the frame time has added up to that many seconds since the level started.</summary>
    public void Until(float seconds)
    {
        while (Level.TotalTime < seconds)
        {
            Host.Step();
        }
    }

    public int Stored(string key) => Store.GetInt(key);

    public (int One, int Two, int Three) Stars => (Stored(StoredKeys.OneStars), Stored(StoredKeys.TwoStars), Stored(StoredKeys.ThreeStars));

    private void Build(Host h)
    {
        var player = h.CreateObject("player");
        player.Tag = "Player";
        h.CreateObject("Main Camera").AddComponent<AudioScript>();

        // Made inactive so its settings are in place when it is created, as content sets them.
        var levelObject = h.CreateObject("level");
        levelObject.SetActive(false);
        var level = levelObject.AddComponent<MainScript>();
        level.Objectives = [.. Enumerable.Range(0, 10).Select(i => levelObject.CreateChild("objective " + (i + 1)))];
        level.Positions = [.. Enumerable.Range(0, 10).Select(i =>
        {
            var t = levelObject.CreateChild("start " + (i + 1)).Transform;
            t.SetPositionAndRotation(StartPosition(i), StartRotation(i));
            return t;
        })];
        level.sprites = [.. Enumerable.Range(0, 11).Select(i =>
        {
            var sky = levelObject.CreateChild("sky " + i);
            sky.SetActive(false);
            return sky;
        })];
        level.PauseScreen = levelObject.CreateChild("pause screen");
        level.PauseScreen.SetActive(false);
        level.Objective = levelObject.CreateChild("objective dialog");
        level.Objective.SetActive(_objectiveOpen);

        level.watchaddialogue = levelObject.CreateChild("watch video dialog");
        var button = level.watchaddialogue.CreateChild("watch");
        button.AddComponent<UiButton>();
        button.SetActive(false);
        button.AddComponent<RewardAdButton>()._mainscript = level;
        button.SetActive(true);

        levelObject.SetActive(true);
    }

    public static void ResetStatics()
    {
        MainScript.targetTime = 0f;
        MainScript.a = 0f;
        Bike.BikeStatics.Reset();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }
}
