/*
 * Turns the runtime's widget list, screen labels and interface commands into immediate Raylib
 * calls, so its methods belong inside an open drawing frame and whatever is drawn later covers
 * what came before. Widgets and labels are fetched from the host into two lists kept between
 * frames, while interface commands are read straight from their source and need no instance. Text
 * is measured and drawn with one font and one spacing rule, which the layout adapter at the end
 * also uses, so measured sizes match what appears on screen.
 */
using System.Numerics;
using Raylib_cs;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// Draws what lies over the scene: the retained widgets, the screen text labels, and the immediate-mode
/// interface's commands, with the default font.
/// </summary>
internal sealed class OverlayRenderer(TextureCache textures)
{
    /// <summary>Default size of a screen label at the 720-pixel reference height.</summary>
    private const int DefaultLabelSize = 28;

    private readonly TextureCache _textures = textures;
    // Filled again every frame, so that drawing the interface allocates nothing once they have grown.
    private readonly List<UiDrawItem> _items = [];
    private readonly List<TextLabel> _labels = [];

    /// <summary>
    /// A tenth of the size, but at least one pixel: size 28 gives 2.8, size 8 gives 1. Measuring
    /// and drawing must both use it, or aligned text would drift off its anchor.
    /// </summary>
    public static float Spacing(float size) => MathF.Max(1f, size / 10f);

    public static Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, Spacing(size));

    public void DrawWidgets(Host host)
    {
        host.Ui.GetDrawList(_items);
        foreach (var item in _items)
        {
            var r = item.Rect;
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            var color = SceneRenderer.ToRaylib(item.Color);
            switch (item.Graphic)
            {
                case UiImage image:
                    {
                        // An image with no texture name, or whose name finds no texture, falls
                        // through to a plain rectangle in its colour.
                        var tex = image.TextureName is { } name ? _textures.GetNamed(name) : null;
                        if (tex is { } t)
                        {
                            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0f, color);
                        }
                        else
                        {
                            Raylib.DrawRectangleRec(rect, color);
                        }
                        if (image.GetComponent<UiButton>() is { } button)
                        {
                            // A thin edge, brighter under the pointer, so buttons read as buttons.
                            byte edge = button.State == UiButtonState.Highlighted ? (byte)150 : (byte)70;
                            Raylib.DrawRectangleLinesEx(rect, MathF.Max(1f, item.Scale * 2f), new Raylib_cs.Color((byte)255, (byte)255, (byte)255, edge));
                        }
                        break;
                    }
                case UiText text:
                    // Only the font size is multiplied by the item's scale; the rectangle is used
                    // as it comes.
                    DrawAligned(text.Text, text.FontSize * item.Scale, new Runtime.Rect(r.X, r.Y, r.Width, r.Height), text.Alignment, color);
                    break;
            }
        }
        // Drawn after the widgets so that none of them covers the ring.
        DrawFocus(host);
    }

    /// <summary>A ring around the button the keys act on; none in phone mode, where nothing is pressed by key.</summary>
    private static void DrawFocus(Host host)
    {
        if (host.Ui.Focused is not { } focused || host.Ui.PhoneMode)
        {
            return;
        }
        var r = host.Ui.GetScreenRect(focused);
        float k = host.Ui.ScaleFactor;
        float thick = MathF.Max(2f, 4f * k), gap = 3f * k;
        // Raylib draws the outline inward from the rectangle's edge, so the rectangle grows by gap
        // plus thickness on each side. At scale 1 a 100 by 40 button gets a 114 by 54 ring,
        // starting 7 pixels up and left.
        var ring = new Rectangle(r.X - gap - thick, r.Y - gap - thick, r.Width + 2f * (gap + thick), r.Height + 2f * (gap + thick));
        Raylib.DrawRectangleLinesEx(ring, thick, new Raylib_cs.Color((byte)255, (byte)204, (byte)64, (byte)235));
    }

    public void DrawLabels(Host host)
    {
        float scale = host.Ui.ScaleFactor;
        host.Ui.GetLabels(_labels);
        foreach (var label in _labels)
        {
            if (label.Text.Length == 0)
            {
                continue;
            }
            // A font size of zero or less means the default; at scale 1.5 that becomes 42 pixels.
            float size = (label.FontSize > 0 ? label.FontSize : DefaultLabelSize) * scale;
            var measured = Measure(label.Text, size);
            var p = label.ScreenPoint;
            var origin = AnchorOffset(label.Anchor, measured);
            // The screen point marks the text's anchor, not its corner: a 100 by 20 text centred
            // on (400, 300) starts at (350, 290).
            var pos = p - origin;
            var color = SceneRenderer.ToRaylib(label.DrawColor);
            // The shadow's alpha follows the label's, 255 giving 153, so both fade together.
            var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f));
            Raylib.DrawTextEx(Raylib.GetFontDefault(), label.Text, pos + new Vector2(2f, 2f), size, Spacing(size), shadow);
            Raylib.DrawTextEx(Raylib.GetFontDefault(), label.Text, pos, size, Spacing(size), color);
        }
    }

    public static void DrawGui(ImmediateGui gui)
    {
        foreach (var c in gui.Commands)
        {
            var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            var color = SceneRenderer.ToRaylib(c.Color);
            switch (c.Kind)
            {
                case GuiCommandKind.Fill:
                    Raylib.DrawRectangleRec(rect, color);
                    break;
                case GuiCommandKind.Outline:
                    Raylib.DrawRectangleLinesEx(rect, 1f, color);
                    break;
                // A text command without text matches no case and draws nothing.
                case GuiCommandKind.Text when c.Text is not null:
                    DrawAligned(c.Text, c.FontSize, c.Rect, c.Alignment, color);
                    break;
            }
        }
    }

    private static Vector2 AnchorOffset(TextAlignment a, Vector2 size)
    {
        // Distance from the top left corner to the anchor: nothing for left, half for centre, the
        // full width for right; the rows below work likewise.
        float x = a is TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter ? size.X / 2f
            : a is TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight ? size.X : 0f;
        float y = a is TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight ? size.Y / 2f
            : a is TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight ? size.Y : 0f;
        return new Vector2(x, y);
    }

    private static void DrawAligned(string text, float size, Runtime.Rect r, TextAlignment a, Raylib_cs.Color color)
    {
        if (text.Length == 0 || size <= 0f)
        {
            return;
        }
        var measured = Measure(text, size);
        // The anchor in the box minus the same anchor in the text. An 80 by 20 text centred in a
        // 200 by 40 box is offset by (100, 20) − (40, 10) = (60, 10); text wider than its box gets
        // a negative offset and spills over both sides.
        var anchor = AnchorOffset(a, new Vector2(r.Width, r.Height)) - AnchorOffset(a, measured);
        // Whole pixels keep the glyphs from being sampled between texels by a fractional position.
        var pos = new Vector2(MathF.Round(r.X + anchor.X), MathF.Round(r.Y + anchor.Y));
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, pos, size, Spacing(size), color);
    }
}

/// <summary>The window font's metrics for the immediate-mode layout.</summary>
internal sealed class RaylibTextMeasure : ITextMeasure
{
    public Vector2 Measure(string text, int fontSize) => OverlayRenderer.Measure(text, fontSize);
}
