using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>Keyboard navigation: the open panels, the focus, the arrows, Enter and Escape.</summary>
/// <remarks>
/// It runs right after the pointers each frame and reads the keys without taking them, so game code still
/// sees the arrows, Enter and Escape. An arrow moves the focus to the nearest navigable button in its
/// direction (distance along it plus twice the distance across); with none that way it wraps to the
/// farthest one the other way, so a list runs round. Enter going down is a pointer going down on the
/// focused button, Enter coming up the pointer coming up over it (a click), so event triggers and button
/// actions run as for the mouse.
/// </remarks>
public sealed partial class UiSystem
{
    private readonly HashSet<UiPanel> _panels = [];
    private readonly HashSet<UiBack> _backs = [];
    private SceneObject? _focus;
    private long _openCount;

    internal void Register(UiPanel panel) => _panels.Add(panel);

    internal void Unregister(UiPanel panel)
    {
        _panels.Remove(panel);
        panel.OpenedOrder = 0;
    }

    internal void Register(UiBack back) => _backs.Add(back);

    internal void Unregister(UiBack back) => _backs.Remove(back);

    /// <summary>The focused button: the one Enter presses and the window draws highlighted; null with no open panel.</summary>
    /// <remarks>The focus moves on in the next pointer phase; a button gone inactive since reads as none at once.</remarks>
    public SceneObject? Focused => _focus is { } f && f.Exists() && f.ActiveInHierarchy ? f : null;

    /// <summary>Moves the focus to that button; it holds while the button is navigable in the panel that owns the keys.</summary>
    public void Focus(SceneObject? button) => _focus = button;

    /// <summary>The open panels in hierarchy order (see <see cref="UiPanel"/>).</summary>
    public IReadOnlyList<UiPanel> OpenPanels
    {
        get
        {
            var open = new List<UiPanel>();
            FillOpenPanels(open, new List<UiPanel>());
            return open;
        }
    }

    // Navigation runs every frame: its lists are kept between frames (the public views above and below make
    // lists of their own).
    private readonly List<UiPanel> _navPanels = [];
    private readonly List<UiPanel> _navOpen = [];
    private readonly List<UiPanel> _navOwners = [];
    private readonly List<SceneObject> _navButtons = [];

    private void FillOpenPanels(List<UiPanel> open, List<UiPanel> scratch)
    {
        open.Clear();
        InHierarchyOrder(_panels, scratch);
        foreach (var p in scratch)
        {
            if (p.IsOpen)
            {
                if (p.OpenedOrder == 0)
                {
                    p.OpenedOrder = ++_openCount;
                }
                open.Add(p);
            }
            else
            {
                p.OpenedOrder = 0;
            }
        }
    }

    /// <summary>The panels that own the keys now: the most recently opened modal one, else every open non-modal one.</summary>
    public IReadOnlyList<UiPanel> NavigationOwners
    {
        get
        {
            var owners = new List<UiPanel>();
            FillOwners(owners, new List<UiPanel>(), new List<UiPanel>());
            return owners;
        }
    }

    private void FillOwners(List<UiPanel> owners, List<UiPanel> open, List<UiPanel> scratch)
    {
        FillOpenPanels(open, scratch);
        owners.Clear();
        UiPanel? modal = null;
        foreach (var p in open)
        {
            // Panels opened in the same frame: the later in the hierarchy is on top.
            if (p.Modal && (modal is null || p.OpenedOrder >= modal.OpenedOrder))
            {
                modal = p;
            }
        }
        if (modal is not null)
        {
            owners.Add(modal);
            return;
        }
        foreach (var p in open)
        {
            if (!p.Modal)
            {
                owners.Add(p);
            }
        }
    }

    /// <summary>The buttons the arrows move among now, in hierarchy order.</summary>
    public IReadOnlyList<SceneObject> NavigableButtons
    {
        get
        {
            var list = new List<SceneObject>();
            ButtonsOf(NavigationOwners, list);
            return list;
        }
    }

    private void ButtonsOf(IReadOnlyList<UiPanel> owners, List<SceneObject> list)
    {
        list.Clear();
        foreach (var p in owners)
        {
            Collect(p.SceneObject, p, list);
        }
    }

    private void Collect(SceneObject obj, UiPanel owner, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy || (obj != owner.SceneObject && obj.GetComponent<UiPanel>() is { Enabled: true }))
        {
            // A nested panel keeps its buttons to itself.
            return;
        }
        if (IsNavigable(obj))
        {
            into.Add(obj);
        }
        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject, owner, into);
        }
    }

    private bool IsNavigable(SceneObject obj)
    {
        bool handler = false;
        foreach (var c in obj.Components)
        {
            if (c.IsActiveAndEnabled && (c is UiButton { Interactable: true } or EventTrigger))
            {
                handler = true;
            }
            else if (c is UiButton { Interactable: false } && c.IsActiveAndEnabled)
            {
                return false;
            }
        }
        return handler && IsShown(obj) && !IsInert(obj) && !GetScreenRect(obj).IsEmpty;
    }

    private static void InHierarchyOrder<T>(HashSet<T> components, List<T> into) where T : Component
    {
        into.Clear();
        foreach (var c in components)
        {
            if (c.IsActiveAndEnabled)
            {
                into.Add(c);
            }
        }
        if (into.Count < 2)
        {
            return;
        }
        var keyed = new List<(T C, long[] Key)>(into.Count);
        foreach (var c in into)
        {
            keyed.Add((c, OrderKey(c.SceneObject)));
        }
        keyed.Sort((x, y) => CompareKeys(x.Key, y.Key));
        into.Clear();
        foreach (var k in keyed)
        {
            into.Add(k.C);
        }
    }

    private static UiPanel? PanelAbove(SceneObject obj, bool modalOnly)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiPanel>() is { Enabled: true } p && (!modalOnly || p.Modal))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>
    /// While set, the keys move no focus, press no button and go back from nothing: a screen that waits
    /// for a key to bind reads them itself.
    /// </summary>
    public bool KeysCaptured { get; set; }

    private void Navigate(InputService input)
    {
        if (KeysCaptured)
        {
            return;
        }
        // The click first, so a dialog it opens has the keys, and its first button the focus, at once.
        if (input.GetKeyUp(Key.Enter) && _presses.TryGetValue(PointerEventData.KeyboardPointerId, out var pressed))
        {
            Up(PointerEventData.KeyboardPointerId, GetScreenCenter(pressed), pressed, pressed, canceled: false);
        }
        var owners = _navOwners;
        FillOwners(owners, _navOpen, _navPanels);
        var buttons = _navButtons;
        ButtonsOf(owners, buttons);
        if (buttons.Count == 0)
        {
            _focus = null;
        }
        else
        {
            if (_focus is null || !buttons.Contains(_focus))
            {
                _focus = owners.Select(p => p.LastFocus).FirstOrDefault(f => f is not null && buttons.Contains(f)) ?? buttons[0];
            }
            if (!input.MouseActsAsTouch && input.PointerDelta != Vector2.Zero && _hovered is not null && buttons.Contains(_hovered))
            {
                _focus = _hovered;
            }
            foreach (var (key, direction) in Arrows)
            {
                if (input.GetKeyDown(key))
                {
                    _focus = Step(buttons, _focus, direction);
                }
            }
            if (PanelAbove(_focus, modalOnly: false) is { } home)
            {
                home.LastFocus = _focus;
            }
            if (input.GetKeyDown(Key.Enter))
            {
                Down(PointerEventData.KeyboardPointerId, GetScreenCenter(_focus), _focus, HandlerFor(_focus));
            }
        }
        if (input.GetKeyDown(Key.Escape))
        {
            GoBack(owners);
        }
    }

    private static readonly (Key Key, Vector2 Direction)[] Arrows =
    [
        (Key.Up, new Vector2(0f, -1f)),
        (Key.Down, new Vector2(0f, 1f)),
        (Key.Left, new Vector2(-1f, 0f)),
        (Key.Right, new Vector2(1f, 0f)),
    ];

    private SceneObject Step(List<SceneObject> buttons, SceneObject from, Vector2 direction)
    {
        var origin = GetScreenCenter(from);
        SceneObject? ahead = null, wrap = null;
        float aheadScore = float.MaxValue, wrapScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == from)
            {
                continue;
            }
            var v = GetScreenCenter(b) - origin;
            float along = Vector2.Dot(v, direction);
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            // Less than a pixel along the way is the same row or column, not a step.
            if (along > 1f && along + 2f * across < aheadScore)
            {
                ahead = b;
                aheadScore = along + 2f * across;
            }
            else if (along < -1f && along + 2f * across < wrapScore)
            {
                wrap = b;
                wrapScore = along + 2f * across;
            }
        }
        return ahead ?? wrap ?? from;
    }

    private void GoBack(IReadOnlyList<UiPanel> owners)
    {
        var modal = owners.Count == 1 && owners[0].Modal ? owners[0] : null;
        var due = new List<UiBack>();
        InHierarchyOrder(_backs, due);
        due.RemoveAll(b => PanelAbove(b.SceneObject, modalOnly: true) != modal);
        foreach (var back in due)
        {
            if (back.IsActiveAndEnabled)
            {
                back.OnBack.Invoke(back.Host, back, null, "back");
            }
        }
    }
}
