/*
 * Pins down the timing and the rules of the simulated banner, partner and video networks without
 * an AdManager in between. A load takes one second of unscaled time, a show puts up the single
 * full-screen card and blocks play, and the card ends by its own time or by a request handled on
 * the next frame. The tests call a network, step an exact number of frames and look just before
 * and just after the limit. At 60 frames a second that means 59 frames against 60 for a load.
 */
using Ridgeflip.Game.Ads;

namespace Ridgeflip.Game.Tests.Flow;

public class AdNetworksTests
{
    /// <summary>
    /// These are the names as the networks record them. Each one selects a branch of the switch in
    /// the theory below, where video.Initialize goes through the default branch.
    /// </summary>
    public static TheoryData<string> Loads => ["banner.Initialize", "banner.LoadRewardedVideo", "partner.CacheInterstitial", "partner.CacheRewardedVideo", "video.Initialize"];

    [Theory]
    [MemberData(nameof(Loads))]
    public void Ready_one_second_of_unscaled_time_after_loading(string call)
    {
        using var t = new AdTestHost();
        t.Frames(1);
        var ads = t.Ads;
        var partner = ads.Partner;
        Func<bool> ready;
        switch (call)
        {
            // Only Initialize is called here, so a ready interstitial shows that initialising
            // starts its load without a separate LoadInterstitial.
            case "banner.Initialize":
                ads.Banner.Initialize("b", "i");
                ready = ads.Banner.IsInterstitialReady;
                break;
            case "banner.LoadRewardedVideo":
                // Nothing loads on the banner network before Initialize, so it has to come first
                // for the rewarded video too.
                ads.Banner.Initialize("b", "i");
                ads.Banner.LoadRewardedVideo("r");
                ready = ads.Banner.IsRewardedVideoReady;
                break;
            case "partner.CacheInterstitial":
                partner.CacheInterstitial(partner.DefaultPlacement);
                ready = () => partner.HasInterstitial(partner.DefaultPlacement);
                break;
            case "partner.CacheRewardedVideo":
                partner.CacheRewardedVideo(partner.DefaultPlacement);
                ready = () => partner.HasRewardedVideo(partner.DefaultPlacement);
                break;
            default:
                ads.Video.Initialize("g");
                ready = () => ads.Video.IsReady("rewardedVideo");
                break;
        }
        Assert.Contains(call, ads.Calls);
        // Paused: scaled time stands still, the networks go on loading.
        t.Host.Time.TimeScale = 0f;
        // 59 frames are one short of the second, so the next single frame has to make the ad
        // ready, neither earlier nor later.
        t.Frames(AdTestHost.Fps - 1);
        Assert.False(ready());
        t.Frames(1);
        Assert.True(ready());
    }

    [Fact]
    public void Nothing_loads_before_initialising_and_readiness_questions_are_not_recorded()
    {
        using var t = new AdTestHost();
        // Calls made too early are recorded but start nothing: two seconds, twice the load time,
        // still leave the interstitial unready and no banner listed.
        t.Ads.Banner.LoadInterstitial();
        t.Ads.Banner.ShowBanner(BannerSize.Standard, BannerPosition.TopCenter, 0f, "defaultBanner");
        t.Seconds(2);
        Assert.False(t.Ads.Banner.IsInterstitialReady());
        Assert.False(t.Ads.Video.IsReady());
        Assert.False(t.Ads.Partner.HasInterstitial(t.Ads.Partner.DefaultPlacement));
        t.Ads.Banner.ShowInterstitial();
        Assert.Null(t.Ads.FullScreenCard);
        Assert.Empty(t.Ads.Banners);
        // The three readiness questions above left no entry; only the calls that ask for an action
        // are listed.
        Assert.Equal(["banner.LoadInterstitial", "banner.ShowBanner", "banner.ShowInterstitial"], t.Ads.Calls);
    }

    [Fact]
    public void Interstitial_blocks_play_closes_by_itself_after_five_seconds_and_reloads_one_second_after_the_show()
    {
        using var t = new AdTestHost();
        t.Ads.Banner.Initialize("b", "i");
        t.Seconds(1);
        t.Ads.Banner.ShowInterstitial();
        var card = Assert.IsType<AdCard>(t.Ads.FullScreenCard);
        Assert.Equal(AdCardKind.Interstitial, card.Kind);
        Assert.Equal(AdCard.CloseCaption, card.ButtonCaption);
        Assert.True(t.Ads.PlayInputBlocked);
        // Showing uses up the loaded interstitial, and the next one starts loading at the show,
        // not at the close. It is therefore ready after one second, with the card still open.
        Assert.False(t.Ads.Banner.IsInterstitialReady());

        t.Seconds(1);
        Assert.True(t.Ads.Banner.IsInterstitialReady());
        // The second above plus 239 frames make 299 with the card open; the next frame is the
        // 300th, five seconds in, and closes it.
        t.Frames(4 * AdTestHost.Fps - 1);
        Assert.True(card.IsOpen);
        Assert.True(t.Ads.PlayInputBlocked);
        t.Frames(1);
        Assert.False(card.IsOpen);
        Assert.Null(t.Ads.FullScreenCard);
        Assert.False(t.Ads.PlayInputBlocked);
    }

    [Fact]
    public void Close_button_ends_the_interstitial_at_the_start_of_the_next_frame()
    {
        using var t = new AdTestHost();
        var partner = t.Ads.Partner;
        partner.CacheInterstitial(partner.DefaultPlacement);
        t.Seconds(1);
        partner.ShowInterstitial(partner.DefaultPlacement);
        var card = t.Ads.FullScreenCard!;
        // A skip request has no effect on an interstitial, which is still open a frame later.
        t.Ads.RequestSkip(card);
        t.Frames(1);
        Assert.True(card.IsOpen);
        // The close request is only noted at first. The card goes when the next frame is stepped,
        // so play is still blocked in between.
        t.Ads.RequestClose(card);
        Assert.True(t.Ads.PlayInputBlocked);
        t.Frames(1);
        Assert.False(card.IsOpen);
        Assert.False(t.Ads.PlayInputBlocked);
    }

    [Theory]
    [InlineData(false, AdResult.Finished)]
    [InlineData(true, AdResult.Skipped)]
    public void Video_runs_three_seconds_then_reports_finished_or_skipped(bool skip, AdResult expected)
    {
        using var t = new AdTestHost();
        var video = t.Ads.Video;
        video.Initialize("g");
        t.Seconds(1);
        var results = new List<AdResult>();
        video.Show("rewardedVideo", results.Add);
        var card = t.Ads.FullScreenCard!;
        Assert.Equal(AdCardKind.Video, card.Kind);
        Assert.Equal(AdCard.SkipCaption, card.ButtonCaption);
        // The full three seconds are left at the moment of the show, and after 120 frames exactly
        // one.
        Assert.Equal(3, card.SecondsLeft(t.Host.Time.UnscaledNow));
        t.Frames(2 * AdTestHost.Fps);
        Assert.Equal(1, card.SecondsLeft(t.Host.Time.UnscaledNow));
        if (skip)
        {
            // The skip ends the card on frame 121, well before its natural end on frame 180, so
            // the result can only come from the request.
            t.Ads.RequestSkip(card);
            t.Frames(1);
        }
        else
        {
            // 120 and 59 frames make 179, one short of three seconds, so nothing may be reported
            // yet; the next frame ends the video.
            t.Frames(AdTestHost.Fps - 1);
            Assert.Empty(results);
            t.Frames(1);
        }
        // Comparing the whole list also proves that the result is reported exactly once.
        Assert.Equal([expected], results);
        Assert.False(t.Ads.PlayInputBlocked);
        // Either way more than a second has passed since the show, so the next video has already
        // loaded.
        Assert.True(video.IsReady("rewardedVideo"));
    }

    [Fact]
    public void Video_reports_failed_at_once_when_not_ready_or_when_a_card_is_up()
    {
        using var t = new AdTestHost();
        var video = t.Ads.Video;
        var results = new List<AdResult>();
        // The first show comes before Initialize, the second right after it with the load barely
        // begun. Both report Failed inside the call, since no frame is stepped before the check.
        video.Show("rewardedVideo", results.Add);
        video.Initialize("g");
        video.Show("rewardedVideo", results.Add);
        Assert.Equal([AdResult.Failed, AdResult.Failed], results);

        t.Ads.Banner.Initialize("b", "i");
        // This second completes the video's load as well as the interstitial's, so the third
        // refusal is due to the open card alone.
        t.Seconds(1);
        t.Ads.Banner.ShowInterstitial();
        video.Show("rewardedVideo", results.Add);
        Assert.Equal(AdCardKind.Interstitial, t.Ads.FullScreenCard!.Kind);
        Assert.Equal(3, results.Count);
        Assert.Equal(AdResult.Failed, results[2]);
        // Refused for lack of room, so the placement keeps its loaded video.
        Assert.True(video.IsReady("rewardedVideo"));
    }

    [Fact]
    public void An_unready_partner_network_shows_nothing()
    {
        using var t = new AdTestHost();
        var partner = t.Ads.Partner;
        partner.CacheInterstitial(partner.DefaultPlacement);
        // One frame short of the load time. The rewarded video was never cached at all, so the two
        // shows cover both ways of being unready.
        t.Frames(AdTestHost.Fps - 1);
        partner.ShowInterstitial(partner.DefaultPlacement);
        partner.ShowRewardedVideo(partner.DefaultPlacement);
        Assert.Null(t.Ads.FullScreenCard);
        Assert.False(t.Ads.PlayInputBlocked);
    }

    [Fact]
    public void Banner_appears_once_loaded_never_blocks_play_and_is_not_duplicated()
    {
        using var t = new AdTestHost();
        t.Ads.Banner.Initialize("b", "i");
        t.Ads.Banner.ShowBanner(BannerSize.Standard, BannerPosition.TopCenter, 0f, "defaultBanner");
        // The banner is listed as soon as it is asked for but becomes visible only when its load
        // is done, so a listed banner need not be on screen.
        var banner = Assert.Single(t.Ads.Banners);
        Assert.False(banner.IsVisible(t.Host.Time.UnscaledNow));
        t.Seconds(1);
        Assert.True(banner.IsVisible(t.Host.Time.UnscaledNow));
        Assert.False(t.Ads.PlayInputBlocked);
        // Asking again under the same instance name is recorded as a second call but keeps the
        // same banner object.
        t.Ads.Banner.ShowBanner(BannerSize.Standard, BannerPosition.TopCenter, 0f, "defaultBanner");
        Assert.Same(banner, Assert.Single(t.Ads.Banners));
        Assert.Equal(2, t.Ads.Calls.Count(c => c == "banner.ShowBanner"));
    }

    [Fact]
    public void A_throwing_result_report_is_logged_and_the_card_still_closes()
    {
        using var t = new AdTestHost();
        t.Ads.Video.Initialize("g");
        t.Seconds(1);
        t.Ads.Video.Show("rewardedVideo", _ => throw new InvalidOperationException("boom"));
        // The callback throws inside a frame step as the video ends. The exception must not escape
        // from the step or keep the card open.
        t.Seconds(3);
        Assert.Null(t.Ads.FullScreenCard);
        Assert.True(t.Host.Log.Contains("boom", Runtime.LogLevel.Error));
    }
}
