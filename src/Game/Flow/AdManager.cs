using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The one ad manager of a run: it survives scene loads, initialises the three networks, shows the
/// banner and offers interstitials and videos to the screens through <see cref="instence"/>.
/// </summary>
/// <remarks>
/// The first screen makes it. A scene holding one that loads again (a restart of the level, the splash
/// seen twice) makes another, which removes its object at creation, before it could start: a copy must
/// never initialise the networks or show the banner again, nor pile up across restarts. A run that starts
/// past the first screen gets its one from <see cref="TemplateName"/> (see <see cref="GameModule"/>).
/// </remarks>
public class AdManager : Component
{
    /// <summary>The template a run that skips the first screen clones its ad manager from.</summary>
    public const string TemplateName = "AdManager";

    /// <summary>The name of the ad manager's object.</summary>
    public const string ObjectName = "ad manager";

    /// <summary>The first ad manager created; a later one removes itself at creation.</summary>
    public static AdManager? instence;

    public bool isTestMod;

    public string AndroidBannerID = "banner-unit";

    public string AndroidInterstitialID = "interstitial-unit";

    public string RewadedVideoID = "rewarded-video-unit";

    public string AndroidVideoAdsId = "video-game-id";

    private AdNetworks Networks => AdNetworks.Of(Host);

    protected override void OnCreate()
    {
        // One of another host (an earlier session in the same process) does not count.
        if (instence.Exists() && instence != this && instence.Host == Host)
        {
            Host.Log.Info($"AdManager: '{Transform.Path}' is a second ad manager; it removes itself and '{instence.Transform.Path}' stays.");
            Host.DestroyImmediate(SceneObject);
            return;
        }
        Host.KeepOnSceneLoad(SceneObject);
        instence = this;
    }

    protected override void OnStart()
    {
        InitialAds();
        ShowBanner();
        if (isTestMod)
        {
            Networks.Banner.SetTesting(true);
        }
    }

    public void InitialAds()
    {
        var banner = Networks.Banner;
        var partner = Networks.Partner;
        if (isTestMod)
        {
            banner.Initialize(banner.TestBannerUnit, banner.TestInterstitialUnit);
        }
        else
        {
            banner.Initialize(AndroidBannerID, AndroidInterstitialID);
        }
        banner.LoadInterstitial();
        if (!isTestMod)
        {
            banner.LoadRewardedVideo(RewadedVideoID);
        }
        partner.TestMode = isTestMod;
        partner.CacheInterstitial(partner.DefaultPlacement);
        partner.CacheRewardedVideo(partner.DefaultPlacement);
        Networks.Video.Initialize(AndroidVideoAdsId, isTestMod);
    }

    public void ShowBanner() => Networks.Banner.ShowBanner(BannerSize.Standard, BannerPosition.TopCenter, 0f, "defaultBanner");

    public void ShowInterstitial()
    {
        var banner = Networks.Banner;
        if (banner.IsInterstitialReady())
        {
            banner.ShowInterstitial();
        }
    }

    public void ShowVideoAd()
    {
        var video = Networks.Video;
        if (video.IsReady(video.DefaultPlacement))
        {
            video.Show();
        }
        else
        {
            Networks.Banner.ShowInterstitial();
        }
    }

    public void ShowPartnerAd() => Networks.Partner.ShowInterstitial(Networks.Partner.DefaultPlacement);

    public void ShowRewardedVideo()
    {
        Networks.Partner.ShowRewardedVideo(Networks.Partner.DefaultPlacement);
        InitialAds();
    }
}
