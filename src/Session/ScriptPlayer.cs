using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>
/// Presses (<paramref name="down"/>) or releases the control that <c>ui:NAME</c> names in the current scene;
/// false when this layer has no control of that name.
/// </summary>
public delegate bool UiPresser(Host host, string name, bool down);

/// <summary>Feeds a script's events into a host's input, frame by frame.</summary>
/// <remarks>
/// A <c>ui:NAME</c> input is a pointer press or release on that control. The pressers are asked in order:
/// the UI widgets first (an active object of that name that takes presses), then the immediate-mode
/// buttons (a caption).
/// </remarks>
public sealed class ScriptPlayer
{
    private readonly InputScript _script;
    private readonly string _file;
    private int _next;

    public ScriptPlayer(InputScript script, string file, long firstFrame = 0)
    {
        _script = script;
        _file = file;
        FirstFrame = firstFrame;
    }

    /// <summary>The host frame that the script's frame 0 falls on.</summary>
    public long FirstFrame { get; }

    /// <summary>A <c>ui:NAME</c> press (true) or release that found its control.</summary>
    public event Action<string, bool>? UiPressed;

    /// <summary>Pressers for <c>ui:NAME</c>, asked in order: the widgets, then the immediate-mode buttons.</summary>
    private static readonly UiPresser[] UiPressers = [PressWidget, PressGuiButton];

    private static bool PressWidget(Host host, string name, bool down)
    {
        var obj = host.Find(name);
        if (obj is null || UiSystem.HandlerFor(obj) is null)
        {
            return false;
        }
        if (down)
        {
            host.Ui.Press(obj);
        }
        else
        {
            host.Ui.Release(obj);
        }
        return true;
    }

    /// <summary>A press of an immediate-mode button by caption: the click lands in this frame's draw pass.</summary>
    private static bool PressGuiButton(Host host, string caption, bool down)
    {
        if (!host.Gui.HasButton(caption))
        {
            return false;
        }
        if (down)
        {
            host.Gui.Press(caption);
        }
        return true;
    }

    /// <summary>Installs the player as the host's input feeder.</summary>
    public void Attach(Host host) => host.FeedInput = Feed;

    /// <summary>Applies the events of this frame to the host's input.</summary>
    public void Feed(Host host)
    {
        long frame = host.Time.FrameCount - FirstFrame;
        var events = _script.Events;
        while (_next < events.Count && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            if (e.Frame == frame)
            {
                Apply(host, e);
            }
        }
    }

    private void Apply(Host host, ScriptEvent e)
    {
        var input = host.Input;
        switch (e.Action)
        {
            case ScriptAction.Down or ScriptAction.Up:
                {
                    bool down = e.Action == ScriptAction.Down;
                    if (e.Input.UiName is { } name)
                    {
                        if (!Array.Exists(UiPressers, p => p(host, name, down)))
                        {
                            host.Log.Error($"Script {_file}:{e.Line}: nothing named '{name}' to press in scene '{host.Scenes.ActiveSceneName}'.");
                        }
                        else
                        {
                            UiPressed?.Invoke(name, down);
                        }
                    }
                    else if (e.Input.Mouse is { } button)
                    {
                        input.SetMouseButton(button, down);
                    }
                    else if (e.Input.PadButton >= 0)
                    {
                        input.SetPadButton(e.Input.PadButton, down);
                    }
                    else
                    {
                        input.SetKey(e.Input.Key, down);
                    }
                    break;
                }
            case ScriptAction.Tilt:
                input.SetAccelerationX(e.Position.X);
                break;
            case ScriptAction.Pointer:
                input.SetPointer(e.Position);
                break;
            case ScriptAction.TouchDown:
                input.SetTouch(e.TouchId, TouchPhase.Began, e.Position);
                break;
            case ScriptAction.TouchMove:
                input.SetTouch(e.TouchId, TouchPhase.Moved, e.Position);
                break;
            case ScriptAction.TouchUp:
                input.SetTouch(e.TouchId, TouchPhase.Ended, e.Position);
                break;
        }
    }
}
