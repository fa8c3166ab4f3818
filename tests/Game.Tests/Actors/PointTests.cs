/*
 * Checks the points popup that a Point component draws through the GUI: its caption, its rise and
 * its fade. Popup builds a camera and a popup object, frames are then run at a known length, and
 * the tests read both the component's state and the text commands of the drawing passes. Frame
 * length and pass count matter, because the expected values are tied to exact frame numbers.
 */
using System.Numerics;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Actors;

[Collection(GameStaticsCollection.Name)]
public class PointTests
{
    private static Point Popup(ActorWorld w, float points)
    {
        var camera = w.Host.CreateObject(Camera.MainCameraName);
        camera.AddComponent<Camera>();
        var obj = w.Host.CreateObject("popup");
        obj.Transform.Position = new Vector3(0f, 0f, 10f);
        var point = obj.AddComponent<Point>();
        // Set before the first frame, because the caption is made from this value when the popup
        // starts.
        point.PointValue = points;
        return point;
    }

    /// <summary>The alpha of the popup's label as the last drawing pass drew it.</summary>
    private static float DrawnAlpha(ActorWorld w, string caption)
        => w.Host.Gui.Commands.Last(c => c.Kind == GuiCommandKind.Text && c.Text == caption).Color.A;

    /// <summary>
    /// The fade is a straight line through 1 at frame 50 and 0 at frame 57. Three frames after 50
    /// it is 1 - 3/7, about 0.57. It is not clamped, so alpha is above 1 before frame 50 and below
    /// 0 after frame 57.
    /// </summary>
    [Fact]
    public void At_60_frames_a_second_with_two_passes_a_frame_the_label_is_opaque_for_50_frames_and_gone_7_frames_later()
    {
        using var w = new ActorWorld(frameTime: 1f / 60f);
        var point = Popup(w, 100f);
        Assert.Equal(2, w.Host.Gui.PassCount);
        w.Frames(49);
        Assert.True(DrawnAlpha(w, "+100") > 1f);
        w.Frames(1);
        Assert.InRange(DrawnAlpha(w, "+100"), 0.999f, 1.01f);
        w.Frames(3);
        Assert.InRange(DrawnAlpha(w, "+100"), 0.5f, 0.6f);
        w.Frames(4);
        Assert.InRange(DrawnAlpha(w, "+100"), -0.01f, 0.001f);
        w.Frames(10);
        Assert.True(DrawnAlpha(w, "+100") < 0f);
        // 49 + 1 + 3 + 4 + 10 = 67 frames have run, so the clock gains one unit per frame at this
        // rate.
        Assert.InRange(point.FadeClock, 66.9f, 67.1f);
    }

    [Fact]
    public void The_label_starts_at_half_the_screen_height_and_rises_200_pixels_a_second()
    {
        using var w = new ActorWorld(frameTime: 1f / 60f);
        var point = Popup(w, 150f);
        w.Frames(60);
        // After one second the label has risen 200 pixels to 160, which puts its start at 360,
        // half of a 720 pixel screen.
        Assert.InRange(point.TargetY, 160f - 0.01f, 160f + 0.01f);
        var label = w.Host.Gui.Commands.Last(c => c.Kind == GuiCommandKind.Text && c.Text == "+150");
        Assert.True(label.Rect.Y > 150f && label.Rect.Y < 170f, $"drawn at {label.Rect}");
    }

    /// <summary>
    /// Ties go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. The plus sign is put before
    /// negative numbers too, hence "+-2".
    /// </summary>
    [Theory]
    [InlineData(2.5f, "+2")]
    [InlineData(3.5f, "+4")]
    [InlineData(-2.5f, "+-2")]
    [InlineData(100f, "+100")]
    [InlineData(-5f, "+-5")]
    public void Points_are_rounded_ties_to_even_when_the_popup_starts(float points, string caption)
    {
        using var w = new ActorWorld();
        var point = Popup(w, points);
        w.Frames(1);
        Assert.Equal(caption, point.Caption);
        Assert.Contains(w.Host.Gui.Commands, c => c.Kind == GuiCommandKind.Text && c.Text == caption);
    }
}
