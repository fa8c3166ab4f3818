using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// Input as the game reads it, fed once per frame by the window backend or by a script.
/// </summary>
/// <remarks>
/// Feeders set the raw state (<see cref="SetKey"/>, <see cref="SetMouseButton"/>, ...) before the frame;
/// <see cref="BeginFrame"/> then works out what was pressed and released this frame, so a key that goes
/// down and up between two frames is still seen as pressed once.
/// </remarks>
public sealed class InputService
{
    private const int KeyCount = (int)Key.Digit9 + 1;
    private const int PadButtons = InputBindings.PadButtonCount;

    private readonly bool[] _keyRaw = new bool[KeyCount];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyUp = new bool[KeyCount];

    private readonly bool[] _mouseRaw = new bool[3];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];

    private readonly bool[] _padRaw = new bool[PadButtons];
    private readonly bool[] _padHeld = new bool[PadButtons];
    private readonly bool[] _padDown = new bool[PadButtons];
    private readonly bool[] _padUp = new bool[PadButtons];

    private readonly Dictionary<int, Touch> _touchRaw = [];
    private readonly List<Touch> _touches = [];
    private readonly Dictionary<int, Vector2> _touchLast = [];

    private Vector2 _pointerRaw;
    private Vector2 _pointerLast;
    private bool _pointerSeen;
    private Vector2 _padAxes;
    private Vector2 _padAxesLast;

    /// <summary>The keys and pad buttons of the axes and actions; the defaults unless the player's settings say otherwise.</summary>
    public InputBindings Bindings { get; set; } = InputBindings.Defaults();

    /// <summary>True while the last input that moved came from the gamepad (the hints then show its buttons).</summary>
    public bool PadInUse { get; private set; }

    /// <summary>Screen height in pixels, used to turn top-left pointer positions into bottom-left ones.</summary>
    public int ScreenHeight { get; set; } = 720;

    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Pointer position in pixels from the top left, this frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement this frame in pixels (x right, y down).</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Device acceleration; zero without a sensor.</summary>
    public Vector3 Acceleration { get; private set; }

    private Vector3 _accelerationRaw;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Phone mode: the left mouse button also counts as the first touch.</summary>
    public bool MouseActsAsTouch { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    // Feeding.
    public void SetKey(Key key, bool down) => _keyRaw[(int)key] = down;

    public void SetMouseButton(MouseButton button, bool down) => _mouseRaw[(int)button] = down;

    public void SetPadButton(int button, bool down)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(button, PadButtons);
        _padRaw[button] = down;
    }

    /// <summary>The gamepad's stick and d-pad, already through their dead zone, each -1 to 1 (y up).</summary>
    public void SetPadAxes(Vector2 axes) => _padAxes = axes;

    /// <summary>Pointer position in pixels from the top left.</summary>
    public void SetPointer(Vector2 position)
    {
        _pointerRaw = position;
        if (!_pointerSeen)
        {
            _pointerLast = position;
            _pointerSeen = true;
        }
    }

    public void SetAccelerationX(float x) => _accelerationRaw = _accelerationRaw with { X = x };

    public void SetAcceleration(Vector3 a) => _accelerationRaw = a;

    /// <summary>Drives a touch; position in pixels from the top left.</summary>
    public void SetTouch(int id, TouchPhase phase, Vector2 topLeftPosition)
    {
        var p = new Vector2(topLeftPosition.X, ScreenHeight - topLeftPosition.Y);
        _touchRaw[id] = new Touch(id, p, Vector2.Zero, phase);
    }

    /// <summary>Works out this frame's state from what the feeders set.</summary>
    private readonly List<int> _endedTouches = [];

    public void BeginFrame()
    {
        Step(_keyRaw, _keyHeld, _keyDown, _keyUp);
        Step(_mouseRaw, _mouseHeld, _mouseDown, _mouseUp);
        Step(_padRaw, _padHeld, _padDown, _padUp);
        if (Array.IndexOf(_padDown, true) >= 0 || (_padAxes != Vector2.Zero && _padAxes != _padAxesLast))
        {
            PadInUse = true;
        }
        else if (Array.IndexOf(_keyDown, true) >= 0 || _mouseDown[0])
        {
            PadInUse = false;
        }
        _padAxesLast = _padAxes;

        PointerDelta = _pointerRaw - _pointerLast;
        _pointerLast = _pointerRaw;
        PointerPosition = _pointerRaw;
        Acceleration = _accelerationRaw;

        _touches.Clear();
        var ended = _endedTouches;
        ended.Clear();
        foreach (var (id, t) in _touchRaw)
        {
            var delta = _touchLast.TryGetValue(id, out var last) ? t.Position - last : Vector2.Zero;
            _touches.Add(t with { DeltaPosition = delta });
            _touchLast[id] = t.Position;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                ended.Add(id);
            }
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved)
            {
                _touchRaw[id] = t with { Phase = TouchPhase.Stationary };
            }
        }
        foreach (var id in ended)
        {
            _touchRaw.Remove(id);
            _touchLast.Remove(id);
        }
        if (MouseActsAsTouch && !_touchRaw.ContainsKey(0) && (_mouseHeld[0] || _mouseUp[0]))
        {
            var p = new Vector2(PointerPosition.X, ScreenHeight - PointerPosition.Y);
            var phase = _mouseDown[0] ? TouchPhase.Began : _mouseUp[0] ? TouchPhase.Ended
                : PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Insert(0, new Touch(0, p, new Vector2(PointerDelta.X, -PointerDelta.Y), phase));
        }
        _touches.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    private static void Step(bool[] raw, bool[] held, bool[] down, bool[] up)
    {
        for (int i = 0; i < raw.Length; i++)
        {
            down[i] = raw[i] && !held[i];
            up[i] = !raw[i] && held[i];
            held[i] = raw[i];
        }
    }

    /// <summary>Releases everything, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keyRaw);
        Array.Clear(_mouseRaw);
        Array.Clear(_padRaw);
        _padAxes = Vector2.Zero;
        _touchRaw.Clear();
    }

    // What the feeders have set for the coming frame, before BeginFrame works it out (a recorder reads it).
    public bool RawKey(Key key) => _keyRaw[(int)key];

    public bool RawMouseButton(MouseButton button) => _mouseRaw[(int)button];

    public bool RawPadButton(int button) => button >= 0 && button < PadButtons && _padRaw[button];

    public Vector2 RawPadAxes => _padAxes;

    /// <summary>Pixels from the top left.</summary>
    public Vector2 RawPointer => _pointerRaw;

    public float RawAccelerationX => _accelerationRaw.X;

    /// <summary>The touches set for the coming frame, positions in pixels from the bottom left.</summary>
    public IEnumerable<Touch> RawTouches => _touchRaw.Values;

    /// <summary>A copy of everything the feeders have set, to put back with <see cref="RestoreRaw"/>.</summary>
    /// <remarks>A replay takes it before the devices feed and puts it back after, so they change nothing.</remarks>
    public RawInputState CaptureRaw()
        => new([.. _keyRaw], [.. _mouseRaw], [.. _padRaw], _padAxes, _pointerRaw, _pointerSeen, _accelerationRaw, new Dictionary<int, Touch>(_touchRaw));

    public void RestoreRaw(RawInputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Keys.CopyTo(_keyRaw, 0);
        state.Mouse.CopyTo(_mouseRaw, 0);
        state.Pad.CopyTo(_padRaw, 0);
        _padAxes = state.PadAxes;
        _pointerRaw = state.Pointer;
        _pointerSeen = state.PointerSeen;
        _accelerationRaw = state.Acceleration;
        _touchRaw.Clear();
        foreach (var (id, t) in state.Touches)
        {
            _touchRaw[id] = t;
        }
    }

    // Reading.
    public bool GetKey(Key key) => _keyHeld[(int)key];

    public bool GetKeyDown(Key key) => _keyDown[(int)key];

    public bool GetKeyUp(Key key) => _keyUp[(int)key];

    public bool GetMouseButton(MouseButton b) => _mouseHeld[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => _mouseDown[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => _mouseUp[(int)b];

    public bool GetMouseButton(int b) => _mouseHeld[b];

    public bool GetMouseButtonDown(int b) => _mouseDown[b];

    public bool GetMouseButtonUp(int b) => _mouseUp[b];

    /// <summary>True while a key or the pad button bound to the action is held.</summary>
    public bool GetAction(string action) => Any(action, _keyHeld, _padHeld);

    /// <summary>True in the frame a key or the pad button bound to the action went down.</summary>
    public bool GetActionDown(string action) => Any(action, _keyDown, _padDown);

    private bool Any(string action, bool[] keys, bool[] pad)
    {
        var bound = Bindings.KeysOf(action);
        for (int i = 0; i < bound.Count; i++)
        {
            var k = bound[i];
            if (k != Key.None && keys[(int)k])
            {
                return true;
            }
        }
        int b = Bindings.PadButtonOf(action);
        return b >= 0 && pad[b];
    }

    /// <summary>Gamepad 1: 0 bottom face, 1 right face, 2 left face, 3 top face, then as <see cref="InputBindings.PadButtonCount"/> lists.</summary>
    public bool GetPadButton(int b) => b >= 0 && b < PadButtons && _padHeld[b];

    public bool GetPadButtonDown(int b) => b >= 0 && b < PadButtons && _padDown[b];

    public bool GetPadButtonUp(int b) => b >= 0 && b < PadButtons && _padUp[b];

    /// <summary>
    /// Raw axis: "Horizontal" (the lean keys, arrows and A/D by default, and the pad) and "Vertical" (the
    /// throttle and brake keys, arrows and W/S by default, and the pad) read exactly -1, 0 or 1;
    /// "PointerX" and "PointerY" are the pointer movement this frame, one unit per 10 pixels, y upward.
    /// </summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Digital(Any(InputBindings.LeanForward, _keyHeld, _padHeld), Any(InputBindings.LeanBack, _keyHeld, _padHeld), _padAxes.X),
        "Vertical" => Digital(Any(InputBindings.Throttle, _keyHeld, _padHeld), Any(InputBindings.Brake, _keyHeld, _padHeld), _padAxes.Y),
        "PointerX" => PointerDelta.X / 10f,
        "PointerY" => -PointerDelta.Y / 10f,
        _ => throw new ArgumentException($"Unknown input axis '{axis}'.", nameof(axis)),
    };

    public float GetAxis(string axis) => GetAxisRaw(axis);

    private static float Digital(bool positive, bool negative, float pad)
    {
        float v = (positive ? 1f : 0f) - (negative ? 1f : 0f);
        if (v == 0f && pad != 0f)
        {
            v = pad > 0f ? 1f : -1f;
        }
        return v;
    }

    /// <summary>Pointer position in pixels from the bottom left (the screen convention of touches).</summary>
    public Vector3 MousePosition => new(PointerPosition.X, ScreenHeight - PointerPosition.Y, 0f);
}

/// <summary>What the feeders had set at one moment (<see cref="InputService.CaptureRaw"/>).</summary>
public sealed record RawInputState(bool[] Keys, bool[] Mouse, bool[] Pad, Vector2 PadAxes, Vector2 Pointer, bool PointerSeen, Vector3 Acceleration, IReadOnlyDictionary<int, Touch> Touches);
