using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>On a camera rig's root: the rig is active only while the current camera mode is its own.</summary>
public sealed class CameraMode : Component
{
    public enum Mode
    {
        orbit = -1,
        main = 0,
        cam1 = 1,
        cam2 = 2,
        cam3 = 3,
        cam4 = 4,
        cam5 = 5,
        cam6 = 6,
        cam7 = 7,
        cam8 = 8,
        cam9 = 9,
    }

    public Mode mode = Mode.main;

    public void ChangeMode(Mode mode) => SceneObject.SetActive(mode == this.mode);
}
