/*
 * Checks the rewarded-video button of a level against a simulated ad network: when it can be
 * pressed, and what a click, a failed show and a skipped video do. Each test builds its own
 * LevelFixture, steps frames until a video is ready where it needs one, calls ShowAd or clicks,
 * and then looks at the full-screen card, the log, the dialog and the player.
 */
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

[Collection(GameStaticsCollection.Name)]
public class RewardAdButtonTests
{
    private static UiButton ButtonOf(LevelFixture f) => f.VideoButton.m_Button!;

    [Fact]
    public void The_button_is_pressable_from_the_first_frame_a_video_is_ready()
    {
        // At 8 frames a second, the 16 frames below cover two seconds, long enough to see both the
        // waiting and the ready state.
        using var f = new LevelFixture(1, frameTime: 1f / 8);
        var video = f.Ads.Video;
        var pressable = new List<bool>();
        var ready = new List<bool>();
        for (int i = 0; i < 16; i++)
        {
            f.Frames(1);
            pressable.Add(ButtonOf(f).Interactable);
            ready.Add(video.IsReady(f.VideoButton.placementId));
        }
        // The two lists must agree frame by frame, so a button that turns on even one frame late
        // fails. The next two checks make sure the lists really change from false to true.
        Assert.Equal(ready, pressable);
        Assert.False(pressable[0]);
        Assert.True(pressable[^1]);
        Assert.Contains("video.Initialize", f.Ads.Calls);

        // Clicking plays the video at the button's own placement.
        ButtonOf(f).Click();
        Assert.Equal(AdCardKind.Video, f.Ads.FullScreenCard!.Kind);
        f.Frames(1);
        Assert.False(ButtonOf(f).Interactable);
    }

    [Fact]
    public void A_click_with_no_video_ready_shows_nothing()
    {
        using var f = new LevelFixture(1);
        f.Frames(1);
        // The call count is taken before the click so that any request reaching the ad network,
        // even one that shows no card, is noticed.
        int calls = f.Ads.Calls.Count;
        f.VideoButton.ShowAd();
        Assert.Null(f.Ads.FullScreenCard);
        Assert.Equal(calls, f.Ads.Calls.Count);
    }

    [Fact]
    public void A_video_that_fails_to_show_hides_the_watch_video_dialog_and_logs_an_error()
    {
        using var f = new LevelFixture(1);
        f.Frames(8);
        // Another card on screen makes the video network report a failure.
        AdManager.instence!.ShowInterstitial();
        Assert.NotNull(f.Ads.FullScreenCard);
        int errors = f.Host.Log.ErrorCount;
        // The player is remembered so that the last check can tell that a failed video does not
        // replace it with a new one.
        var player = f.Player;

        f.VideoButton.ShowAd();
        Assert.False(f.Level.watchaddialogue!.ActiveSelf);
        Assert.Equal(errors + 1, f.Host.Log.ErrorCount);
        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Video failed to show");
        f.Frames(1);
        Assert.Same(player, f.Player);
    }

    [Fact]
    public void A_skipped_video_grants_nothing_and_leaves_the_dialog_open()
    {
        using var f = new LevelFixture(1);
        f.Frames(8);
        // Time is stopped and the objects are counted before the video, so a resumed game or a
        // newly made object after the skip would show up as a difference.
        f.Host.Time.TimeScale = 0f;
        int objects = f.Host.ObjectCount;
        f.VideoButton.ShowAd();
        var card = f.Ads.FullScreenCard!;
        f.Ads.RequestSkip(card);
        f.Frames(2);

        Assert.Equal(AdResult.Skipped, card.Result);
        Assert.True(f.Level.watchaddialogue!.ActiveSelf);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.Equal(objects, f.Host.ObjectCount);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Message.StartsWith("Video", StringComparison.Ordinal));
    }
}
