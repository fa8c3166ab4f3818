using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Holds the current camera mode and raises <see cref="onModeChangeEvent"/> on every change. Every frame the mode
/// keys that are held write the mode, in order: Escape (main), Space (orbit), then the digits 1 to 9; so with
/// several held the last wins and each change on the way raises the event once.
/// </summary>
public sealed class Control : Component
{
    /// <summary>The mode-change event; the camera rigs listen through <see cref="CameraMode.ChangeMode"/>.</summary>
    public sealed class IntModeEvent : DataEvent<CameraMode.Mode>;

    private static readonly (Key Key, CameraMode.Mode Mode)[] ModeKeys =
    [
        (Key.Escape, CameraMode.Mode.main),
        (Key.Space, CameraMode.Mode.orbit),
        (Key.Digit1, CameraMode.Mode.cam1),
        (Key.Digit2, CameraMode.Mode.cam2),
        (Key.Digit3, CameraMode.Mode.cam3),
        (Key.Digit4, CameraMode.Mode.cam4),
        (Key.Digit5, CameraMode.Mode.cam5),
        (Key.Digit6, CameraMode.Mode.cam6),
        (Key.Digit7, CameraMode.Mode.cam7),
        (Key.Digit8, CameraMode.Mode.cam8),
        (Key.Digit9, CameraMode.Mode.cam9),
    ];

    public IntModeEvent onModeChangeEvent = new();

    /// <summary>The mode chosen in the scene's settings; an editor writes it to <see cref="mode"/> when it changes.</summary>
    public CameraMode.Mode m_mode = CameraMode.Mode.main;

    private CameraMode.Mode m_currentMode = CameraMode.Mode.main;

    public CameraMode.Mode mode
    {
        get => m_currentMode;
        set
        {
            if (value == m_currentMode)
            {
                return;
            }
            m_currentMode = value;
            onModeChangeEvent.Invoke(Host, this, value, nameof(onModeChangeEvent));
        }
    }

    // The original's code listeners belong to it; a copy starts with its content bindings only.
    protected override void OnCloned(Component original) => onModeChangeEvent.RemoveAllListeners();

    protected override void OnUpdate()
    {
        var input = Host.Input;
        foreach (var (key, m) in ModeKeys)
        {
            if (input.GetKey(key))
            {
                mode = m;
            }
        }
    }
}
