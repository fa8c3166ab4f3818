/*
 * Drives the settings dialog of the main menu through one long sequence: binding a key, refusing
 * another, changing the frame cap and volume, and resetting the controls. Captions and the status
 * line show what the player sees, while PlayerSettings.Load reads the folder again to show what
 * was really saved. The steps build on each other, so their order matters.
 */
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>The stored settings in the main menu's settings dialog, driven by clicks and keys.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SettingsScreenTests
{
    private static string Caption(ScreenFlow flow, string button)
        => flow.Get(button).Transform.Find("caption")!.SceneObject.GetComponent<UiText>()!.Text;

    private static string Status(ScreenFlow flow) => flow.Get("status").GetComponent<UiText>()!.Text;

    [Fact]
    public void A_key_pressed_after_its_button_is_bound_and_saved_a_shared_key_is_shown_and_reset_brings_the_defaults_back()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ridgeflip-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var flow = new ScreenFlow().Open(SceneNames.MainMenu);
            // The settings are pointed at a temporary folder before anything is clicked, so each
            // later change is saved there and can be loaded again.
            flow.Host.Settings.Open(dir);
            flow.Click("SettingsButton");
            flow.Seconds(0.6);

            flow.Click("key:fire:1");
            Assert.Equal("KEY?", Caption(flow, "key:fire:1"));
            // While it waits, the arrows and Escape belong to the binding: Escape keeps the old key, the dialog stays.
            flow.Tap(Key.Escape);
            Assert.Equal("-", Caption(flow, "key:fire:1"));
            Assert.Equal(new System.Numerics.Vector3(0.6f, 0.6f, 1f), flow.Get("SettingDialogue").Transform.LocalScale);

            flow.Click("key:fire:1");
            // A fixed key is refused but the button goes on waiting, which is why W is accepted
            // next without another click.
            flow.Tap(Key.Digit4);
            Assert.Contains("FIXED", Status(flow));
            flow.Tap(Key.W);
            Assert.Equal("W", Caption(flow, "key:fire:1"));
            Assert.Contains("FIRE AND THROTTLE", Status(flow));
            var saved = PlayerSettings.Load(dir, flow.Host.Log).Bindings;
            // W joins F rather than replacing it, because slot 1 is the second key of the action.
            // W also stays on the throttle, hence the shared-key message.
            Assert.Equal([Key.F, Key.W], saved.KeysOf(InputBindings.Fire));

            flow.Click("frameCap");
            flow.Click("volume:music:down");
            Assert.Equal("144", Caption(flow, "frameCap"));
            Assert.Equal(0.9f, flow.Host.Audio.MusicVolume, 3);

            flow.Click("ResetControlsButton");
            Assert.Equal("-", Caption(flow, "key:fire:1"));
            Assert.True(PlayerSettings.Load(dir, flow.Host.Log).Bindings.SameAs(InputBindings.Defaults()));
            // Resetting the controls touches only the bindings, so the frame cap chosen before is
            // still 144.
            Assert.Equal(144, PlayerSettings.Load(dir, flow.Host.Log).FrameCap);
            Assert.Null(flow.FirstError);
        }
        finally
        {
            // The folder may not exist if the test failed before the first save. The flow is
            // already disposed here, as it was declared inside the try block.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
