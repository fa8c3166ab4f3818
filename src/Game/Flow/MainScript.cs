using System.Globalization;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Runs one level of the level scene: the sky, the level's objective, start position and countdown, the
/// elapsed time with its star grade in the store, the time-out, and the actions of the scene's buttons.
/// </summary>
/// <remarks>
/// The countdown <see cref="targetTime"/> and the time limit <see cref="a"/> are class-wide: the results
/// screen loads after the level scene is gone and the next level start sets them again.
/// </remarks>
public sealed partial class MainScript : Component
{
    /// <summary>Seconds each level may take, level 1 first.</summary>
    private static readonly float[] LevelTimeLimits = [150f, 350f, 250f, 200f, 200f, 300f, 300f, 350f, 300f, 250f];

    /// <summary>Time left in the current level, never below 0.</summary>
    public static float targetTime;

    /// <summary>Time limit of the current level, the base of the star grade.</summary>
    public static float a;

    /// <summary>One objective object per level; entry i belongs to level i + 1.</summary>
    public SceneObject[] Objectives = [];

    /// <summary>One start pose per level; entry i belongs to level i + 1.</summary>
    public Transform[] Positions = [];

    /// <summary>While active the countdown stands still.</summary>
    public SceneObject? PauseScreen;

    /// <summary>The "what to do" dialog; while it is open at the level start the game waits for its OK.</summary>
    public SceneObject? Objective;

    /// <summary>The dialog offering a rewarded video; the video button hides it when the video fails.</summary>
    public SceneObject? watchaddialogue;

    /// <summary>The sky variants, all inactive in the scene; one is picked when the level is created.</summary>
    public SceneObject[] sprites = [];

    // Store pages of the sibling games.
    public string harbourStoreUrl = StorePages.Harbour;
    public string skylineStoreUrl = StorePages.Skyline;
    public string lighthouseStoreUrl = StorePages.Lighthouse;
    public string orchardStoreUrl = StorePages.Orchard;
    public string quarryStoreUrl = StorePages.Quarry;

    /// <summary>Optional HUD label showing the time left as minutes:seconds.</summary>
    public TextLabel? countdownText;

    /// <summary>Optional HUD label showing the elapsed time as minutes:seconds.</summary>
    public TextLabel? elapsedText;

    private SceneObject? Player;
    private bool IsComplete;
    private int adcount;
    private AudioScript? mAudioScript;

    /// <summary>Elapsed time of the level, scaled by the global time scale.</summary>
    public float TotalTime { get; internal set; }

    internal int AdCount => adcount;

    internal SceneObject? PlayerObject => Player;

    /// <summary>The sky picked when this level was created (-1 when none could be).</summary>
    internal int SkyIndex { get; private set; } = -1;

    /// <summary>The time limit of a level from 1 to 10, or null for any other number.</summary>
    public static float? TimeLimitOf(int level)
        => level >= 1 && level <= LevelTimeLimits.Length ? LevelTimeLimits[level - 1] : null;

    protected override void OnCreate() => PickSky();

    private void PickSky()
    {
        int r = Host.Random.Range(0, 11);
        if (r >= sprites.Length)
        {
            throw new InvalidOperationException($"MainScript on '{Transform.Path}': sky {r} was drawn, but sprites lists {sprites.Length} of the 11 skies.");
        }
        SkyIndex = r;
        sprites[r].SetActive(true);
    }

    protected override void OnStart()
    {
        var manager = AdManager.instence.OrNull()
            ?? throw new InvalidOperationException("MainScript: the level start needs the ad manager, and none exists.");
        manager.ShowBanner();

        var store = Host.Store;
        store.SetInt(StoredKeys.ThreeStars, 0);
        store.SetInt(StoredKeys.TwoStars, 0);
        store.SetInt(StoredKeys.OneStars, 0);
        IsComplete = false;
        store.SetInt(StoredKeys.TimesUp, 0);
        store.SetInt(StoredKeys.LevelSuccess, 0);

        Player = Host.FindWithTag(BikeScene.PlayerTag)
            ?? throw new InvalidOperationException("MainScript: no active object is tagged \"Player\".");
        mAudioScript = Host.Find(Camera.MainCameraName)?.GetComponent<AudioScript>();
        Host.Time.TimeScale = 1f;
        StaticVariables.reset();
        LevelResults.Begin();
        InitializeLevel();
        HoldForObjective();
        ShowTimes();
    }

    /// <summary>Activates the objective of the chosen level, moves the player to its start and starts its countdown.</summary>
    public void InitializeLevel()
    {
        int level = StaticVariables.LevelCounter;
        for (int i = 0; i < Objectives.Length; i++)
        {
            Objectives[i]?.SetActive(level == i + 1);
        }
        for (int i = 0; i < Positions.Length; i++)
        {
            if (i + 1 == level && Player.Exists() && Positions[i] is { } start)
            {
                // Moving the root carries the whole rig; the physics world teleports every body of it at the next step.
                Player.Transform.Position = start.Position;
                Player.Transform.Rotation = start.Rotation;
            }
        }
        if (TimeLimitOf(level) is { } limit)
        {
            targetTime = limit;
            a = limit;
        }
    }

    // The countdown must not run while the "what to do" dialog covers the screen: the game waits for its OK,
    // which sets the time scale back to 1.
    private void HoldForObjective()
    {
        if (Objective.Exists() && Objective.ActiveInHierarchy)
        {
            Host.Time.TimeScale = 0f;
        }
    }

    protected override void OnUpdate()
    {
        Tick(Host.Time.DeltaTime);
        HandleLevelKeys();
    }

    /// <summary>One frame of the timer, the countdown, the time-out and the grade.</summary>
    internal void Tick(float dt)
    {
        if (!IsComplete)
        {
            TotalTime += dt;
        }
        if (!(PauseScreen.Exists() && PauseScreen.ActiveInHierarchy))
        {
            targetTime -= dt;
        }
        if (targetTime <= 0f)
        {
            targetTime = 0f;
        }
        var store = Host.Store;
        if (!(targetTime > 0f))
        {
            store.SetInt(StoredKeys.TimesUp, 2);
            Host.Scenes.Load(SceneNames.GameOver);
        }
        StoreGrade(store, TotalTime, a);
        NoteRun(store);
        ShowTimes();
    }

    // The run as the player earned it; frozen at the win, which the finish line and the robber chase mark
    // by storing "LevelSuccess" 1.
    private void NoteRun(PersistentStore store)
    {
        LevelResults.Note(new LevelRun(StaticVariables.LevelCounter, TotalTime, Motorcycle_Controller.score, StoredGrade(store)));
        if (store.GetInt(StoredKeys.LevelSuccess) == 1)
        {
            LevelResults.Win(Host);
        }
    }

    /// <summary>While a kept run plays, the level says so.</summary>
    protected override void OnGui()
    {
        if (Host.GetSystem<ILevelReplays>()?.IsReplaying != true)
        {
            return;
        }
        var gui = Host.Gui;
        var skin = gui.Skin;
        gui.Skin = ReplaySkin;
        gui.Box(new Rect((Host.Screen.Width - ReplayBadgeWidth) / 2f, 62f, ReplayBadgeWidth, 44f), ReplayBadge);
        gui.Skin = skin;
    }

    /// <summary>The badge shown while a kept run plays.</summary>
    public const string ReplayBadge = "REPLAY - ESCAPE TO LEAVE";

    private const float ReplayBadgeWidth = 440f;

    private static readonly GuiSkin ReplaySkin = new()
    {
        Box = new GuiStyle { FontSize = 24, TextColor = new Color(1f, 0.85f, 0.29f, 1f), Alignment = TextAlignment.MiddleCenter, Padding = 6f, Background = new Color(0.05f, 0.07f, 0.12f, 0.85f) },
    };

    /// <summary>The three grade tests, each on its own; in the gaps between them the stored grade stands.</summary>
    internal static void StoreGrade(PersistentStore store, float totalTime, float timeLimit)
    {
        float p = timeLimit / 100f;
        if (totalTime >= 70f * p)
        {
            store.SetInt(StoredKeys.Earning, 500);
            store.SetInt(StoredKeys.OneStars, 1);
            store.SetInt(StoredKeys.TwoStars, 0);
            store.SetInt(StoredKeys.ThreeStars, 0);
        }
        if (totalTime >= 40f * p && totalTime <= 69f * p)
        {
            store.SetInt(StoredKeys.Earning, 500);
            store.SetInt(StoredKeys.TwoStars, 1);
            store.SetInt(StoredKeys.ThreeStars, 0);
            store.SetInt(StoredKeys.OneStars, 0);
        }
        if (totalTime >= p && totalTime <= 39f * p)
        {
            store.SetInt(StoredKeys.Earning, 500);
            store.SetInt(StoredKeys.ThreeStars, 1);
            store.SetInt(StoredKeys.TwoStars, 0);
            store.SetInt(StoredKeys.OneStars, 0);
        }
    }

    /// <summary>The stored grade: 3, 2 or 1 stars, or 0 while none is stored.</summary>
    public static int StoredGrade(PersistentStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.GetInt(StoredKeys.ThreeStars) == 1)
        {
            return 3;
        }
        if (store.GetInt(StoredKeys.TwoStars) == 1)
        {
            return 2;
        }
        return store.GetInt(StoredKeys.OneStars) == 1 ? 1 : 0;
    }

    private void ShowTimes()
    {
        if (countdownText.Exists())
        {
            countdownText.Text = ToHourseMinutesSeconds(targetTime);
        }
        if (elapsedText.Exists())
        {
            elapsedText.Text = ToHourseMinutesSeconds(TotalTime);
        }
    }

    // Button actions.

    public void nextlevel() => Host.Scenes.Load(SceneNames.LevelSelection);

    public void OkButton()
    {
        Click();
        Objective?.SetActive(false);
        Host.Time.TimeScale = 1f;
    }

    public void HomeButton()
    {
        Click();
        Host.Scenes.Load(SceneNames.MainMenu);
    }

    public void Restart()
    {
        Click();
        Host.Scenes.Load(Host.Scenes.ActiveSceneIndex);
    }

    public void PauseButton()
    {
        Click();
        PauseScreen?.SetActive(true);
        Host.Time.TimeScale = 0f;
        adcount++;
        if (adcount % 2 == 0)
        {
            var manager = AdManager.instence.OrNull()
                ?? throw new InvalidOperationException("MainScript: the pause action needs the ad manager, and none exists.");
            manager.ShowInterstitial();
        }
        else
        {
            var partner = Ads.AdNetworks.Of(Host).Partner;
            partner.ShowInterstitial(partner.DefaultPlacement);
        }
    }

    public void resume()
    {
        Click();
        Host.Time.TimeScale = 1f;
        PauseScreen?.SetActive(false);
    }

    public void WaterFountain()
    {
        Click();
        var tank = Host.Find("WaterTank")
            ?? throw new InvalidOperationException("MainScript: the scene has no active object named 'WaterTank'.");
        if (tank.Transform.ChildCount == 0)
        {
            throw new InvalidOperationException($"MainScript: '{tank.Transform.Path}' has no child to activate.");
        }
        tank.Transform.GetChild(0).SceneObject.SetActive(true);
    }

    public void HarbourLink() => Host.Platform.OpenUrl(harbourStoreUrl);

    public void SkylineLink() => Host.Platform.OpenUrl(skylineStoreUrl);

    public void Lighthouse()
    {
        Click();
        Host.Platform.OpenUrl(lighthouseStoreUrl);
    }

    public void Orchard()
    {
        Click();
        Host.Platform.OpenUrl(orchardStoreUrl);
    }

    public void Quarry()
    {
        Click();
        Host.Platform.OpenUrl(quarryStoreUrl);
    }

    private void Click() => mAudioScript.OrNull()?.playButtonClickSound();

    // Time formatting.

    /// <summary>Values above 9 as they are; all others with "0" in front (7 gives 07, -3 gives 0-3).</summary>
    public static string ToDualDigit(int value)
    {
        string digits = value.ToString(CultureInfo.InvariantCulture);
        return value > 9 ? digits : "0" + digits;
    }

    /// <summary>Whole minutes and whole seconds within the minute: 125.7 gives 02:05.</summary>
    public static string ToHourseMinutesSeconds(float seconds)
        => ToDualDigit((int)seconds / 60) + ":" + ToDualDigit((int)(seconds % 60f));

    /// <summary>120 gives 02Minutes, 150 gives 02Min, 30Sec.</summary>
    public static string ToMinutesSeconds(float seconds)
    {
        string minutes = ToDualDigit((int)seconds / 60);
        string secs = ToDualDigit((int)(seconds % 60f));
        return secs == "00" ? minutes + "Minutes" : minutes + "Min, " + secs + "Sec";
    }
}
