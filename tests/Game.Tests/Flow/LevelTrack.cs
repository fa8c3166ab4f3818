using System.Numerics;
using Ridgeflip.Game.Ads;
using Ridgeflip.Game.Tests.Bike;
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>
/// The shipped test track made into a level: the real bike, physics and panels of "BikeTest", plus a level
/// controller with four start poses, a watch-video dialog with its button and an optional wall at the
/// rider's head height. The ad manager is made before the scene, as the earlier screens would; the
/// track's own copy is removed.
/// </summary>
internal sealed class LevelTrack : IDisposable
{
    public const string SceneName = "LevelTrack";

    /// <summary>
    /// The start poses, level 1 first: the spawn point; a little before the checkpoint (x 48); past it, nose
    /// up a little (the bike rides in the x-y plane, so a start turns about z only); between the low steps.
    /// </summary>
    public static readonly (Vector3 Position, Quaternion Rotation)[] Starts =
    [
        (new Vector3(0f, 0.02f, 0f), Quaternion.Identity),
        (new Vector3(40f, 0.02f, 0f), Quaternion.Identity),
        (new Vector3(60f, 0.3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 8f * MathF.PI / 180f)),
        (new Vector3(12f, 0.02f, 0f), Quaternion.Identity),
    ];

    private readonly GameSession _session;
    private readonly Func<int, float?>? _wallFor;

    /// <param name="wallFor">Where a level has a wall at the rider's head height (x), or null for none.</param>
    public LevelTrack(int level, Func<int, float?>? wallFor = null)
    {
        LevelFixture.ResetStatics();
        StaticVariables.LevelCounter = level;
        _wallFor = wallFor;
        _session = GameSession.Create(new HostOptions { Seed = 1 }, BikeTrack.ContentDirectory, null);
        Host.Log.Written += e => FirstError ??= e.Level == LogLevel.Error ? $"frame {e.Frame}: {e.Message}" : null;
        var track = Host.Scenes.Entries.First(e => e.Name == GameModule.BikeTestScene);
        Host.Scenes.Register(SceneName, h => Build(h, track.Build));
        foreach (var name in new[] { SceneNames.GameOver, SceneNames.LevelSelection, SceneNames.MainMenu })
        {
            Host.Scenes.Register(name, h => h.CreateObject(name + " screen"));
        }
        Host.CreateObject("AdManager").AddComponent<AdManager>();
        Host.Scenes.LoadNow(SceneName);
    }

    public Host Host => _session.Host;

    public AdNetworks Ads => AdNetworks.Of(Host);

    public string? FirstError { get; private set; }

    /// <summary>The state dump as <c>--dump-state</c> writes it.</summary>
    public System.Text.Json.Nodes.JsonObject Dump() => _session.Dump.Capture(Host);

    public MainScript Level => Host.FindObjectOfType<MainScript>() ?? throw new InvalidOperationException("no level controller");

    public InGameUI Ui => BikeScene.RequireComponent<InGameUI>(Host, BikeScene.MobileButtons);

    public RewardAdButton VideoButton => Host.FindObjectOfType<RewardAdButton>() ?? throw new InvalidOperationException("no video button");

    public Motorcycle_Controller Bike => Motorcycle_Controller.instance ?? throw new InvalidOperationException("no bike");

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
        }
    }

    /// <summary>Steps with the throttle held until the condition holds or the frames run out.</summary>
    public void Throttle(int maxFrames, Func<bool> until)
    {
        Host.Input.SetKey(Key.Up, true);
        for (int i = 0; i < maxFrames && !until(); i++)
        {
            Host.Step();
        }
        Host.Input.SetKey(Key.Up, false);
    }

    /// <summary>Presses a key for one frame and lets it go in the next.</summary>
    public void Press(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>Every body of the bike and its rider, in the bike's own frame.</summary>
    public static Vector3[] RigShape(Motorcycle_Controller bike)
    {
        var root = bike.body.Transform;
        return [.. RideChecks.Bodies(bike).Select(b => root.InverseTransformPoint(b.Position))];
    }

    private void Build(Host h, Action<Host> buildTrack)
    {
        buildTrack(h);
        h.DestroyImmediate(h.Find("ad manager"));
        h.Find(Camera.MainCameraName)!.AddComponent<AudioScript>();

        var levelObject = h.CreateObject("level");
        levelObject.SetActive(false);
        var level = levelObject.AddComponent<MainScript>();
        level.Positions = [.. Starts.Select((s, i) =>
        {
            var t = levelObject.CreateChild("start " + (i + 1)).Transform;
            t.SetPositionAndRotation(s.Position, s.Rotation);
            return t;
        })];
        level.Objectives = [.. Starts.Select((_, i) => levelObject.CreateChild("objective " + (i + 1)))];
        level.sprites = [.. Enumerable.Range(0, 11).Select(i =>
        {
            var sky = levelObject.CreateChild("sky " + i);
            sky.SetActive(false);
            return sky;
        })];
        var ui = h.Find(BikeScene.MobileButtons)!.GetComponent<InGameUI>()!;
        level.PauseScreen = ui.pausePanel;
        level.watchaddialogue = ui.failpanel;
        var watch = ui.failpanel.Transform.Find("watch")!.SceneObject;
        watch.AddComponent<RewardAdButton>()._mainscript = level;
        levelObject.SetActive(true);

        if (_wallFor?.Invoke(StaticVariables.LevelCounter) is { } x)
        {
            var wall = h.CreateObject("wall");
            wall.Transform.Position = new Vector3(x, 1.75f, 0f);
            wall.Transform.LocalScale = new Vector3(0.3f, 0.4f, 3f);
            wall.AddComponent<BoxCollider>();
        }
    }

    public void Dispose()
    {
        _session.Dispose();
        LevelFixture.ResetStatics();
    }
}
