using System.Numerics;
using System.Runtime.InteropServices;

namespace Ridgeflip.Runtime;

/// <summary>An axis-aligned rectangle in screen pixels from the top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>Left and top edges inside, right and bottom edges outside.</summary>
    public bool Contains(Vector2 p) => !IsEmpty && p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>One widget to draw, in drawing order: its screen rectangle, its tinted colour and the text scale.</summary>
/// <remarks><c>Scale</c> is screen pixels per reference pixel at the widget, local scales included (font sizes multiply by it).</remarks>
public readonly record struct UiDrawItem(UiGraphic Graphic, ScreenRect Rect, Vector4 Color, float Scale);

/// <summary>
/// The retained widgets: layout on the screen, drawing order, and pointer events fed from input.
/// </summary>
/// <remarks>
/// Widgets draw in canvas order, then in pre-order of the hierarchy (a child over its parent, a later sibling
/// over an earlier one). Right after input is read each frame the mouse, the touches and the presses made
/// through <see cref="Press"/> and <see cref="Release"/> become pointer events: a pointer going down on the
/// topmost widget that takes pointers is taken by the nearest object at or above it with a button or an
/// event trigger; that object gets the pointer-up event when the pointer comes up, wherever it is, and a
/// click when it comes up over the same object. In phone mode the mouse acts only as the first touch.
/// A widget hidden by <see cref="UiGraphic.ShowIn"/> (its own graphic or one above it) is not drawn and takes
/// no pointer; one that is inert (see <see cref="IsInert"/>) takes no pointer, and a press already held on
/// it comes up without a click. Keyboard navigation of <see cref="UiPanel"/>s follows the pointers.
/// </remarks>
public sealed partial class UiSystem : IFrameSystem
{
    private readonly Log _log;
    private readonly ScreenInfo _screen;
    private readonly InputService _input;
    private readonly TweenService _tweens;
    private readonly HashSet<Component> _widgets = [];
    private readonly Dictionary<int, SceneObject> _presses = [];
    private readonly Dictionary<SceneObject, int> _virtualIds = [];
    private readonly List<(bool Down, SceneObject Target)> _queued = [];
    private readonly HashSet<SceneObject> _orderSeen = [];
    private readonly List<(SceneObject Obj, int Start, int Length)> _orderKeys = [];
    private readonly List<long> _keyStore = [];
    private readonly List<SceneObject> _ordered = [];
    private readonly Dictionary<Transform, Layout> _layoutMemo = [];
    private Comparison<(SceneObject Obj, int Start, int Length)>? _compareOrderKeys;
    private int _nextVirtualId = -2;
    private SceneObject? _hovered;

    internal UiSystem(Log log, ScreenInfo screen, InputService input, TweenService tweens)
    {
        _log = log;
        _screen = screen;
        _input = input;
        _tweens = tweens;
    }

    /// <summary>Phone mode: the mode <see cref="UiGraphic.ShowIn"/> compares with.</summary>
    public bool PhoneMode => _input.MouseActsAsTouch;

    /// <summary>Whether the object is shown in this mode: no enabled graphic on it or above it belongs to the other mode.</summary>
    public bool IsShown(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        bool phone = PhoneMode;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is UiGraphic g && g.Enabled && !g.IsShownIn(phone))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Whether the object is inert: it or an object above it has a scale of about 0 on x or y, or is being
    /// tweened toward that (a panel shrinking away). An inert button takes no pointer, press or Enter.
    /// </summary>
    public bool IsInert(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var s = t.LocalScale;
            if (MathF.Abs(s.X) < Tween.NearZeroScale || MathF.Abs(s.Y) < Tween.NearZeroScale || _tweens.IsShrinkingAway(t))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Scale from reference pixels to screen pixels for a canvas of that reference size.</summary>
    public float ScaleFor(Vector2 referenceSize)
    {
        float w = _screen.Width / Math.Max(1f, referenceSize.X);
        float h = _screen.Height / Math.Max(1f, referenceSize.Y);
        return MathF.Sqrt(w * h);
    }

    /// <summary>The scale of the default 1280 x 720 reference on this screen.</summary>
    public float ScaleFactor => ScaleFor(UiCanvas.DefaultReferenceSize);

    internal void Register(Component widget) => _widgets.Add(widget);

    internal void Unregister(Component widget) => _widgets.Remove(widget);

    // Layout.
    private readonly record struct Affine(Vector2 S, Vector2 O)
    {
        public Vector2 Apply(Vector2 p) => O + S * p;

        /// <summary>This map after scaling by <paramref name="s"/> about <paramref name="c"/>.</summary>
        public Affine ScaledAbout(Vector2 c, Vector2 s) => new(S * s, O + S * (c * (Vector2.One - s)));
    }

    private readonly record struct Layout(Vector2 Min, Vector2 Size, Affine Map, float Scale);

    private Layout ScreenRoot(Vector2 referenceSize)
    {
        float k = ScaleFor(referenceSize);
        return new Layout(Vector2.Zero, new Vector2(_screen.Width, _screen.Height) / k, new Affine(new Vector2(k), Vector2.Zero), k);
    }

    private Layout LayoutOf(Transform t, Dictionary<Transform, Layout>? memo)
    {
        if (memo is not null && memo.TryGetValue(t, out var known))
        {
            return known;
        }
        var obj = t.SceneObject;
        Layout result;
        if (obj.GetComponent<UiCanvas>() is { } canvas)
        {
            result = ScreenRoot(canvas.ReferenceSize);
        }
        else
        {
            var parent = t.Parent is null ? ScreenRoot(UiCanvas.DefaultReferenceSize) : LayoutOf(t.Parent, memo);
            var s = new Vector2(t.LocalScale.X, t.LocalScale.Y);
            if (obj.GetComponent<UiRect>() is { } r)
            {
                var a = parent.Min + parent.Size * r.AnchorMin;
                var b = parent.Min + parent.Size * r.AnchorMax;
                var size = b - a + r.SizeDelta;
                var pivot = Vector2.Lerp(a, b, r.Pivot) + r.AnchoredPosition;
                var min = pivot - size * r.Pivot;
                result = new Layout(min, size, parent.Map.ScaledAbout(pivot, s), parent.Scale);
            }
            else
            {
                var center = parent.Min + parent.Size / 2f;
                result = parent with { Map = parent.Map.ScaledAbout(center, s) };
            }
        }
        memo?.Add(t, result);
        return result;
    }

    private static ScreenRect ToScreen(Layout l)
    {
        var p = l.Map.Apply(l.Min);
        var q = l.Map.Apply(l.Min + l.Size);
        var min = Vector2.Min(p, q);
        var max = Vector2.Max(p, q);
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The object's rectangle on the screen, in pixels from the top left.</summary>
    public ScreenRect GetScreenRect(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return ToScreen(LayoutOf(obj.Transform, null));
    }

    /// <summary>The centre of the object's rectangle on the screen, in pixels from the top left.</summary>
    public Vector2 GetScreenCenter(SceneObject obj) => GetScreenRect(obj).Center;

    // Order.
    /// <summary>
    /// The objects with widgets (or with labels), in drawing order. The list and the order keys are the system's
    /// own, reused by the next call: the window asks for them every frame.
    /// </summary>
    private List<SceneObject> OrderedObjects(bool labels)
    {
        _orderSeen.Clear();
        _orderKeys.Clear();
        _keyStore.Clear();
        foreach (var w in _widgets)
        {
            if (w.IsActiveAndEnabled && (w is TextLabel) == labels && _orderSeen.Add(w.SceneObject))
            {
                int start = _keyStore.Count;
                AppendOrderKey(w.SceneObject, _keyStore);
                _orderKeys.Add((w.SceneObject, start, _keyStore.Count - start));
            }
        }
        // Keys are paths through the hierarchy, so no two are equal and the order does not depend on the sort.
        _compareOrderKeys ??= (x, y) => CompareKeys(
            CollectionsMarshal.AsSpan(_keyStore).Slice(x.Start, x.Length),
            CollectionsMarshal.AsSpan(_keyStore).Slice(y.Start, y.Length));
        CollectionsMarshal.AsSpan(_orderKeys).Sort(_compareOrderKeys);
        _ordered.Clear();
        foreach (var k in _orderKeys)
        {
            _ordered.Add(k.Obj);
        }
        return _ordered;
    }

    private static long[] OrderKey(SceneObject o)
    {
        var key = new List<long>();
        AppendOrderKey(o, key);
        return [.. key];
    }

    /// <summary>The canvas's sort order, then the place of each transform from the root down.</summary>
    private static void AppendOrderKey(SceneObject o, List<long> to)
    {
        int start = to.Count;
        int sort = 0;
        bool sortFound = false;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (!sortFound && t.SceneObject.GetComponent<UiCanvas>() is { } c)
            {
                sort = c.SortOrder;
                sortFound = true;
            }
            to.Add(t.Parent is null ? t.SceneObject.CreationIndex : IndexIn(t.Parent, t));
        }
        to.Add(sort);
        CollectionsMarshal.AsSpan(to)[start..].Reverse();
    }

    private static int IndexIn(Transform parent, Transform child)
    {
        var list = parent.Children;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == child)
            {
                return i;
            }
        }
        return -1;
    }

    private static int CompareKeys(ReadOnlySpan<long> a, ReadOnlySpan<long> b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            int c = a[i].CompareTo(b[i]);
            if (c != 0)
            {
                return c;
            }
        }
        return a.Length.CompareTo(b.Length);
    }

    /// <summary>The widgets to draw this frame, back to front. A button tints the images on its own object.</summary>
    public IReadOnlyList<UiDrawItem> GetDrawList()
    {
        var items = new List<UiDrawItem>();
        GetDrawList(items);
        return items;
    }

    /// <summary>The widgets to draw this frame into <paramref name="items"/>, which is cleared first.</summary>
    public void GetDrawList(List<UiDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        items.Clear();
        var memo = _layoutMemo;
        memo.Clear();
        foreach (var o in OrderedObjects(labels: false))
        {
            if (!IsShown(o))
            {
                continue;
            }
            var layout = LayoutOf(o.Transform, memo);
            var rect = ToScreen(layout);
            var button = o.GetComponent<UiButton>();
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiGraphic g && g.IsActiveAndEnabled)
                {
                    var color = g is UiImage && button is not null && button.IsActiveAndEnabled ? g.Color * button.CurrentColor : g.Color;
                    items.Add(new UiDrawItem(g, rect, color, MathF.Abs(layout.Map.S.Y)));
                }
            }
        }
        memo.Clear();
    }

    /// <summary>The enabled screen labels, in hierarchy order.</summary>
    public IReadOnlyList<TextLabel> GetLabels()
    {
        var list = new List<TextLabel>();
        GetLabels(list);
        return list;
    }

    /// <summary>The enabled screen labels into <paramref name="labels"/>, which is cleared first.</summary>
    public void GetLabels(List<TextLabel> labels)
    {
        ArgumentNullException.ThrowIfNull(labels);
        labels.Clear();
        foreach (var o in OrderedObjects(labels: true))
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is TextLabel l && l.IsActiveAndEnabled)
                {
                    labels.Add(l);
                }
            }
        }
    }

    // Pointers.
    /// <summary>The topmost object under <paramref name="point"/> (pixels from the top left) that takes pointers.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        // Runs every frame: only the objects under the point are put in drawing order, and the working sets
        // are kept between calls, so a frame with widgets and no hit allocates nothing.
        _hitMemo.Clear();
        _hitSeen.Clear();
        SceneObject? top = null;
        long[]? topKey = null;
        foreach (var w in _widgets)
        {
            if (!w.IsActiveAndEnabled || w is TextLabel || !_hitSeen.Add(w.SceneObject))
            {
                continue;
            }
            var o = w.SceneObject;
            if (TakesPointers(o) && ToScreen(LayoutOf(o.Transform, _hitMemo)).Contains(point) && IsShown(o) && !IsInert(o))
            {
                var key = OrderKey(o);
                if (topKey is null || CompareKeys(key, topKey) > 0)
                {
                    top = o;
                    topKey = key;
                }
            }
        }
        return top;
    }

    private readonly Dictionary<Transform, Layout> _hitMemo = [];
    private readonly HashSet<SceneObject> _hitSeen = [];

    private static bool TakesPointers(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && (c is UiGraphic { RaycastTarget: true } or UiButton or EventTrigger))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The object that takes a press on <paramref name="hit"/>: the nearest at or above it with a button or an event trigger.</summary>
    public static SceneObject? HandlerFor(SceneObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c.IsActiveAndEnabled && c is UiButton or EventTrigger)
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    /// <summary>A pointer is held on the object.</summary>
    public bool IsPressed(SceneObject obj)
    {
        foreach (var p in _presses.Values)
        {
            if (p == obj)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The mouse is over the object (desktop mode only).</summary>
    public bool IsHovered(SceneObject obj) => _hovered == obj;

    /// <summary>
    /// Presses the object, or the handler above it, as a pointer going down on its centre; takes effect in
    /// the next pointer phase (the coming frame's, when called before it). False when nothing there takes presses.
    /// </summary>
    public bool Press(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (HandlerFor(obj) is null)
        {
            _log.Warning($"UI press on '{obj.Transform.Path}': nothing there takes presses.");
            return false;
        }
        _queued.Add((true, obj));
        return true;
    }

    /// <summary>Releases a press made by <see cref="Press"/>; the release counts as over the object, so a button clicks.</summary>
    public void Release(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        _queued.Add((false, obj));
    }

    void IFrameSystem.AfterInput(Host host)
    {
        var input = host.Input;
        if (!input.MouseActsAsTouch)
        {
            var pos = input.PointerPosition;
            var hit = _widgets.Count == 0 ? null : HitTest(pos);
            _hovered = HandlerFor(hit);
            if (input.GetMouseButtonDown(MouseButton.Left))
            {
                Down(PointerEventData.MousePointerId, pos, hit, HandlerFor(hit));
            }
            if (input.GetMouseButtonUp(MouseButton.Left))
            {
                Up(PointerEventData.MousePointerId, pos, hit, HandlerFor(hit), canceled: false);
            }
        }
        else
        {
            _hovered = null;
        }
        foreach (var t in input.Touches)
        {
            var pos = new Vector2(t.Position.X, input.ScreenHeight - t.Position.Y);
            if (t.Phase is TouchPhase.Began)
            {
                var hit = HitTest(pos);
                Down(t.FingerId, pos, hit, HandlerFor(hit));
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                var hit = HitTest(pos);
                Up(t.FingerId, pos, hit, HandlerFor(hit), canceled: t.Phase == TouchPhase.Canceled);
            }
        }
        if (_queued.Count > 0)
        {
            var queued = _queued.ToArray();
            _queued.Clear();
            foreach (var (down, target) in queued)
            {
                if (!target.Exists())
                {
                    continue;
                }
                var handler = HandlerFor(target);
                var center = GetScreenCenter(target);
                if (down && handler is not null && IsInert(handler))
                {
                    _log.Warning($"UI press on '{target.Transform.Path}': it is shrinking away or has no size, so it takes no press.");
                    continue;
                }
                if (down)
                {
                    if (!_virtualIds.TryGetValue(target, out int id))
                    {
                        id = _nextVirtualId--;
                        _virtualIds[target] = id;
                    }
                    Down(id, center, target, handler);
                }
                else if (_virtualIds.Remove(target, out int id))
                {
                    Up(id, center, target, _presses.GetValueOrDefault(id), canceled: false);
                }
            }
        }
        Navigate(input);
    }

    private void Down(int id, Vector2 pos, SceneObject? hit, SceneObject? handler)
    {
        if (_presses.ContainsKey(id))
        {
            Up(id, pos, hit, null, canceled: true);
        }
        if (handler is null || IsInert(handler))
        {
            return;
        }
        _presses[id] = handler;
        var data = new PointerEventData { PointerId = id, Position = pos, PressTarget = handler, Hit = hit };
        foreach (var trigger in handler.GetComponents<EventTrigger>())
        {
            if (trigger.IsActiveAndEnabled)
            {
                trigger.Dispatch(EventTriggerType.PointerDown, data);
            }
        }
    }

    private void Up(int id, Vector2 pos, SceneObject? hit, SceneObject? handlerUnderPointer, bool canceled)
    {
        if (!_presses.Remove(id, out var target) || !target.Exists())
        {
            return;
        }
        var data = new PointerEventData { PointerId = id, Position = pos, PressTarget = target, Hit = hit };
        bool click = !canceled && handlerUnderPointer == target && !IsInert(target);
        foreach (var trigger in target.GetComponents<EventTrigger>())
        {
            if (trigger.IsActiveAndEnabled)
            {
                trigger.Dispatch(EventTriggerType.PointerUp, data);
                if (click)
                {
                    trigger.Dispatch(EventTriggerType.PointerClick, data);
                }
            }
        }
        if (click && target.Exists() && target.GetComponent<UiButton>() is { } button)
        {
            button.Click(data);
        }
    }

    void IFrameSystem.EndOfFrame(Host host)
    {
        if (_focus is not null && !_focus.Exists())
        {
            _focus = null;
        }
        if (_hovered is not null && !_hovered.Exists())
        {
            _hovered = null;
        }
        if (_presses.Count > 0)
        {
            foreach (var (id, target) in _presses.ToArray())
            {
                if (!target.Exists())
                {
                    _presses.Remove(id);
                }
            }
        }
        foreach (var obj in _virtualIds.Keys.ToArray())
        {
            if (!obj.Exists())
            {
                _virtualIds.Remove(obj);
            }
        }
    }
}
