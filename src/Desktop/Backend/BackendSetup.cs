using System.Runtime.CompilerServices;
using Ridgeflip.Desktop.Cli;
using Ridgeflip.Runtime;

namespace Ridgeflip.Desktop.Backend;

/// <summary>
/// Wires the presentation layer's names into every run, windowed or not: primitive meshes, generated
/// textures and synthesised sounds for content, and immediate-mode buttons for scripts' <c>ui:</c> inputs.
/// </summary>
internal static class BackendSetup
{
    [ModuleInitializer]
    internal static void Register()
    {
        GameSession.ContentSetup.Add(library =>
        {
            library.Assets.Register<Runtime.Mesh>((_, name) => Primitives.TryParse(name, out var shape) ? Primitives.Create(shape) : null);
            library.Assets.Register<Runtime.Texture2D>((_, name) => Runtime.Texture2D.Generate(name));
            library.Assets.Register<AudioClip>((host, name) =>
            {
                SynthSounds.RegisterAll(host.Audio.Clips);
                return host.Audio.Clips.TryGet(name, out var clip) ? clip : null;
            });
        });
        ScriptPlayer.UiPressers.Add(PressGuiButton);
    }

    /// <summary>A press of an immediate-mode button by caption: the click lands in this frame's draw pass.</summary>
    internal static bool PressGuiButton(Host host, string caption, bool down)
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
}
