using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The main menu: banner at start, Play (interstitial, banner, then the next scene in the background), the
/// settings dialog, the menu's mute and the outside links.
/// </summary>
public class MainMenu : Component
{
    /// <summary>Seconds the settings dialog takes to open or close.</summary>
    public const float DialogTweenSeconds = 0.5f;

    /// <summary>The scale of the open settings dialog.</summary>
    public static readonly Vector3 DialogOpenScale = new(0.6f, 0.6f, 1f);

    public string PlayNextScene = SceneNames.LevelSelection;

    public SceneObject LoadingImg = null!;

    public SceneObject SettingDialogue = null!;

    /// <summary>Shown while the menu's sound is on; pressing it mutes.</summary>
    public SceneObject MusicOnButton = null!;

    /// <summary>Shown while the menu's sound is muted; pressing it unmutes.</summary>
    public SceneObject MusicOffButton = null!;

    /// <summary>The object that carries the menu scene's audio listener.</summary>
    public SceneObject camera = null!;

    public string developerPageUrl = "https://store.example/developer/ridgeflip";

    public string privacyPolicyUrl = "https://ridgeflip.example/privacy";

    public string lighthouseStoreUrl = StorePages.Lighthouse;

    public string orchardStoreUrl = StorePages.Orchard;

    private AudioScript? mAudioScript;

    protected override void OnStart()
    {
        Host.Time.TimeScale = 1f;
        mAudioScript = Host.Find(Camera.MainCameraName)?.GetComponent<AudioScript>();
        RequireAdManager().ShowBanner();
    }

    /// <param name="NextSceneName">Not used: the scene is the <see cref="PlayNextScene"/> setting.</param>
    public void PlayButton(string NextSceneName)
    {
        var ads = RequireAdManager();
        ads.ShowInterstitial();
        ads.ShowBanner();
        LoadingImg.SetActive(true);
        Host.Scenes.LoadAsync(PlayNextScene);
    }

    public void SettingsButton()
    {
        Click();
        Host.Tweens.ScaleTo(SettingDialogue, DialogOpenScale, DialogTweenSeconds);
    }

    public void CloseSettingsButton()
    {
        Click();
        Host.Tweens.ScaleTo(SettingDialogue, Vector3.Zero, DialogTweenSeconds);
    }

    /// <summary>Mutes the menu: nothing is stored, so the next scene plays through its own listener.</summary>
    public void MusicOn()
    {
        Click();
        MusicOffButton.SetActive(true);
        MusicOnButton.SetActive(false);
        Listener().Enabled = false;
    }

    public void MusicOff()
    {
        Click();
        Listener().Enabled = true;
        MusicOffButton.SetActive(false);
        MusicOnButton.SetActive(true);
    }

    public void SponsorApps() => Open(developerPageUrl);

    public void Privacy() => Open(privacyPolicyUrl);

    public void Lighthouse() => Open(lighthouseStoreUrl);

    public void Orchard() => Open(orchardStoreUrl);

    private void Open(string url)
    {
        Click();
        Host.Platform.OpenUrl(url);
    }

    private void Click()
    {
        if (mAudioScript.Exists())
        {
            mAudioScript.playButtonClickSound();
        }
    }

    private AudioListener Listener()
        => camera.GetComponent<AudioListener>()
            ?? throw new InvalidOperationException($"MainMenu: '{camera.Name}' has no AudioListener to switch.");

    private static AdManager RequireAdManager()
        => AdManager.instence.OrNull() ?? throw new InvalidOperationException("MainMenu: the menu needs the ad manager, and none exists.");
}
