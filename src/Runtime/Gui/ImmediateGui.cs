using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>Which of a frame's immediate-mode passes is running.</summary>
public enum GuiPass
{
    /// <summary>Elements are measured; nothing is drawn and no button reports a click.</summary>
    Layout = 0,

    /// <summary>Elements are drawn where the layout put them, and clicks are reported.</summary>
    Draw = 1,
}

/// <summary>
/// The immediate-mode interface: components call it from <c>OnGui</c>, which the host runs twice per
/// frame, first to lay out, then to draw. Pixels from the top left, y downward.
/// </summary>
/// <remarks>
/// <para>Tints: <see cref="Color"/> (everything), <see cref="BackgroundColor"/> (backgrounds) and
/// <see cref="ContentColor"/> (text) are reset to opaque white, and the skin to the default, at the start of
/// each frame's first pass; a value set during the frame holds for the rest of that frame's passes.</para>
/// <para>A button or toggle reports a click in the draw pass of the frame in which the left button is
/// released over it after being pressed over it, or when <see cref="Press"/> asked for it by caption.</para>
/// <para>Layout calls must be the same in both passes of a frame; when they differ (code changed its mind
/// between the passes), the extra elements are placed below the rest and the next frame is right again.</para>
/// <para>Static helpers that are given no host (a shared "label : toggle" row) reach the interface of the
/// pass in progress through <see cref="Current"/>, set on this thread for the duration of each pass.</para>
/// </remarks>
public sealed partial class ImmediateGui : IGuiPasses
{
    [ThreadStatic] private static ImmediateGui? _current;

    private readonly Log _log;
    private readonly InputService _input;
    private readonly ScreenInfo _screen;
    private readonly List<GuiCommand> _commands = [];
    private readonly List<(string Caption, Rect Rect)> _buttons = [];
    private readonly List<(string Caption, Rect Rect)> _lastButtons = [];
    private readonly List<string> _pressQueue = [];
    private readonly List<string> _pressing = [];
    private Vector2? _pressStart;

    internal ImmediateGui(Log log, InputService input, ScreenInfo screen)
    {
        _log = log;
        _input = input;
        _screen = screen;
        Skin = DefaultSkin;
    }

    /// <summary>The interface whose pass is running on this thread.</summary>
    public static ImmediateGui Current => _current ?? throw new InvalidOperationException("The immediate-mode interface is only available while its passes run (OnGui).");

    public int PassCount => 2;

    public GuiPass Pass { get; private set; }

    public bool IsLayoutPass => Pass == GuiPass.Layout;

    /// <summary>Global tint of everything drawn.</summary>
    public Color Color { get; set; } = Color.White;

    public Color BackgroundColor { get; set; } = Color.White;

    public Color ContentColor { get; set; } = Color.White;

    public GuiSkin DefaultSkin { get; } = new();

    public GuiSkin Skin { get; set; }

    public ITextMeasure TextMeasure { get; set; } = EstimatedTextMeasure.Instance;

    /// <summary>What the last draw pass asked for, in order; the window draws it after the scene and the widgets.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Captions and rectangles of the buttons and toggles drawn in the last completed frame.</summary>
    public IReadOnlyList<(string Caption, Rect Rect)> DrawnButtons => _lastButtons;

    /// <summary>Frame number of the last completed draw pass, or −1.</summary>
    public long LastDrawnFrame { get; private set; } = -1;

    private Vector2 Pointer => _input.PointerPosition;

    /// <summary>Clicks the first button or toggle with this caption in this frame's draw pass (scripts' "ui:" inputs).</summary>
    public void Press(string caption)
    {
        ArgumentNullException.ThrowIfNull(caption);
        _pressQueue.Add(caption);
    }

    /// <summary>True when a button or toggle with this caption was drawn in the last frame.</summary>
    public bool HasButton(string caption) => _lastButtons.Exists(b => b.Caption == caption);

    public void BeginPass(Host host, int pass)
    {
        _current = this;
        Pass = (GuiPass)pass;
        if (Pass == GuiPass.Layout)
        {
            Color = Color.White;
            BackgroundColor = Color.White;
            ContentColor = Color.White;
            Skin = DefaultSkin;
            _commands.Clear();
            _buttons.Clear();
            _pressing.Clear();
            _pressing.AddRange(_pressQueue);
            _pressQueue.Clear();
            TrackPointer();
            BeginLayoutFrame();
        }
        else
        {
            Skin = DefaultSkin;
            BeginDrawPass();
        }
    }

    public void EndPass(Host host, int pass)
    {
        if ((GuiPass)pass == GuiPass.Layout)
        {
            EndLayoutPass();
        }
        else
        {
            EndDrawPass();
            foreach (var caption in _pressing)
            {
                _log.Warning($"No immediate-mode button or toggle '{caption}' was drawn to press.");
            }
            _pressing.Clear();
            _lastButtons.Clear();
            _lastButtons.AddRange(_buttons);
            LastDrawnFrame = host.Time.FrameCount;
        }
        _current = null;
    }

    private void TrackPointer()
    {
        if (_input.GetMouseButtonDown(0))
        {
            _pressStart = Pointer;
        }
        else if (!_input.GetMouseButton(0) && !_input.GetMouseButtonUp(0))
        {
            _pressStart = null;
        }
    }

    private bool Hover(Rect r) => r.Contains(Pointer);

    private bool Held(Rect r) => _input.GetMouseButton(0) && _pressStart is Vector2 s && r.Contains(s) && Hover(r);

    /// <summary>Draw pass only: was the element at <paramref name="r"/> clicked in this frame?</summary>
    private bool Clicked(Rect r, string caption)
    {
        _buttons.Add((caption, r));
        int queued = _pressing.IndexOf(caption);
        if (queued >= 0)
        {
            _pressing.RemoveAt(queued);
            return true;
        }
        return _input.GetMouseButtonUp(0) && _pressStart is Vector2 s && r.Contains(s) && Hover(r);
    }

    // Drawing primitives, with the tints applied.
    private void Fill(Rect r, Color c) => _commands.Add(new GuiCommand(GuiCommandKind.Fill, r, c * BackgroundColor * Color));

    private void Outline(Rect r, Color c) => _commands.Add(new GuiCommand(GuiCommandKind.Outline, r, c * BackgroundColor * Color));

    private void Text(Rect r, string text, GuiStyle style, Color? color = null)
    {
        if (text.Length == 0)
        {
            return;
        }
        var inner = r.Inset(style.Padding, style.Padding, style.Padding, style.Padding);
        _commands.Add(new GuiCommand(GuiCommandKind.Text, inner, (color ?? style.TextColor) * ContentColor * Color, text, style.FontSize, style.Alignment, style.WordWrap));
    }

    private void Background(Rect r, GuiStyle style)
    {
        if (style.Background.A > 0f)
        {
            Fill(r, style.Background);
        }
    }

    private Vector2 ContentSize(string text, GuiStyle style)
    {
        var s = text.Length == 0 ? new Vector2(0f, style.FontSize * 1.2f) : TextMeasure.Measure(text, style.FontSize);
        return s + new Vector2(2f * style.Padding);
    }

    // Fixed-position elements (rectangles relative to the window being drawn, or the screen).
    /// <summary>Text in a rectangle, in the current skin's label style.</summary>
    public void Label(Rect rect, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Pass == GuiPass.Draw)
        {
            var r = ToScreen(rect);
            Background(r, Skin.Label);
            Text(r, text, Skin.Label);
        }
    }

    /// <summary>A box in the skin's box style, with optional text at its top.</summary>
    public void Box(Rect rect, string text = "")
    {
        if (Pass == GuiPass.Draw)
        {
            var r = ToScreen(rect);
            Fill(r, Skin.Box.Background);
            Text(r, text, Skin.Box);
        }
    }

    /// <summary>A button; true in the draw pass of the frame it was clicked.</summary>
    public bool Button(Rect rect, string caption)
    {
        ArgumentNullException.ThrowIfNull(caption);
        return Pass == GuiPass.Draw && DrawButton(ToScreen(rect), caption);
    }

    /// <summary>A check box with a caption; returns the value after this frame's click, if any.</summary>
    public bool Toggle(Rect rect, bool value, string caption)
    {
        ArgumentNullException.ThrowIfNull(caption);
        return Pass == GuiPass.Draw ? DrawToggle(ToScreen(rect), value, caption) : value;
    }

    private bool DrawButton(Rect r, string caption)
    {
        var style = Skin.Button;
        bool clicked = Clicked(r, caption);
        var bg = style.Background;
        // Hovered buttons brighten, held ones darken.
        bg = Held(r) ? bg * new Color(0.7f, 0.7f, 0.7f) : Hover(r) ? bg * new Color(1.35f, 1.35f, 1.35f) : bg;
        Fill(r, bg);
        Outline(r, new Color(1f, 1f, 1f, 0.25f));
        Text(r, caption, style);
        return clicked;
    }

    private bool DrawToggle(Rect r, bool value, string caption)
    {
        var style = Skin.Toggle;
        if (Clicked(r, caption))
        {
            value = !value;
        }
        float box = MathF.Min(16f, r.Height);
        var boxRect = new Rect(r.X + style.Padding, r.Y + ((r.Height - box) * 0.5f), box, box);
        Fill(boxRect, Hover(r) ? new Color(0.45f, 0.47f, 0.52f) : new Color(0.3f, 0.32f, 0.36f));
        Outline(boxRect, new Color(1f, 1f, 1f, 0.4f));
        if (value)
        {
            Fill(boxRect.Inset(4f, 4f, 4f, 4f), new Color(0.55f, 0.9f, 0.45f));
        }
        Text(r.Inset(box + 4f, 0f, 0f, 0f), caption, style);
        return value;
    }
}
