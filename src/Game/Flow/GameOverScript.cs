using System.Collections;
using System.Globalization;
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The results screen: from the stored result it grows the matching panel, keeps the coin total and the
/// unlock count, shows the stars of a won level and offers restart, next level, home, a rating prompt and
/// the outside links. The "Levels" screen after the finish carries one too.
/// </summary>
public class GameOverScript : Component
{
    /// <summary>Seconds a panel takes to grow in or shrink away.</summary>
    public const float PanelTweenSeconds = 0.5f;

    /// <summary>What a won level adds to the coin total.</summary>
    public const int WinReward = 150;

    /// <summary>What a time-out takes from the coin total.</summary>
    public const int TimeOutPenalty = 10;

    public SceneObject LevelSuccess = null!;

    public SceneObject Timesup = null!;

    public SceneObject LevelFail = null!;

    /// <summary>The rating prompt, with Yes and No.</summary>
    public SceneObject enjoying = null!;

    public SceneObject starone = null!;

    public SceneObject startwo = null!;

    public SceneObject starthree = null!;

    public SceneObject loading = null!;

    /// <summary>Shows the coin total after this result.</summary>
    public UiText Earning = null!;

    /// <summary>The rating prompt pops up at start while this is even.</summary>
    public int adcount;

    /// <summary>Shown on a won level when it was the last one; optional.</summary>
    public SceneObject? AllLevelsDone;

    /// <summary>On a won level, the level's best time, score and grade; optional.</summary>
    public UiText? BestText;

    /// <summary>Shown on a won level whose run beat one of its bests; optional.</summary>
    public SceneObject? NewBest;

    public string harbourStoreUrl = StorePages.Harbour;

    public string skylineStoreUrl = StorePages.Skyline;

    public string lighthouseStoreUrl = StorePages.Lighthouse;

    public string orchardStoreUrl = StorePages.Orchard;

    public string quarryStoreUrl = StorePages.Quarry;

    private AudioScript? mAudioScript;

    private int amount;

    protected override void OnStart()
    {
        var store = Host.Store;
        Host.Time.TimeScale = 1f;
        if (adcount % 2 == 0)
        {
            Grow(enjoying);
        }
        mAudioScript = Host.Find(Camera.MainCameraName)?.GetComponent<AudioScript>();
        if (mAudioScript.Exists())
        {
            mAudioScript.playMusic(-1);
        }
        if (store.GetInt(StoredKeys.LevelSuccess) == 1)
        {
            amount = store.GetInt(StoredKeys.TotalEarning) + WinReward;
            ShowEarning();
            Grow(LevelSuccess);
            // Past the last level there is nothing to open: the count stops at one more than the levels.
            if (store.GetInt(StoredKeys.UnlockedLevels) == StaticVariables.LevelCounter && StaticVariables.LevelCounter <= StaticVariables.MaxLevels)
            {
                store.SetInt(StoredKeys.UnlockedLevels, store.GetInt(StoredKeys.UnlockedLevels) + 1);
            }
            ShowStars();
            ShowBest();
            if (AllLevelsDone.Exists() && StaticVariables.LevelCounter >= StaticVariables.MaxLevels)
            {
                AllLevelsDone.SetActive(true);
            }
        }
        if (store.GetInt(StoredKeys.TimesUp) == 2)
        {
            amount = store.GetInt(StoredKeys.TotalEarning) - TimeOutPenalty;
            ShowEarning();
            Click();
            Grow(Timesup);
        }
        if (store.GetInt(StoredKeys.TimesUp) == 3)
        {
            Click();
            Grow(LevelFail);
        }
    }

    public void Restart()
    {
        Click();
        loading.SetActive(true);
        Host.Scenes.Load(SceneNames.GamePlay);
    }

    /// <summary>The next level; after the last one, level selection with every level open.</summary>
    public void Next()
    {
        if (StaticVariables.LevelCounter >= StaticVariables.MaxLevels)
        {
            loading.SetActive(true);
            Host.Scenes.Load(SceneNames.LevelSelection);
            return;
        }
        StaticVariables.LevelCounter++;
        loading.SetActive(true);
        Host.Scenes.Load(SceneNames.GamePlay);
    }

    public void HomeButton()
    {
        loading.SetActive(true);
        Host.Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>The level list, offered after the finish beside next level and menu.</summary>
    public void LevelSelectionButton()
    {
        Click();
        loading.SetActive(true);
        Host.Scenes.Load(SceneNames.LevelSelection);
    }

    public void Yes()
    {
        Host.Platform.OpenUrl(harbourStoreUrl);
        Shrink(enjoying);
    }

    public void No() => Shrink(enjoying);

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

    public IEnumerator OneStar()
    {
        yield return new WaitSeconds(1f);
        starone.SetActive(true);
    }

    public IEnumerator TwoStar()
    {
        yield return new WaitSeconds(2f);
        startwo.SetActive(true);
    }

    public IEnumerator threeStar()
    {
        yield return new WaitSeconds(3f);
        starthree.SetActive(true);
    }

    // The grade the level controller stored while the level ran.
    private void ShowStars()
    {
        var store = Host.Store;
        int stars = store.GetInt(StoredKeys.ThreeStars) == 1 ? 3
            : store.GetInt(StoredKeys.TwoStars) == 1 ? 2
            : store.GetInt(StoredKeys.OneStars) == 1 ? 1
            : 0;
        if (stars >= 1)
        {
            StartRoutine(OneStar());
        }
        if (stars >= 2)
        {
            StartRoutine(TwoStar());
        }
        if (stars >= 3)
        {
            StartRoutine(threeStar());
        }
    }

    // The win may reach this screen before the level controller saw it (the robber chase loads it at once).
    private void ShowBest()
    {
        LevelResults.Win(Host);
        int level = StaticVariables.LevelCounter;
        if (BestText.Exists())
        {
            BestText.Text = DescribeBest(BestResults.Read(Host.Store, level));
        }
        if (NewBest.Exists())
        {
            NewBest.SetActive(LevelResults.Won && LevelResults.Current?.Level == level && LevelResults.Outcome.Any);
        }
    }

    /// <summary>"BEST 01:23.45   SCORE 250   STARS 3", leaving out what is not stored.</summary>
    public static string DescribeBest(BestResult best)
    {
        var parts = new List<string>(3);
        if (best.HasTime)
        {
            parts.Add("BEST " + BestResults.FormatTime(best.TimeMs));
        }
        if (best.Score >= 0)
        {
            parts.Add("SCORE " + best.Score.ToString(CultureInfo.InvariantCulture));
        }
        if (best.Grade > 0)
        {
            parts.Add("STARS " + best.Grade.ToString(CultureInfo.InvariantCulture));
        }
        return string.Join("   ", parts);
    }

    private void ShowEarning()
    {
        Earning.Text = amount.ToString(CultureInfo.InvariantCulture);
        Host.Store.SetInt(StoredKeys.TotalEarning, amount);
    }

    private void Grow(SceneObject panel) => Host.Tweens.ScaleTo(panel, Vector3.One, PanelTweenSeconds);

    private void Shrink(SceneObject panel) => Host.Tweens.ScaleTo(panel, Vector3.Zero, PanelTweenSeconds);

    private void Click()
    {
        if (mAudioScript.Exists())
        {
            mAudioScript.playButtonClickSound();
        }
    }
}
