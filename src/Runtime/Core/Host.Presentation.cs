namespace Ridgeflip.Runtime;

public sealed partial class Host
{
    /// <summary>Drawable state: renderers, lights, cameras, particle emitters and the scene's sky and fog.</summary>
    public GraphicsState Graphics { get; private set; } = null!;

    /// <summary>The immediate-mode interface, run by the host in two passes per frame.</summary>
    public ImmediateGui Gui { get; private set; } = null!;

    /// <summary>The camera on "Main Camera", or null.</summary>
    public Camera? MainCamera => Graphics.MainCamera;

    partial void InitPresentation()
    {
        Graphics = new GraphicsState();
        Gui = new ImmediateGui(Log, Input, Screen);
        GuiPasses = Gui;
    }

    /// <summary>Changes the screen size (the window was resized); layout and projection follow.</summary>
    public void ResizeScreen(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Screen.Width = width;
        Screen.Height = height;
        Input.ScreenWidth = width;
        Input.ScreenHeight = height;
    }
}
