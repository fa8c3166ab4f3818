using System.Numerics;
using Raylib_cs;
using Ridgeflip.Runtime;
using MouseButton = Ridgeflip.Runtime.MouseButton;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// Reads the keyboard, the mouse and the first gamepad plugged in into the host's input once per frame.
/// </summary>
/// <remarks>
/// Only changes are passed on (a key going down or up, the mouse moving), so a script's held inputs in a
/// windowed run are not released by a device that is merely idle. Gamepad buttons: 0 bottom face, 1 right
/// face, 2 left face, 3 top face, 4 and 5 the shoulders, 6 back, 7 start, 8 and 9 the stick presses; the
/// left stick (through a dead zone) and the d-pad feed the two axes, and the right and left triggers
/// throttle and brake. A pad plugged in or out while the game runs is picked up on the next frame.
/// </remarks>
internal sealed class DeviceInput
{
    /// <summary>Stick deflection below which the stick reads as resting.</summary>
    public const float DeadZone = 0.25f;

    private static readonly (Key Key, KeyboardKey Device)[] Keys = BuildKeys();

    private static readonly GamepadButton[] PadButtons =
    [
        GamepadButton.RightFaceDown,
        GamepadButton.RightFaceRight,
        GamepadButton.RightFaceLeft,
        GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1,
        GamepadButton.RightTrigger1,
        GamepadButton.MiddleLeft,
        GamepadButton.MiddleRight,
        GamepadButton.LeftThumb,
        GamepadButton.RightThumb,
    ];

    /// <summary>Trigger travel (0 at rest, 1 fully in) past which a trigger counts as pressed.</summary>
    public const float TriggerPressed = 0.3f;

    private readonly bool[] _keys = new bool[Keys.Length];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _pad = new bool[PadButtons.Length];
    private Vector2 _pointer = new(float.NaN);
    private Vector2 _axes;

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.LeftShift, KeyboardKey.LeftShift),
        };
        for (int i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        for (int i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        return [.. list];
    }

    /// <summary>Forgets what was held, after the input was released (the focus went), so keys still down are passed on again.</summary>
    public void Forget()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
        _axes = Vector2.Zero;
    }

    public void Feed(Host host)
    {
        var input = host.Input;
        for (int i = 0; i < Keys.Length; i++)
        {
            // F11 belongs to the window (fullscreen), not to the game.
            bool down = Keys[i].Key != Key.F11 && Raylib.IsKeyDown(Keys[i].Device);
            if (down != _keys[i])
            {
                _keys[i] = down;
                input.SetKey(Keys[i].Key, down);
            }
        }

        var pointer = Raylib.GetMousePosition();
        if (pointer != _pointer)
        {
            _pointer = pointer;
            input.SetPointer(pointer);
        }
        ReadMouse(input, MouseButton.Left, Raylib_cs.MouseButton.Left);
        ReadMouse(input, MouseButton.Right, Raylib_cs.MouseButton.Right);
        ReadMouse(input, MouseButton.Middle, Raylib_cs.MouseButton.Middle);

        int id = FirstPad();
        bool pad = id >= 0;
        for (int b = 0; b < PadButtons.Length; b++)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(id, PadButtons[b]);
            if (down != _pad[b])
            {
                _pad[b] = down;
                input.SetPadButton(b, down);
            }
        }
        var axes = Vector2.Zero;
        if (pad)
        {
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftY));
            float dx = (Raylib.IsGamepadButtonDown(id, GamepadButton.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(id, GamepadButton.LeftFaceLeft) ? 1f : 0f);
            float dy = (Raylib.IsGamepadButtonDown(id, GamepadButton.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(id, GamepadButton.LeftFaceDown) ? 1f : 0f);
            axes = CombineAxes(ApplyDeadZone(stick), new Vector2(dx, dy),
                Trigger(Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightTrigger)), Trigger(Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftTrigger)));
        }
        if (axes != _axes)
        {
            _axes = axes;
            input.SetPadAxes(axes);
        }
    }

    private static int FirstPad()
    {
        for (int i = 0; i < 4; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Trigger travel from 0 at rest to 1 fully in (the device reports -1 to 1).</summary>
    private static float Trigger(float raw) => (raw + 1f) / 2f;

    /// <summary>The d-pad over the stick on each axis; the triggers (throttle, brake) over both on the vertical one.</summary>
    public static Vector2 CombineAxes(Vector2 stick, Vector2 dpad, float throttleTrigger, float brakeTrigger)
    {
        float triggers = (throttleTrigger > TriggerPressed ? 1f : 0f) - (brakeTrigger > TriggerPressed ? 1f : 0f);
        float x = dpad.X != 0f ? dpad.X : stick.X;
        float y = triggers != 0f ? triggers : dpad.Y != 0f ? dpad.Y : stick.Y;
        return new Vector2(x, y);
    }

    private void ReadMouse(InputService input, MouseButton button, Raylib_cs.MouseButton device)
    {
        bool down = Raylib.IsMouseButtonDown(device);
        if (down != _mouse[(int)button])
        {
            _mouse[(int)button] = down;
            input.SetMouseButton(button, down);
        }
    }

    /// <summary>A stick inside the dead zone reads exactly zero; outside it the reading is rescaled to start from zero.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick)
    {
        float length = stick.Length();
        if (length < DeadZone)
        {
            return Vector2.Zero;
        }
        float scaled = Math.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return stick / length * scaled;
    }
}
