/*
 * Checks scale tweens by stepping a host of fixed frame time and reading the panel's scale between
 * frames. The constructor gives every test a new host and a panel at scale 0, and Frames moves the
 * clock on. Expected values follow from counting frames, so the durations and counts in a test
 * must change together.
 */
using System.Numerics;

namespace Ridgeflip.Runtime.Tests.Tween;

public sealed class TweenServiceTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, a tween of 0.5 s takes 10 frames; the frame counts below rest on this.
    /// </summary>
    private readonly Host _host = new(new HostOptions { Seed = 1, FrameTime = 0.05f });
    private readonly SceneObject _panel;

    public TweenServiceTests()
    {
        _panel = _host.CreateObject("panel");
        _panel.Transform.LocalScale = Vector3.Zero;
    }

    public void Dispose() => _host.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _host.Step();
        }
    }

    [Fact]
    public void Scale_reaches_its_target_after_the_time_and_calls_back_once()
    {
        int done = 0;
        _host.Tweens.ScaleTo(_panel, Vector3.One, 0.5f, () => done++);
        // Five frames are 0.25 s, half the time, and the scale is at 0.5. Nine frames must still
        // fall short, and the tenth lands exactly on the target.
        Frames(5);
        Assert.Equal(new Vector3(0.5f), _panel.Transform.LocalScale);
        Assert.Equal(0, done);
        Frames(4);
        Assert.NotEqual(Vector3.One, _panel.Transform.LocalScale);
        Frames(1);
        Assert.Equal(Vector3.One, _panel.Transform.LocalScale);
        Assert.Equal(1, done);
        Frames(5);
        Assert.Equal(1, done);
        Assert.Equal(0, _host.Tweens.Count);
    }

    [Fact]
    public void Time_scale_zero_holds_a_tween()
    {
        _host.Tweens.ScaleTo(_panel, Vector3.One, 0.5f);
        Frames(2);
        var held = _panel.Transform.LocalScale;
        _host.Time.TimeScale = 0f;
        Frames(50);
        Assert.Equal(held, _panel.Transform.LocalScale);
        _host.Time.TimeScale = 1f;
        // The 2 frames before the hold and these 8 make the full 10, so the 50 held frames must
        // have added nothing.
        Frames(8);
        Assert.Equal(Vector3.One, _panel.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_on_the_unscaled_clock_runs_through_a_pause_and_reads_as_shrinking_away_toward_0()
    {
        _panel.Transform.LocalScale = Vector3.One;
        _host.Time.TimeScale = 0f;
        _host.Tweens.ScaleTo(_panel, Vector3.Zero, 0.5f, unscaledTime: true);
        Frames(5);
        Assert.Equal(new Vector3(0.5f), _panel.Transform.LocalScale);
        Assert.True(_host.Tweens.IsShrinkingAway(_panel));
        Frames(5);
        Assert.Equal(Vector3.Zero, _panel.Transform.LocalScale);
        // The scale is still 0 here, so the answer depends on a running tween and not on the size.
        Assert.False(_host.Tweens.IsShrinkingAway(_panel));
        _host.Tweens.ScaleTo(_panel, Vector3.One, 0.5f, unscaledTime: true);
        Assert.False(_host.Tweens.IsShrinkingAway(_panel));
    }

    [Fact]
    public void A_newer_tween_of_the_same_object_replaces_the_older()
    {
        // Both tweens share this target, so the final scale can't tell them apart; only the older
        // one's callback, which must stay silent, shows the replacement.
        var settings = new Vector3(0.6f, 0.6f, 1f);
        bool olderDone = false;
        _host.Tweens.ScaleTo(_panel, settings, 0.5f, () => olderDone = true);
        Frames(3);
        _host.Tweens.ScaleTo(_panel, settings, 0.5f);
        Frames(20);
        Assert.Equal(settings, _panel.Transform.LocalScale);
        Assert.False(olderDone);

        _host.Tweens.ScaleTo(_panel, Vector3.Zero, 0.5f);
        Frames(10);
        Assert.Equal(Vector3.Zero, _panel.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_ends_with_its_object()
    {
        // If the callback ran after the object was destroyed, its exception would have to get past
        // the check for an empty error log.
        _host.Tweens.ScaleTo(_panel, Vector3.One, 0.5f, () => throw new InvalidOperationException("must not run"));
        Frames(1);
        _host.Destroy(_panel);
        Frames(20);
        Assert.Equal(0, _host.Tweens.Count);
        Assert.Equal(0, _host.Log.ErrorCount);
    }
}
