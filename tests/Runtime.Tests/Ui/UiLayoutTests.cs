/*
 * Checks where widgets land on the screen, which of them a pointer hits and in what order they are
 * drawn. Tests place boxes through UiFixture in reference pixels, then ask Host.Ui for rectangles,
 * hits and lists without stepping the host. Screen rectangles are given as left, top, width and
 * height, with y growing downward.
 */
using System.Numerics;

namespace Ridgeflip.Runtime.Tests.Ui;

public class UiLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    public void A_box_scales_with_the_screen(int width, int height, float k)
    {
        using var ui = new UiFixture(width, height);
        var box = ui.Box("b", new Vector2(200, 100), new Vector2(100, 40));
        // Centre (200, 100) less half the size gives the corner (150, 80). At 1920 x 1080 the
        // factor is 1.5, so the box is expected at (225, 120) with size 150 x 60.
        Assert.Equal(new ScreenRect(150 * k, 80 * k, 100 * k, 40 * k), ui.Host.Ui.GetScreenRect(box));
    }

    [Fact]
    public void Anchors_pivot_and_size_place_a_widget_in_its_parent()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", new Vector2(640, 360), new Vector2(400, 200));
        var corner = panel.CreateChild("corner");
        var r = corner.AddComponent<UiRect>();
        // The panel covers 440..840 by 260..460, and anchor (1, 1) is its bottom right corner, as
        // y runs down. With the pivot also at (1, 1), the offset of -10 puts the right edge at 830
        // and the bottom at 450, so the 50 x 20 box starts at (780, 430).
        r.AnchorMin = r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(1, 1);
        r.AnchoredPosition = new Vector2(-10, -10);
        r.SizeDelta = new Vector2(50, 20);
        Assert.Equal(new ScreenRect(780, 430, 50, 20), ui.Host.Ui.GetScreenRect(corner));

        var fill = panel.CreateChild("fill");
        fill.AddComponent<UiRect>().Stretch();
        Assert.Equal(new ScreenRect(440, 260, 400, 200), ui.Host.Ui.GetScreenRect(fill));
    }

    [Fact]
    public void A_parent_scale_shrinks_its_children_about_its_pivot_and_zero_hides_them_from_pointers()
    {
        using var ui = new UiFixture();
        var dialog = ui.Box("dialog", new Vector2(640, 360), new Vector2(400, 200));
        var ok = ui.Button("ok", new Vector2(300, 150), new Vector2(100, 50), dialog);
        dialog.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // The child's box (690..790, 385..435 from the dialog's top left at 440, 260) shrinks about the dialog's centre (640, 360).
        Assert.Equal(new ScreenRect(665, 372.5f, 50, 25), ui.Host.Ui.GetScreenRect(ok.SceneObject));

        dialog.Transform.LocalScale = Vector3.Zero;
        Assert.True(ui.Host.Ui.GetScreenRect(ok.SceneObject).IsEmpty);
        Assert.Null(ui.Host.Ui.HitTest(new Vector2(640, 360)));
    }

    [Fact]
    public void The_topmost_widget_takes_the_pointer()
    {
        using var ui = new UiFixture();
        // On the screen, back covers 50..150, front 70..170 and child 65..85 on both axes. So 130
        // lies in back and front, 60 in back alone, 80 in all three, and 67 in back and child but
        // not yet in front.
        var back = ui.Box("back", new Vector2(100, 100), new Vector2(100, 100));
        var front = ui.Box("front", new Vector2(120, 120), new Vector2(100, 100));
        var child = ui.Box("child", new Vector2(25, 25), new Vector2(20, 20), back);
        Assert.Same(front, ui.Host.Ui.HitTest(new Vector2(130, 130)));
        Assert.Same(back, ui.Host.Ui.HitTest(new Vector2(60, 60)));
        // A later sibling of the parent covers the child too.
        Assert.Same(front, ui.Host.Ui.HitTest(new Vector2(80, 80)));
        Assert.Same(child, ui.Host.Ui.HitTest(new Vector2(67, 67)));

        var overlay = ui.Host.CreateObject("Overlay");
        // The overlay is created later and its cover spans the tested point, but sort order 5 is
        // below the canvas's 10, so front still takes the hit.
        overlay.AddComponent<UiCanvas>().SortOrder = 5;
        ui.Canvas.GetComponent<UiCanvas>()!.SortOrder = 10;
        ui.Box("cover", new Vector2(100, 100), new Vector2(300, 300), overlay);
        Assert.Same(front, ui.Host.Ui.HitTest(new Vector2(130, 130)));
        // The list runs from bottom to top: the skipped first entry is the cover, then a parent
        // comes before its child and a later sibling after both.
        Assert.Equal(["back", "child", "front"], ui.Host.Ui.GetDrawList().Skip(1).Select(d => d.Graphic.Name));
    }

    [Fact]
    public void Text_without_a_pointer_flag_lets_the_pointer_through_and_inactive_widgets_are_skipped()
    {
        using var ui = new UiFixture();
        var button = ui.Button("play", new Vector2(100, 100), new Vector2(100, 50));
        var label = button.SceneObject.CreateChild("label");
        label.AddComponent<UiRect>().Stretch();
        label.AddComponent<UiText>().Text = "PLAY";
        // The label fills the button and lies above it, yet the hit goes to the button.
        Assert.Same(button.SceneObject, ui.Host.Ui.HitTest(new Vector2(100, 100)));
        // Turning off the button takes its label along, so the draw list ends up empty.
        button.SceneObject.SetActive(false);
        Assert.Null(ui.Host.Ui.HitTest(new Vector2(100, 100)));
        Assert.Empty(ui.Host.Ui.GetDrawList());
    }

    [Fact]
    public void Screen_labels_sit_at_screen_fractions_of_their_position()
    {
        using var ui = new UiFixture();
        var label = ui.Host.CreateObject("score text").AddComponent<TextLabel>();
        label.Transform.Position = new Vector3(0.25f, 0.75f, 0f);
        label.PixelOffset = new Vector2(10, 5);
        label.Color = new Vector4(1, 1, 1, 0.5f);
        label.MaterialColor = new Vector4(1, 0, 0, 1);
        // x is 0.25 * 1280 + 10 = 330. Position and offset count y upward while the result counts
        // it downward, so y is (1 - 0.75) * 720 - 5 = 175.
        Assert.Equal(new Vector2(330, 175), label.ScreenPoint);
        // Matches the product of the two colours, component by component: red and the half alpha
        // remain.
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), label.DrawColor);
        Assert.Same(label, Assert.Single(ui.Host.Ui.GetLabels()));
        label.Enabled = false;
        Assert.Empty(ui.Host.Ui.GetLabels());
    }
}
