using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// The frame-time overlay (F2): frame, physics and draw milliseconds over the last second and the awake and
/// total rigid bodies, in a panel at the left edge of the window.
/// </summary>
/// <remarks>
/// A frame is the time from one frame's start to the next, waits for the display included; physics is the
/// time in the physics steps; draw is the scene and the interface handed to the graphics library (the
/// rasterising itself may happen later, at the buffer swap, and then counts in the frame only). While hidden
/// it reads no clock, so it costs a test of a flag per frame.
/// </remarks>
internal sealed class FrameTimeOverlay
{
    private const float FontSize = 20f;

    private readonly FrameTimeStats _stats = new();
    private long _frameStarted;
    private TimeSpan _physicsAtStart;
    private long _drawTicks;

    public bool Visible { get; private set; }

    public void Toggle(Host host)
    {
        Visible = !Visible;
        _stats.Clear();
        if (Visible)
        {
            _frameStarted = Stopwatch.GetTimestamp();
            _physicsAtStart = host.Physics.StepTime;
            _drawTicks = 0;
        }
    }

    /// <summary>At the start of a frame: the frame before it is counted.</summary>
    public void BeginFrame(Host host)
    {
        if (!Visible)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        var physics = host.Physics.StepTime;
        var sample = new FrameTimeStats.Sample(
            Stopwatch.GetElapsedTime(_frameStarted, now).TotalSeconds,
            (physics - _physicsAtStart).TotalSeconds,
            _drawTicks / (double)Stopwatch.Frequency);
        var (awake, total) = host.Physics.CountRigidbodies();
        _stats.Add(now / (double)Stopwatch.Frequency, sample, awake, total);
        _frameStarted = now;
        _physicsAtStart = physics;
        _drawTicks = 0;
    }

    /// <summary>The start of some drawing, to hand to <see cref="EndDraw"/>; 0 while hidden.</summary>
    public long BeginDraw() => Visible ? Stopwatch.GetTimestamp() : 0;

    public void EndDraw(long started)
    {
        if (Visible)
        {
            _drawTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>Draws the panel over everything else.</summary>
    public void Draw(float uiScale)
    {
        var rows = _stats.Rows;
        if (!Visible || rows.Count == 0)
        {
            return;
        }
        var font = Raylib.GetFontDefault();
        float size = MathF.Round(FontSize * MathF.Max(uiScale, 0.5f));
        float spacing = OverlayRenderer.Spacing(size);
        float gap = size * 0.8f, pad = size * 0.5f, line = size * 1.15f;
        // Columns sized by the widest figure they will hold, not by this refresh's digits, so nothing shifts.
        Span<float> widths =
        [
            Width("physics", size),
            Width("888.88 ms", size),
            Width("worst 888.88 ms", size),
            Width("8888 fps", size),
        ];
        float width = (2f * pad) + widths[0] + widths[1] + widths[2] + widths[3] + (3f * gap);
        float height = (2f * pad) + (rows.Count * line) - (line - size);
        // At the left edge, halfway down: the scenes keep their own figures in the corners and their
        // buttons and hints along the bottom.
        float x0 = MathF.Round(size * 0.6f);
        float y0 = MathF.Round((Raylib.GetScreenHeight() - height) / 2f);
        // Nearly opaque, so that what lies beneath does not read through the figures.
        Raylib.DrawRectangleRec(new Rectangle(x0, y0, width, height), new Raylib_cs.Color((byte)8, (byte)10, (byte)14, (byte)225));
        var text = new Raylib_cs.Color((byte)235, (byte)240, (byte)245, (byte)255);
        for (int r = 0; r < rows.Count; r++)
        {
            float x = x0 + pad, y = y0 + pad + (r * line);
            for (int c = 0; c < rows[r].Length && c < widths.Length; c++)
            {
                string cell = rows[r][c];
                // Names read from the left; figures line up on their right edge.
                float cx = c == 0 ? x : x + widths[c] - Width(cell, size);
                Raylib.DrawTextEx(font, cell, new Vector2(MathF.Round(cx), y), size, spacing, text);
                x += widths[c] + gap;
            }
        }
    }

    private static float Width(string text, float size) => OverlayRenderer.Measure(text, size).X;
}
