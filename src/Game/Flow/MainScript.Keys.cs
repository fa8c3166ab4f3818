using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

// The desktop player's keys in a level: Escape (or the pause binding) pauses and resumes through the pause panel; the restart binding (R) restarts.
public sealed partial class MainScript
{
    private InGameUI? _ingame;
    private int _focusLosses = -1;

    private void HandleLevelKeys()
    {
        var input = Host.Input;
        // The player looked away: the ride waits in the pause panel, as if they had pressed pause.
        int losses = Host.Platform.FocusLosses;
        bool lostFocus = _focusLosses >= 0 && losses != _focusLosses;
        _focusLosses = losses;
        // An open card holds the controls; the objective dialog is left by its OK.
        if (AdNetworks.HoldsControls(Host) || (Objective.Exists() && Objective.ActiveInHierarchy))
        {
            return;
        }
        if (lostFocus)
        {
            var ui = InGameUi();
            if (!ui.IsPaused)
            {
                ui.OnClickPause();
            }
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetActionDown(InputBindings.Pause))
        {
            SelectMainCamera();
            var ui = InGameUi();
            if (ui.IsPaused)
            {
                ui.OnClickResume();
            }
            else
            {
                ui.OnClickPause();
            }
        }
        else if (input.GetKeyDown(Key.Digit0))
        {
            SelectMainCamera();
        }
        if (input.GetActionDown(InputBindings.Restart))
        {
            InGameUi().Restart();
        }
    }

    /// <summary>Escape and Digit0 go back to the main follow camera from any rig.</summary>
    private void SelectMainCamera()
    {
        if (Host.FindObjectOfType<Control>() is { } control)
        {
            control.mode = CameraMode.Mode.main;
        }
    }

    private InGameUI InGameUi()
        => _ingame.OrNull() ?? (_ingame = BikeScene.RequireComponent<InGameUI>(Host, BikeScene.MobileButtons));
}
