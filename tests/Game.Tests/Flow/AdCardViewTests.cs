/*
 * Checks what the player sees of the ads: the banner strip, the full-screen card and its buttons,
 * found as scene objects by name in a headless host. Each test builds its own AdTestHost, starts a
 * load, steps at least a second so that it completes, then shows a card and acts on it. Input only
 * takes effect when frames are stepped, so an action and its assertion have frames between them.
 */
using System.Numerics;
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

[Collection(GameStaticsCollection.Name)]
public class AdCardViewTests
{
    /// <summary>
    /// Press and release fall on separate frames, so the button sees a full click; one call moves
    /// time on by two frames.
    /// </summary>
    private static void Click(AdTestHost t, Vector2 at)
    {
        t.Host.Input.SetPointer(at);
        t.Host.Input.SetMouseButton(MouseButton.Left, true);
        t.Frames(1);
        t.Host.Input.SetMouseButton(MouseButton.Left, false);
        t.Frames(1);
    }

    [Fact]
    public void Banner_strip_sits_at_the_top_centre_and_carries_the_test_label_in_test_mode()
    {
        using var t = new AdTestHost();
        t.AddManager(testMode: true);
        t.Frames(1);
        Assert.Null(t.Host.Find("Ad Banner"));
        // The strip is missing after one frame because the banner is still loading. Its rectangle
        // then runs from x 480 for 320, so its middle is at x 640.
        t.Seconds(1);
        var strip = t.Host.Find("Ad Banner")!;
        Assert.Equal(new ScreenRect(480f, 0f, 320f, 50f), t.Host.Ui.GetScreenRect(strip));
        Assert.NotNull(t.Host.Find("Ad Banner Test"));
        Assert.Equal(AdCard.TestLabel, t.Host.Find("Ad Banner Test")!.GetComponent<UiText>()!.Text);
        Assert.True(t.Host.Find(AdCardView.RootName)!.SurvivesSceneLoad);
    }

    [Fact]
    public void Close_button_pressed_by_name_closes_the_interstitial_and_lifts_the_play_block()
    {
        using var t = new AdTestHost();
        var manager = t.AddManager();
        t.Seconds(1.5);
        manager.ShowInterstitial();
        t.Frames(1);
        Assert.Null(t.Host.Find("Skip"));
        Assert.Null(t.Host.Find("Ad Card Test"));
        var close = t.Host.Find(AdCard.CloseCaption)!;

        Assert.True(t.Host.Ui.Press(close));
        // The press alone must leave the card up and play blocked; only the release, one frame
        // later, closes it.
        t.Frames(1);
        Assert.True(t.Ads.PlayInputBlocked);
        t.Host.Ui.Release(close);
        t.Frames(1);
        Assert.Null(t.Ads.FullScreenCard);
        Assert.False(t.Ads.PlayInputBlocked);
        Assert.Null(t.Host.Find("Ad Card"));
    }

    [Fact]
    public void Skip_button_clicked_with_the_mouse_reports_skipped_and_shows_the_countdown()
    {
        using var t = new AdTestHost();
        t.Ads.Video.Initialize("g", testMode: true);
        t.Seconds(1);
        AdResult? result = null;
        t.Ads.Video.Show("rewardedVideo", r => result = r);
        t.Frames(1);
        Assert.Equal("3", t.Host.Find("Ad Card Countdown")!.GetComponent<UiText>()!.Text);
        Assert.NotNull(t.Host.Find("Ad Card Test"));
        Assert.Null(t.Host.Find(AdCard.CloseCaption));
        // The countdown rounds up: one frame after the show just under 3 s are left and it reads
        // 3, a second later about 1.98 s and it reads 2.
        t.Seconds(1);
        Assert.Equal("2", t.Host.Find("Ad Card Countdown")!.GetComponent<UiText>()!.Text);

        Click(t, t.Host.Ui.GetScreenCenter(t.Host.Find(AdCard.SkipCaption)!));
        Assert.Equal(AdResult.Skipped, result);
    }

    [Fact]
    public void A_full_screen_card_takes_the_pointer_from_the_game_buttons_under_it()
    {
        using var t = new AdTestHost();
        var canvas = t.Host.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var gameButton = canvas.CreateChild("pause");
        gameButton.AddComponent<UiRect>().SizeDelta = new Vector2(200f, 200f);
        gameButton.AddComponent<UiImage>();
        int clicks = 0;
        gameButton.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);
        var centre = new Vector2(640f, 360f);
        // A first click without a card proves that the button works, so the unchanged count
        // further down can only come from the card covering it.
        Click(t, centre);
        Assert.Equal(1, clicks);

        t.Ads.Banner.Initialize("b", "i");
        t.Seconds(1);
        t.Ads.Banner.ShowInterstitial();
        Click(t, centre);
        Assert.Equal(1, clicks);
        // Five seconds let the interstitial close by itself, after which the button gets its
        // clicks again.
        t.Seconds(5);
        Click(t, centre);
        Assert.Equal(2, clicks);
    }
}
