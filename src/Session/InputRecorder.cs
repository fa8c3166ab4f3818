using System.Globalization;
using System.Numerics;
using System.Text;
using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>
/// Writes what a host's input was given, frame by frame, as script lines (<see cref="InputScript"/>), so
/// that the script played into the same run gives the same input.
/// </summary>
/// <remarks>
/// It reads what the feeders set each frame (<see cref="Observe"/>, called after them) and writes the
/// changes only. What the script form cannot say is written as the nearest thing it can: the gamepad's
/// stick and d-pad, which the game reads only as its two axes, as the arrow keys; keys a script cannot
/// name (the window's own F2-F12, Tab, Backspace, Shift) and the middle mouse button not at all. Replays run
/// on the default bindings, so an action is written as its first default key, whatever the player bound.
/// </remarks>
public sealed class InputRecorder
{
    private static readonly Key[] RecordedKeys = [.. Enum.GetValues<Key>().Where(k => InputScript.KeyName(k) is not null)];

    private readonly StringBuilder _lines = new();
    private readonly bool[] _keys = new bool[RecordedKeys.Length];
    private readonly bool[] _mouse = new bool[2];
    private readonly bool[] _pad = new bool[InputBindings.PadButtonCount];
    private Vector2 _pointer;
    private float _tiltX;
    private long _lastFrame = -1;

    /// <param name="firstFrame">The host frame that becomes the script's frame 0.</param>
    public InputRecorder(long firstFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstFrame);
        FirstFrame = firstFrame;
    }

    public long FirstFrame { get; }

    /// <summary>Frames observed so far, counted from <see cref="FirstFrame"/>.</summary>
    public long Frames => _lastFrame < 0 ? 0 : _lastFrame + 1;

    /// <summary>Notes this frame's input; call it after every feeder of the frame has run.</summary>
    public void Observe(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        long frame = host.Time.FrameCount - FirstFrame;
        if (frame < 0)
        {
            return;
        }
        _lastFrame = frame;
        var input = host.Input;
        var axes = input.RawPadAxes;
        for (int i = 0; i < RecordedKeys.Length; i++)
        {
            var key = RecordedKeys[i];
            bool down = AsRecorded(input, key) || key switch
            {
                Key.Left => axes.X < 0f,
                Key.Right => axes.X > 0f,
                Key.Up => axes.Y > 0f,
                Key.Down => axes.Y < 0f,
                _ => false,
            };
            Change(frame, ref _keys[i], down, RecordedName(key));
        }
        Change(frame, ref _mouse[0], input.RawMouseButton(MouseButton.Left), "MouseLeft");
        Change(frame, ref _mouse[1], input.RawMouseButton(MouseButton.Right), "MouseRight");
        for (int b = 0; b < _pad.Length; b++)
        {
            Change(frame, ref _pad[b], AsRecorded(input, b), $"Pad1Button{b}");
        }
        if (input.RawPointer != _pointer)
        {
            _pointer = input.RawPointer;
            Line(frame, $"pointer {Number(_pointer.X)} {Number(_pointer.Y)}");
        }
        if (input.RawAccelerationX != _tiltX)
        {
            _tiltX = input.RawAccelerationX;
            Line(frame, $"tilt {Number(_tiltX)}");
        }
        foreach (var t in input.RawTouches.OrderBy(t => t.FingerId))
        {
            string? phase = t.Phase switch
            {
                TouchPhase.Began => "down",
                TouchPhase.Moved => "move",
                TouchPhase.Ended or TouchPhase.Canceled => "up",
                _ => null,
            };
            if (phase is not null)
            {
                float y = input.ScreenHeight - t.Position.Y;
                Line(frame, $"touch {phase} {t.FingerId.ToString(CultureInfo.InvariantCulture)} {Number(t.Position.X)} {Number(y)}");
            }
        }
    }

    /// <summary>A press or release of a named control that a script made this frame.</summary>
    public void NoteUi(Host host, string name, bool down)
    {
        ArgumentNullException.ThrowIfNull(host);
        long frame = host.Time.FrameCount - FirstFrame;
        if (frame >= 0)
        {
            Line(frame, (down ? "down" : "up") + " ui:" + name);
        }
    }

    /// <summary>The script so far: the header lines as comments, then one event a line.</summary>
    public string ToScript(IEnumerable<string> header, long beforeFrame = long.MaxValue)
    {
        var text = new StringBuilder();
        foreach (var line in header)
        {
            text.Append("# ").Append(line).Append('\n');
        }
        foreach (var line in _lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (long.Parse(line.AsSpan(0, line.IndexOf(' ')), CultureInfo.InvariantCulture) < beforeFrame)
            {
                text.Append(line).Append('\n');
            }
        }
        return text.ToString();
    }

    /// <summary>Writes <paramref name="text"/> through a temporary file, so a reader never sees half of it.</summary>
    public static void WriteAtomically(string path, string text)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
            throw;
        }
    }

    private static string RecordedName(Key key) => InputScript.KeyName(key)!;

    private static readonly InputBindings Defaults = InputBindings.Defaults();

    // Replays run on the default bindings, so an action is written as its first default key whatever key the
    // player bound to it; a key bound to an action is written only through it, any other key as it is.
    private static bool AsRecorded(InputService input, Key key)
    {
        var bindings = input.Bindings;
        if (InputBindings.Actions.FirstOrDefault(a => Defaults.KeysOf(a).Contains(key)) is { } action)
        {
            return key == Defaults.KeysOf(action)[0] && bindings.KeysOf(action).Any(k => k != Key.None && input.RawKey(k));
        }
        return !InputBindings.Actions.Any(a => bindings.KeysOf(a).Contains(key)) && input.RawKey(key);
    }

    // The same for the pad buttons of the actions that take one.
    private static bool AsRecorded(InputService input, int button)
    {
        var bindings = input.Bindings;
        if (InputBindings.PadActions.FirstOrDefault(a => Defaults.PadButtonOf(a) == button) is { } action)
        {
            int bound = bindings.PadButtonOf(action);
            return bound >= 0 && input.RawPadButton(bound);
        }
        return !InputBindings.PadActions.Any(a => bindings.PadButtonOf(a) == button) && input.RawPadButton(button);
    }

    private void Change(long frame, ref bool held, bool down, string input)
    {
        if (down != held)
        {
            held = down;
            Line(frame, (down ? "down " : "up ") + input);
        }
    }

    private void Line(long frame, string text)
        => _lines.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(text).Append('\n');

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
