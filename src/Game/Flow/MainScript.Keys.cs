using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

// The desktop player's keys in a level: Escape pauses and resumes through the pause panel, R restarts.
public sealed partial class MainScript
{
    private InGameUI? _ingame;

    private void HandleLevelKeys()
    {
        var input = Host.Input;
        // An open card holds the controls; the objective dialog is left by its OK.
        if (AdNetworks.HoldsControls(Host) || (Objective.Exists() && Objective.ActiveInHierarchy))
        {
            return;
        }
        if (input.GetKeyDown(Key.Escape))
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
        if (input.GetKeyDown(Key.R))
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
