using Ridgeflip.Game.Ads;

namespace Ridgeflip.Game.Tests.Flow;

[Collection(GameStaticsCollection.Name)]
public class AdManagerTests
{
    [Fact]
    public void Start_initialises_every_network_in_order_then_shows_the_banner()
    {
        using var t = new AdTestHost();
        t.AddManager();
        t.Frames(1);
        Assert.Equal(
        [
            "banner.Initialize", "banner.LoadInterstitial", "banner.LoadRewardedVideo",
            "partner.CacheInterstitial", "partner.CacheRewardedVideo", "video.Initialize", "banner.ShowBanner",
        ], t.Ads.Calls);
        var banner = (BannerNetwork)t.Ads.Banner;
        Assert.Equal("banner-unit", banner.BannerUnit);
        Assert.Equal("defaultBanner", Assert.Single(t.Ads.Banners).InstanceName);
        Assert.False(t.Ads.Video.TestMode);
        Assert.False(Assert.Single(t.Ads.Banners).Test);
    }

    [Fact]
    public void Test_mode_uses_test_units_labels_cards_and_never_loads_a_banner_rewarded_video()
    {
        using var t = new AdTestHost();
        var manager = t.AddManager(testMode: true);
        t.Frames(1);
        manager.ShowRewardedVideo();
        t.Seconds(2);
        Assert.DoesNotContain("banner.LoadRewardedVideo", t.Ads.Calls);
        Assert.False(t.Ads.Banner.IsRewardedVideoReady());
        Assert.Equal(t.Ads.Banner.TestBannerUnit, ((BannerNetwork)t.Ads.Banner).BannerUnit);
        Assert.True(t.Ads.Banner.Testing);
        Assert.True(t.Ads.Video.TestMode);
        Assert.True(Assert.Single(t.Ads.Banners).Test);

        manager.ShowVideoAd();
        Assert.True(t.Ads.FullScreenCard!.Test);
        t.Seconds(3);
        manager.ShowPartnerAd();
        Assert.True(t.Ads.FullScreenCard!.Test);
    }

    [Fact]
    public void ShowVideoAd_falls_back_to_the_banner_interstitial_when_no_video_is_ready()
    {
        using var t = new AdTestHost();
        // An earlier screen had the banner network loaded; the video network starts with this manager.
        t.Ads.Banner.Initialize("b", "i");
        t.Seconds(1);
        var manager = t.AddManager();
        t.Frames(1);
        Assert.False(t.Ads.Video.IsReady());

        manager.ShowVideoAd();
        Assert.Equal("banner", t.Ads.FullScreenCard!.Network);
        Assert.Equal(AdCardKind.Interstitial, t.Ads.FullScreenCard.Kind);
        Assert.Equal("banner.ShowInterstitial", t.Ads.Calls[^1]);
        Assert.DoesNotContain("video.Show", t.Ads.Calls);

        t.Seconds(5);
        manager.ShowVideoAd();
        Assert.Equal("video", t.Ads.FullScreenCard!.Network);
        Assert.Equal("video.Show", t.Ads.Calls[^1]);
    }

    [Fact]
    public void ShowVideoAd_fallback_does_not_ask_whether_the_interstitial_is_ready()
    {
        using var t = new AdTestHost();
        var manager = t.AddManager();
        t.Frames(1);
        manager.ShowVideoAd();
        manager.ShowInterstitial();
        // The fallback calls the show unasked (and the unready network shows nothing); the facade's own
        // interstitial asks first and calls nothing.
        Assert.Equal(["banner.ShowBanner", "banner.ShowInterstitial"], t.Ads.Calls.Skip(6));
        Assert.Null(t.Ads.FullScreenCard);
    }

    [Fact]
    public void A_second_ad_manager_survives_too_but_leaves_instence_on_the_first()
    {
        using var t = new AdTestHost();
        t.Host.Scenes.Register("Splash", h => h.CreateObject("AdManager").AddComponent<AdManager>());
        t.Host.Scenes.Register("Other", h => h.CreateObject("Other"));
        t.Host.Scenes.LoadNow("Splash");
        var first = AdManager.instence;
        Assert.NotNull(first);
        t.Frames(1);

        t.Host.Scenes.Load("Splash");
        t.Frames(1);
        t.Host.Scenes.Load("Other");
        t.Frames(1);

        Assert.Same(first, AdManager.instence);
        var managers = t.Host.FindObjectsOfType<AdManager>();
        Assert.Equal(2, managers.Length);
        Assert.Same(first, managers[0]);
        Assert.All(managers, m => Assert.True(m.SceneObject.SurvivesSceneLoad));
    }

    [Fact]
    public void A_destroyed_first_manager_reads_as_missing_so_the_next_one_takes_over()
    {
        using var t = new AdTestHost();
        var first = t.AddManager();
        t.Host.DestroyImmediate(first.SceneObject);
        var second = t.AddManager();
        Assert.Same(second, AdManager.instence);
    }
}
