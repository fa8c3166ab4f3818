using System.Numerics;
using Raylib_cs;
using Ridgeflip.Runtime;
using MouseButton = Ridgeflip.Runtime.MouseButton;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// Reads the keyboard, the mouse and gamepad 1 into the host's input once per frame.
/// </summary>
/// <remarks>
/// Only changes are passed on (a key going down or up, the mouse moving), so a script's held inputs in a
/// windowed run are not released by a device that is merely idle. Gamepad buttons: 0 bottom face, 1 right
/// face, 2 left face, 3 top face; the left stick (through a dead zone) and the d-pad feed the two axes.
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
    ];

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

        bool pad = Raylib.IsGamepadAvailable(0);
        for (int b = 0; b < PadButtons.Length; b++)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(0, PadButtons[b]);
            if (down != _pad[b])
            {
                _pad[b] = down;
                input.SetPadButton(b, down);
            }
        }
        var axes = Vector2.Zero;
        if (pad)
        {
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            axes = ApplyDeadZone(stick);
            float dx = (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) ? 1f : 0f);
            float dy = (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) ? 1f : 0f) - (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) ? 1f : 0f);
            axes = new Vector2(dx != 0f ? dx : axes.X, dy != 0f ? dy : axes.Y);
        }
        if (axes != _axes)
        {
            _axes = axes;
            input.SetPadAxes(axes);
        }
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
