using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The level-selection screen: opens the buttons of the unlocked levels, stores the chosen level and loads
/// the level scene a second later. Unlocking itself happens at the finish and on the results screen.
/// </summary>
/// <remarks>
/// An open level's button shows its best time and stars on its child "best" (a text "best/time" and
/// "best/star 1".."best/star 3", each with the earned mark "on" inside), and a kept best run offers its
/// child button "watch". Both are optional.
/// </remarks>
public class LevelSelection : Component
{
    /// <summary>Seconds between choosing a level and its scene loading.</summary>
    public const float LoadDelaySeconds = 1f;

    /// <summary>The level buttons, entry i for level i + 1; each has its lock image as first child.</summary>
    public List<SceneObject> Levels = [];

    public SceneObject LoadingImg = null!;

    public string PreviousSeneName = SceneNames.MainMenu;

    private AudioScript? mAudioscript;

    protected override void OnStart()
    {
        Host.Time.TimeScale = 1f;
        mAudioscript = Host.Find(Camera.MainCameraName)?.GetComponent<AudioScript>();
        if (Host.Store.GetInt(StoredKeys.UnlockedLevels) == 0)
        {
            Host.Store.SetInt(StoredKeys.UnlockedLevels, 1);
        }
        SetLocks();
        var ads = AdManager.instence.OrNull()
            ?? throw new InvalidOperationException("LevelSelection: the screen needs the ad manager, and none exists.");
        ads.ShowBanner();
    }

    public void SetLocks()
    {
        int unlocked = Host.Store.GetInt(StoredKeys.UnlockedLevels);
        for (int i = 0; i < unlocked && i < Levels.Count; i++)
        {
            LockOf(Levels[i]).SetActive(false);
        }
        foreach (var level in Levels)
        {
            var button = level.GetComponent<UiButton>()
                ?? throw new InvalidOperationException($"LevelSelection: level button '{level.Name}' has no UiButton.");
            button.Interactable = !LockOf(level).ActiveInHierarchy;
        }
        var replays = Host.GetSystem<ILevelReplays>();
        for (int i = 0; i < Levels.Count; i++)
        {
            bool open = !LockOf(Levels[i]).ActiveInHierarchy;
            ShowBest(Levels[i].Transform, open ? BestResults.Read(Host.Store, i + 1) : default);
            Levels[i].Transform.Find("watch")?.SceneObject.SetActive(open && replays?.Has(i + 1) == true);
        }
    }

    private static void ShowBest(Transform button, BestResult best)
    {
        if (button.Find("best") is not { } panel)
        {
            return;
        }
        panel.SceneObject.SetActive(best.HasTime);
        if (panel.Find("time")?.SceneObject.GetComponent<UiText>() is { } time)
        {
            time.Text = best.HasTime ? BestResults.FormatTime(best.TimeMs) : string.Empty;
        }
        for (int s = 1; s <= 3; s++)
        {
            panel.Find($"star {s}/on")?.SceneObject.SetActive(best.Grade >= s);
        }
    }

    /// <summary>Plays the kept best run of that level (bound to the level's "watch" button).</summary>
    public void Watch(int levelnumber)
    {
        var replays = Host.GetSystem<ILevelReplays>();
        if (replays is null || !replays.Has(levelnumber))
        {
            Host.Log.Warning($"LevelSelection: level {levelnumber} has no kept run to watch.");
            return;
        }
        StaticVariables.LevelCounter = levelnumber;
        replays.Watch(levelnumber);
        LoadingImg.SetActive(true);
        Schedule(nameof(NextScene), LoadDelaySeconds);
    }

    public void LevelNumber(int levelnumber)
    {
        StaticVariables.LevelCounter = levelnumber;
        var partner = AdNetworks.Of(Host).Partner;
        partner.ShowInterstitial(partner.DefaultPlacement);
        LoadingImg.SetActive(true);
        Schedule(nameof(NextScene), LoadDelaySeconds);
    }

    public void NextScene() => Host.Scenes.Load(SceneNames.Scene1);

    /// <param name="previousscene">Not used: the scene is the <see cref="PreviousSeneName"/> setting.</param>
    public void BackButton(string previousscene)
    {
        if (mAudioscript.Exists())
        {
            mAudioscript.playButtonClickSound();
        }
        Host.Scenes.Load(PreviousSeneName);
    }

    private static SceneObject LockOf(SceneObject level)
    {
        if (level.Transform.ChildCount == 0)
        {
            throw new InvalidOperationException($"LevelSelection: level button '{level.Name}' has no lock image as its first child.");
        }
        return level.Transform.GetChild(0).SceneObject;
    }
}
