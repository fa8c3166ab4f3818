using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The one ad manager of a run: it survives scene loads, initialises the three networks, shows the
/// banner and offers interstitials and videos to the screens through <see cref="instence"/>.
/// </summary>
public class AdManager : Component
{
    /// <summary>The first ad manager created; later ones survive scene loads too but never replace it.</summary>
    public static AdManager? instence;

    public bool isTestMod;

    public string AndroidBannerID = "banner-unit";

    public string AndroidInterstitialID = "interstitial-unit";

    public string RewadedVideoID = "rewarded-video-unit";

    public string AndroidVideoAdsId = "video-game-id";

    private AdNetworks Networks => AdNetworks.Of(Host);

    protected override void OnCreate()
    {
        Host.KeepOnSceneLoad(SceneObject);
        if (!instence.Exists())
        {
            instence = this;
        }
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
