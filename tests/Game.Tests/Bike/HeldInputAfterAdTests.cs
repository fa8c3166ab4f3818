/*
 * Runs the bike in a hosted scene, opens a video advertisement while the throttle is held, and
 * checks the controls during and after it. Throttle prepares one input device and returns a switch
 * that presses or releases it, so the same scenario serves touch, mouse and keyboard. Both tests
 * press first and let the scene run 70 frames before showing the card. They then differ in whether
 * the input is still held when the card closes.
 */
using System.Numerics;
using Ridgeflip.Game.Ads;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Bike;

/// <summary>An advertisement card blocks the controls while it is open; what is still held afterwards drives again.</summary>
[Collection(GameStaticsCollection.Name)]
public class HeldInputAfterAdTests
{
    public enum Holder
    {
        Touch,
        MouseAsTouch,
        Key,
    }

    private static Action<bool> Throttle(BikeTrack t, Holder holder)
    {
        // Looked up once, so press and release land on the same screen point, the centre of the
        // throttle button.
        var at = t.Host.Ui.GetScreenCenter(t.Host.Find("mobile buttons")!.Transform.Find("throttle")!.SceneObject);
        switch (holder)
        {
            case Holder.Touch:
                t.Bike.forMobile = true;
                return down => t.Host.Input.SetTouch(3, down ? TouchPhase.Began : TouchPhase.Ended, at);
            case Holder.MouseAsTouch:
                t.Bike.forMobile = true;
                t.Host.Input.MouseActsAsTouch = true;
                // The pointer has to be over the button before the mouse button goes down, because
                // the returned switch changes only the button state.
                t.Host.Input.SetPointer(at);
                return down => t.Host.Input.SetMouseButton(MouseButton.Left, down);
            default:
                return down => t.Hold(Key.Up, down);
        }
    }

    [Theory]
    [InlineData(Holder.Touch)]
    [InlineData(Holder.MouseAsTouch)]
    [InlineData(Holder.Key)]
    public void A_throttle_held_through_a_video_card_drives_again_once_the_card_closes(Holder holder)
    {
        using var t = new BikeTrack();
        t.Frames(2);
        var throttle = Throttle(t, holder);
        throttle(true);
        // The scene's ad manager has the video network ready after its load.
        t.Frames(70);
        Assert.True(t.Bike.Accelerate);

        var ads = AdNetworks.Of(t.Host);
        ads.Video.Show();
        t.Frames(1);
        Assert.True(ads.PlayInputBlocked);
        Assert.False(t.Bike.Accelerate);
        float behindCard = t.BodyPosition.X;
        // Steps the card's whole length at 60 frames per second, plus two frames for the controls
        // to recover.
        t.Frames((int)(AdNetworks.VideoSeconds * 60) + 2);
        Assert.False(ads.PlayInputBlocked);
        // No new press was sent since the card opened, so this flag can only come from input that
        // is still held.
        Assert.True(t.Bike.Accelerate, "the held throttle stayed off after the card");
        t.Frames(60);
        Assert.True(t.BodyPosition.X - behindCard > 2f, $"moved only {t.BodyPosition.X - behindCard} after the card");

        throttle(false);
        t.Frames(2);
        Assert.False(t.Bike.Accelerate);
    }

    [Fact]
    public void A_touch_lifted_while_the_card_is_open_stays_released_after_it()
    {
        using var t = new BikeTrack();
        t.Frames(2);
        var throttle = Throttle(t, Holder.Touch);
        throttle(true);
        t.Frames(70);
        var ads = AdNetworks.Of(t.Host);
        ads.Video.Show();
        t.Frames(30);
        throttle(false);
        // The 30 frames already stepped come on top of a full card length, so the card is closed
        // by the next check.
        t.Frames((int)(AdNetworks.VideoSeconds * 60));
        Assert.False(ads.PlayInputBlocked);
        t.Frames(2);
        Assert.False(t.Bike.Accelerate);
    }
}
