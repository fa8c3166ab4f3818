/*
 * Covers the ad manager: the order in which it starts the networks, its choice of network for each
 * kind of ad, and the rule that one manager lives on across scene loads. The tests read the
 * recorded call list, the open card and the static AdManager.instence. A manager is checked
 * against that static while it is being added, but talks to the networks only on the first frame
 * stepped. The static outlives a host, so it has to be cleared between tests.
 */
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

[Collection(GameStaticsCollection.Name)]
public class AdManagerTests
{
    [Fact]
    public void Start_initialises_every_network_in_order_then_shows_the_banner()
    {
        using var t = new AdTestHost();
        t.AddManager();
        // One step runs the manager's start, which makes all seven calls. The list is compared
        // whole, so an extra, missing or reordered call fails.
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
        // Two seconds are twice what a load takes, so the rewarded video below is unready because
        // it was never loaded, not because it is still loading.
        t.Seconds(2);
        Assert.DoesNotContain("banner.LoadRewardedVideo", t.Ads.Calls);
        Assert.False(t.Ads.Banner.IsRewardedVideoReady());
        Assert.Equal(t.Ads.Banner.TestBannerUnit, ((BannerNetwork)t.Ads.Banner).BannerUnit);
        Assert.True(t.Ads.Banner.Testing);
        Assert.True(t.Ads.Video.TestMode);
        Assert.True(Assert.Single(t.Ads.Banners).Test);

        manager.ShowVideoAd();
        Assert.True(t.Ads.FullScreenCard!.Test);
        // A video card runs three seconds and a second card is refused while one is up, so the
        // partner ad has to wait for this one to end.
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
        // The banner network gets its full second of loading before the manager exists. The video
        // network starts with the manager, so one frame later only the banner has something to
        // show.
        t.Seconds(1);
        var manager = t.AddManager();
        t.Frames(1);
        Assert.False(t.Ads.Video.IsReady());

        manager.ShowVideoAd();
        Assert.Equal("banner", t.Ads.FullScreenCard!.Network);
        Assert.Equal(AdCardKind.Interstitial, t.Ads.FullScreenCard.Kind);
        Assert.Equal("banner.ShowInterstitial", t.Ads.Calls[^1]);
        Assert.DoesNotContain("video.Show", t.Ads.Calls);

        // Five seconds close the interstitial and also cover the video network's one-second load,
        // so the same call now picks the video.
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
        // Only one frame has passed, so no network is ready yet. The check below skips the six
        // calls that start makes before banner.ShowBanner, leaving the banner and what these two
        // shows add.
        manager.ShowVideoAd();
        manager.ShowInterstitial();
        // The fallback calls the show unasked (and the unready network shows nothing); the facade's own
        // interstitial asks first and calls nothing.
        Assert.Equal(["banner.ShowBanner", "banner.ShowInterstitial"], t.Ads.Calls.Skip(6));
        Assert.Null(t.Ads.FullScreenCard);
    }

    [Fact]
    public void Reloading_the_scene_that_holds_the_ad_manager_five_times_keeps_one_which_started_once()
    {
        using var t = new AdTestHost();
        // The scene builds a new ad manager on each load, so each return to it creates a duplicate
        // that has to remove itself while the first one survives.
        t.Host.Scenes.Register("Track", h =>
        {
            h.CreateObject("ad manager").AddComponent<AdManager>().isTestMod = true;
            h.CreateObject("ground");
        });
        t.Host.Scenes.Register("Other", h => h.CreateObject("Other"));
        t.Host.Scenes.LoadNow("Track");
        var first = AdManager.instence;
        Assert.NotNull(first);
        // Past the banner's load, so its card view is there before the count is taken.
        t.Seconds(1.5);
        int objects = t.Host.ObjectCount;

        // The object count catches both failures: a duplicate manager left behind raises it, and
        // so does an old ground object that was not unloaded.
        for (int i = 0; i < 5; i++)
        {
            t.Host.Scenes.Reload();
            t.Frames(2);
            Assert.Equal(objects, t.Host.ObjectCount);
        }
        // The way through a scene without an ad manager shows that the first one survives by
        // itself and is still recognised when the track builds another.
        t.Host.Scenes.Load("Other");
        t.Frames(1);
        t.Host.Scenes.Load("Track");
        t.Seconds(1.5);

        Assert.Same(first, AdManager.instence);
        Assert.Same(first, Assert.Single(t.Host.FindObjectsOfType<AdManager>()));
        Assert.Single(t.Host.AllObjects(), o => o.Name == "ad manager");
        Assert.Equal(objects, t.Host.ObjectCount);
        Assert.Single(t.Ads.Calls, c => c == "banner.ShowBanner");
        Assert.Single(t.Ads.Calls, c => c == "banner.Initialize");
        Assert.Single(t.Ads.Banners);
        Assert.True(first!.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void Restarting_the_test_track_five_times_leaves_one_ad_manager_and_the_object_count_where_it_was()
    {
        // This host is not an AdTestHost, so the static is cleared by hand; a manager left from
        // another test would make the track's own one count as a duplicate.
        AdManager.instence = null;
        using var t = new Bike.BikeTrack();
        // The same 90 frames pass before each count, so both are taken at the same point after a
        // load.
        t.Frames(90);
        int objects = t.Host.ObjectCount;
        for (int i = 0; i < 5; i++)
        {
            t.Host.Scenes.Reload();
            t.Frames(90);
        }
        Assert.Equal(objects, t.Host.ObjectCount);
        Assert.Single(t.Host.FindObjectsOfType<AdManager>());
        Assert.Single(AdNetworks.Of(t.Host).Calls, c => c == "banner.ShowBanner");
        AdManager.instence = null;
    }

    [Fact]
    public void A_second_ad_manager_added_by_code_removes_its_object_before_it_returns()
    {
        using var t = new AdTestHost();
        var first = t.AddManager();
        var second = t.AddManager(name: "copy");
        // No frame has been stepped since the second manager was added, so its object must already
        // be gone when AddManager returns.
        Assert.False(second.Exists());
        Assert.Null(t.Host.Find("copy"));
        Assert.Same(first, AdManager.instence);
        t.Frames(1);
        Assert.Single(t.Ads.Calls, c => c == "banner.ShowBanner");
    }

    [Fact]
    public void A_destroyed_first_manager_reads_as_missing_so_the_next_one_takes_over()
    {
        using var t = new AdTestHost();
        var first = t.AddManager();
        // The test does not clear the static here, so the next manager must see that the first is
        // destroyed; otherwise it would remove itself and leave none.
        t.Host.DestroyImmediate(first.SceneObject);
        var second = t.AddManager();
        Assert.Same(second, AdManager.instence);
    }
}
