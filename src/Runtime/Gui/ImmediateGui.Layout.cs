/*
 * Records the interface calls of the layout pass as trees of nodes, then hands back their
 * rectangles when the draw pass repeats the calls. While laying out, a new element or group
 * becomes a child of the group on top of `_building`; `EndLayoutPass` then measures, arranges and
 * flattens the screen's tree in call order. The draw pass walks that flat list with `_cursor`, and
 * `NextRect` shifts each rectangle by the current origin. A window has its own tree, list and
 * origin, which `DoWindow` swaps in around the content callback and takes out again afterwards.
 */
using System.Numerics;

namespace Ridgeflip.Runtime;

public sealed partial class ImmediateGui
{
    /// <summary>
    /// Open groups of the tree being built: the top one receives the next child, the bottom one is
    /// the root of the screen or window.
    /// </summary>
    private readonly Stack<LayoutNode> _building = new();
    private readonly Stack<Vector2> _origins = new();
    private readonly List<WindowLayout> _windows = [];
    private LayoutNode _screenArea = NewArea(4f);
    private List<LayoutNode> _screenFlat = [];
    /// <summary>
    /// The list being replayed: the screen's, or that of the window whose content is running.
    /// </summary>
    private List<LayoutNode> _flat = [];
    private int _cursor;
    private int _windowCursor;
    /// <summary>
    /// Where an element without a layout entry goes, relative to the current origin; it follows the
    /// bottom edge of the last rectangle handed out.
    /// </summary>
    private float _fallbackY;

    /// <summary>A window's layout worked out in the layout pass and replayed in the draw pass.</summary>
    private sealed record WindowLayout(int Id, Rect Rect, List<LayoutNode> Flat);

    private static LayoutNode NewArea(float spacing) => new(LayoutKind.Vertical) { Spacing = spacing };

    /// <summary>
    /// Only the top entry counts and offsets are not summed, so a window opened inside another
    /// still gives its rectangle in screen pixels.
    /// </summary>
    private Vector2 Origin => _origins.Count > 0 ? _origins.Peek() : Vector2.Zero;

    private Rect ToScreen(Rect r) => r.Offset(Origin.X, Origin.Y);

    /// <summary>
    /// Reads the spacing from `Skin`, so the skin must be reset before this runs.
    /// </summary>
    private void BeginLayoutFrame()
    {
        _windows.Clear();
        _building.Clear();
        _origins.Clear();
        _screenArea = NewArea(Skin.Spacing);
        _building.Push(_screenArea);
    }

    private void EndLayoutPass()
    {
        _building.Clear();
        _screenArea.Measure(LayoutKind.Vertical);
        // The height is exactly the natural one, so a flexible space directly in the screen column
        // gets nothing to share; inside a row it can still take up spare screen width.
        _screenArea.Arrange(new Rect(0f, 0f, _screen.Width, _screenArea.Natural.Y));
        _screenFlat = [];
        _screenArea.Flatten(_screenFlat);
    }

    private void BeginDrawPass()
    {
        _origins.Clear();
        _flat = _screenFlat;
        // Entry 0 is the root area itself, which no call asks for.
        _cursor = 1;
        _windowCursor = 0;
        _fallbackY = 0f;
    }

    private void EndDrawPass()
    {
        _flat = [];
        _origins.Clear();
    }

    /// <summary>A window of fixed size; <paramref name="content"/> lays out inside it below the title.</summary>
    public Rect Window(int id, Rect rect, Action<int> content, string title) => DoWindow(id, rect, content, title, autoHeight: false, null);

    /// <summary>
    /// A window whose height grows to fit its content (never below <paramref name="rect"/>'s height), laid
    /// out <paramref name="width"/> pixels wide (the rectangle's width if not given).
    /// </summary>
    public Rect LayoutWindow(int id, Rect rect, Action<int> content, string title, float? width = null)
        => DoWindow(id, width is float w ? rect with { Width = w } : rect, content, title, autoHeight: true, width);

    private Rect DoWindow(int id, Rect rect, Action<int> content, string title, bool autoHeight, float? width)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(title);
        var style = Skin.Window;
        float pad = style.Padding;
        float top = title.Length > 0 ? Skin.TitleHeight : pad;
        if (Pass == GuiPass.Layout)
        {
            var root = NewArea(Skin.Spacing);
            if (width is float fixedWidth)
            {
                root.FixedWidth = fixedWidth - (2f * pad);
            }
            // A stack enumerates from the top down, so it is reversed here and again on restoring
            // to keep the order. With only the window's root left on `_building`, the content
            // cannot end a group opened outside the window.
            var saved = new Stack<LayoutNode>(_building.Reverse());
            _building.Clear();
            _building.Push(root);
            _origins.Push(rect.Position);
            try
            {
                content(id);
            }
            finally
            {
                _origins.Pop();
                _building.Clear();
                foreach (var n in saved.Reverse())
                {
                    _building.Push(n);
                }
            }
            root.Measure(LayoutKind.Vertical);
            var final = rect;
            if (autoHeight)
            {
                // With a title bar of 20, content 150 high and padding 8, a rectangle 100 high
                // grows to 178.
                final = rect with { Height = MathF.Max(rect.Height, top + root.Natural.Y + pad) };
            }
            root.Arrange(new Rect(pad, top, MathF.Max(0f, final.Width - (2f * pad)), MathF.Max(0f, final.Height - top - pad)));
            var flat = new List<LayoutNode>();
            root.Flatten(flat);
            _windows.Add(new WindowLayout(id, final, flat));
            return final;
        }

        var layout = NextWindow(id);
        var r = layout?.Rect ?? rect;
        Fill(r, style.Background);
        Outline(r, new Color(1f, 1f, 1f, 0.18f));
        if (title.Length > 0)
        {
            // `WithPadding` changes the style it is given, so it gets a copy; otherwise the skin's
            // window padding would become 3 for later windows too.
            Text(new Rect(r.X, r.Y, r.Width, top), title, style.Copy().WithPadding(3f));
        }
        // Saved so that elements after the window carry on from their own place in the outer list,
        // even if the content throws.
        var savedFlat = _flat;
        int savedCursor = _cursor;
        float savedFallback = _fallbackY;
        _flat = layout?.Flat ?? [];
        _cursor = 1;
        _fallbackY = top;
        _origins.Push(r.Position);
        try
        {
            content(id);
        }
        finally
        {
            _origins.Pop();
            _flat = savedFlat;
            _cursor = savedCursor;
            _fallbackY = savedFallback;
        }
        return r;
    }

    /// <summary>
    /// Takes windows in recorded order, which keeps two with the same id apart, and otherwise
    /// searches by id without moving the cursor. The search also serves nested windows: the inner
    /// one is recorded first but drawn second. Null means the window was not laid out this frame.
    /// </summary>
    private WindowLayout? NextWindow(int id)
    {
        if (_windowCursor < _windows.Count && _windows[_windowCursor].Id == id)
        {
            return _windows[_windowCursor++];
        }
        return _windows.Find(w => w.Id == id);
    }

    // Automatic layout.
    public void BeginHorizontal(string? style = null) => BeginGroup(LayoutKind.Horizontal, style);

    public void EndHorizontal() => EndGroup();

    public void BeginVertical(string? style = null) => BeginGroup(LayoutKind.Vertical, style);

    public void EndVertical() => EndGroup();

    private void BeginGroup(LayoutKind kind, string? styleName)
    {
        var style = Skin.Find(styleName);
        if (styleName is not null && style is null)
        {
            throw new ArgumentException($"Unknown interface style '{styleName}'.", nameof(styleName));
        }
        if (Pass == GuiPass.Layout)
        {
            var node = new LayoutNode(kind) { Padding = style?.Padding ?? 0f, Spacing = Skin.Spacing };
            _building.Peek().Children.Add(node);
            _building.Push(node);
            return;
        }
        // The group takes its own entry ahead of its children's; 100 by 20 applies only if it has
        // none.
        var r = NextRect(kind, new Vector2(100f, 20f));
        if (style is not null && style.Background.A > 0f)
        {
            Fill(r, style.Background);
        }
    }

    private void EndGroup()
    {
        if (Pass == GuiPass.Layout)
        {
            // The root must stay on the stack, as later calls add their children to it.
            if (_building.Count <= 1)
            {
                throw new InvalidOperationException("A layout group was ended that was never begun.");
            }
            _building.Pop();
        }
    }

    /// <summary>A label in the flow of the layout.</summary>
    public void Label(string text, float? width = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Needed in both passes: as the natural size in layout, and as the fallback size in draw.
        var size = ContentSize(text, Skin.Label);
        if (Pass == GuiPass.Layout)
        {
            AddLeaf(size, width);
            return;
        }
        var r = NextRect(LayoutKind.Leaf, size);
        Background(r, Skin.Label);
        Text(r, text, Skin.Label);
    }

    /// <summary>A button in the flow of the layout; true in the draw pass of the frame it was clicked.</summary>
    public bool Button(string caption, float? width = null)
    {
        ArgumentNullException.ThrowIfNull(caption);
        var size = ContentSize(caption, Skin.Button);
        size.Y = MathF.Max(size.Y, 24f);
        if (Pass == GuiPass.Layout)
        {
            AddLeaf(size, width);
            return false;
        }
        return DrawButton(NextRect(LayoutKind.Leaf, size), caption);
    }

    /// <summary>A check box in the flow of the layout; returns the value after this frame's click, if any.</summary>
    public bool Toggle(bool value, string caption, float? width = null)
    {
        ArgumentNullException.ThrowIfNull(caption);
        // The extra 20 holds the check box, up to 16 wide, and the gap of 4 that `DrawToggle`
        // leaves before the caption.
        var size = ContentSize(caption, Skin.Toggle) + new Vector2(20f, 0f);
        size.Y = MathF.Max(size.Y, 20f);
        if (Pass == GuiPass.Layout)
        {
            AddLeaf(size, width);
            return value;
        }
        return DrawToggle(NextRect(LayoutKind.Leaf, size), value, caption);
    }

    /// <summary>Fixed space along the current group's direction.</summary>
    public void Space(float pixels)
    {
        if (Pass == GuiPass.Layout)
        {
            // The length always goes in X; `Measure` turns it into a height when the parent is a
            // column.
            _building.Peek().Children.Add(new LayoutNode(LayoutKind.Space) { Natural = new Vector2(pixels, 0f) });
            return;
        }
        // The rectangle is not needed, but the entry must be consumed to keep the cursor in step.
        NextRect(LayoutKind.Space, Vector2.Zero);
    }

    /// <summary>Space that takes up what is left of the current group, shared with other flexible spaces.</summary>
    public void FlexibleSpace()
    {
        if (Pass == GuiPass.Layout)
        {
            _building.Peek().Children.Add(new LayoutNode(LayoutKind.Flexible));
            return;
        }
        NextRect(LayoutKind.Flexible, Vector2.Zero);
    }

    private void AddLeaf(Vector2 size, float? width) =>
        _building.Peek().Children.Add(new LayoutNode(LayoutKind.Leaf) { Natural = size, FixedWidth = width });

    /// <summary>The rectangle the layout pass gave the next element, on the screen.</summary>
    private Rect NextRect(LayoutKind kind, Vector2 size)
    {
        // Only the kind is compared. On a mismatch the cursor stays put, so the waiting entry can
        // still serve a later call of its kind.
        if (_cursor < _flat.Count && _flat[_cursor].Kind == kind)
        {
            var r = _flat[_cursor++].Rect;
            _fallbackY = r.YMax;
            return ToScreen(r);
        }
        // The draw pass made a call the layout pass did not: put it below the rest for this frame.
        var fallback = new Rect(0f, _fallbackY, size.X, size.Y);
        _fallbackY += size.Y;
        return ToScreen(fallback);
    }
}

internal static class GuiStyleExtensions
{
    /// <summary>
    /// Changes and returns the same instance, so pass a copy of any style that belongs to a skin.
    /// </summary>
    public static GuiStyle WithPadding(this GuiStyle s, float padding)
    {
        s.Padding = padding;
        return s;
    }
}
