/*
 * Checks the demo GUIController by stepping a host, pressing its buttons by caption or its keys,
 * and reading back what was drawn or recorded. The destruction tests use recording targets in
 * place of real fractures, so they can compare the exact frame in which each target was asked to
 * break. The remaining tests cover the window layout, hiding the controls, scene reload, the
 * opening fade, the frame rate label and quitting.
 */
using System.Numerics;
using Destruction.Standard.Tests.Components;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Demo;

public sealed class GUIControllerTests
{
    /// <summary>
    /// Makes one target per height, in argument order and 3 units apart. They are kinematic, so the
    /// heights that decide what counts as a foundation do not change while the host steps. The
    /// caller disposes the host.
    /// </summary>
    private static (Host Host, GUIController Controller) DemoHost(params float[] triggerHeights)
    {
        var host = DestructionFixtures.NewHost();
        foreach (var (y, i) in triggerHeights.Select((y, i) => (y, i)))
        {
            var obj = host.CreateObject($"Target {i}");
            obj.Transform.Position = new Vector3(i * 3f, y, 0f);
            obj.AddComponent<Trigger>();
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            obj.AddComponent<RecordingDestructable>();
        }
        var controller = host.CreateObject("GUI").AddComponent<GUIController>();
        return (host, controller);
    }

    /// <summary>
    /// Frames are joined recorder by recorder and not sorted, so a comparison also checks the order
    /// in which the targets were reached.
    /// </summary>
    private static List<long> RequestFrames(Host host)
        => [.. host.FindObjectsOfType<RecordingDestructable>().SelectMany(r => r.Frames)];

    [Fact]
    public void FlattenBreaksTwoTriggersPerFrameFromTheFrameOfThePress()
    {
        var (host, _) = DemoHost(0f, 0f, 0f, 0f, 0f);
        using var _h = host;
        host.Step();
        host.Step();
        host.Gui.Press("Flatten");
        host.Step();
        // Read after the step that handles the press, so this is the number of the frame in which
        // the first pair breaks.
        long pressFrame = host.Time.FrameCount;
        host.Step();
        host.Step();
        host.Step();

        var frames = RequestFrames(host);
        Assert.Equal([pressFrame, pressFrame, pressFrame + 1, pressFrame + 1, pressFrame + 2], frames);
        Assert.All(host.FindObjectsOfType<RecordingDestructable>(), r => Assert.InRange(Assert.Single(r.Requests).Force, 0f, 1f));
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void DestroyFoundationsBreaksOnlyBelowMinusSevenButCountsEveryEntry()
    {
        // Entries 0 and 1 make the press frame's pair; entry 2 (exactly -7) is skipped but still counts
        // with entry 3 for the next frame, and entry 4 (at -7.5) comes a frame after that.
        var (host, _) = DemoHost(-8f, 0f, -7f, -7.01f, -7.5f);
        using var _h = host;
        host.Step();
        host.Gui.Press("Destroy Foundations");
        host.Step();
        long pressFrame = host.Time.FrameCount;
        host.Step();
        host.Step();

        // Indexing by height relies on the recorders coming back in the order DemoHost created
        // them.
        var recorders = host.FindObjectsOfType<RecordingDestructable>();
        Assert.Equal([pressFrame], recorders[0].Frames);
        Assert.Empty(recorders[1].Frames);
        Assert.Empty(recorders[2].Frames);
        Assert.Equal([pressFrame + 1], recorders[3].Frames);
        Assert.Equal([pressFrame + 2], recorders[4].Frames);
    }

    [Fact]
    public void ControlWindowSitsAtTheRightEdgeWithButtonsTwentyPixelsNarrower()
    {
        var (host, _) = DemoHost(0f);
        using var _h = host;
        host.Step();

        Assert.Contains(host.Gui.Commands, c => c.Kind == GuiCommandKind.Fill && c.Rect.X == 1020f && c.Rect.Y == 10f && c.Rect.Width == 250f && c.Rect.Height > 10f);
        foreach (var caption in new[] { "Destroy Foundations", "Flatten", "Reset Scene" })
        {
            // Single also fails if a caption is drawn twice. A button 230 wide that starts no
            // further right than 1040 ends by 1270, the window's right edge.
            var (_, rect) = Assert.Single(host.Gui.DrawnButtons, b => b.Caption == caption);
            Assert.Equal(230f, rect.Width);
            Assert.InRange(rect.X, 1020f, 1020f + 20f);
        }
    }

    [Fact]
    public void F1HidesEverythingBelowTheShowRow()
    {
        var (host, controller) = DemoHost(0f);
        using var _h = host;
        host.Step();
        Assert.True(host.Gui.HasButton("Flatten"));
        host.Input.SetKey(Key.F1, true);
        host.Step();
        // The step after the release must leave the controls hidden, so a toggle on both press and
        // release would fail.
        host.Input.SetKey(Key.F1, false);
        host.Step();
        Assert.False(controller.ShowControls);
        Assert.False(host.Gui.HasButton("Flatten"));
        Assert.Contains(host.Gui.Commands, c => c.Text == "Show : ");
    }

    [Fact]
    public void ResetSceneReloadsTheSceneInPlace()
    {
        using var host = DestructionFixtures.NewHost();
        // A second scene, registered first, makes the final name check meaningful: a reset that
        // loaded the first registered scene would end in Other.
        host.Scenes.Register("Other", _ => { });
        host.Scenes.Register("Demo", h => h.CreateObject("GUI").AddComponent<GUIController>());
        host.Scenes.LoadNow("Demo");
        host.Step();
        host.Gui.Press("Reset Scene");
        host.Step();
        // One load comes from LoadNow and one from the button.
        Assert.Equal(2, host.Scenes.LoadCount);
        Assert.Equal("Demo", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheSceneFadesInFromBlackAndTheOverlayGoes()
    {
        var (host, _) = DemoHost(0f);
        using var _h = host;
        host.Step();
        // The reference is kept from here to the end, since the last check asks whether this same
        // object still exists.
        var fader = host.Find("Fader");
        Assert.NotNull(fader);
        Assert.Equal(1f, fader.GetComponent<UiImage>()!.Color.W);
        host.Run(10);
        Assert.InRange(fader.GetComponent<UiImage>()!.Color.W, 0.3f, 0.8f);
        host.Run(30);
        Assert.False(fader.Exists());
    }

    [Fact]
    public void FrameRateLabelReadsTheMeanRateEveryHalfSecond()
    {
        var (host, controller) = DemoHost(0f);
        using var _h = host;
        host.Step();
        Assert.Equal(string.Empty, controller.FpsLabelText);
        // Half a second is 30 frames at 60 a second, so 31 go just past the first update. Until
        // then the label stays empty.
        host.Run(31);
        Assert.Equal("60.00", controller.FpsLabelText);
        Assert.Equal(Color.Green, controller.FpsColour);
    }

    /// <summary>
    /// Each bound belongs to the band above it: 9.99 is still red, 10 already has the middle colour
    /// and keeps it to 24.99, and 25 is green.
    /// </summary>
    [Theory]
    [InlineData(9.99f, 1f, 0f, 0f)]
    [InlineData(10f, 1f, 235f / 255f, 4f / 255f)]
    [InlineData(24.99f, 1f, 235f / 255f, 4f / 255f)]
    [InlineData(25f, 0f, 1f, 0f)]
    public void FrameRateColourTurnsAtTenAndTwentyFive(float fps, float r, float g, float b)
        => Assert.Equal(new Color(r, g, b, 1f), GUIController.FpsColourOf(fps));

    [Fact]
    public void EscapeQuits()
    {
        var (host, _) = DemoHost(0f);
        using var _h = host;
        host.Step();
        host.Input.SetKey(Key.Escape, true);
        host.Step();
        Assert.True(host.QuitRequested);
    }
}
