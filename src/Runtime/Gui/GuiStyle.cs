namespace Ridgeflip.Runtime;

/// <summary>Look of one kind of immediate-mode element: font size, text colour, alignment, padding and background.</summary>
[CopiedByValue]
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleLeft;

    /// <summary>Space between the element's edge and its content, on every side.</summary>
    public float Padding { get; set; } = 3f;

    /// <summary>Background fill; fully transparent draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    public bool WordWrap { get; set; }

    public GuiStyle Copy() => (GuiStyle)MemberwiseClone();
}

/// <summary>A set of styles for the immediate-mode elements, selected as the interface's current skin.</summary>
[CopiedByValue]
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new();

    public GuiStyle Button { get; set; } = new() { Alignment = TextAlignment.MiddleCenter, Padding = 5f, Background = new Color(0.32f, 0.34f, 0.38f, 0.95f) };

    public GuiStyle Toggle { get; set; } = new() { Padding = 2f };

    public GuiStyle Box { get; set; } = new() { Alignment = TextAlignment.UpperCenter, Padding = 6f, Background = new Color(0.16f, 0.17f, 0.2f, 0.7f) };

    public GuiStyle Window { get; set; } = new() { Alignment = TextAlignment.UpperCenter, Padding = 8f, Background = new Color(0.08f, 0.09f, 0.11f, 0.86f) };

    /// <summary>Pixels between two elements of a group.</summary>
    public float Spacing { get; set; } = 4f;

    /// <summary>Height of a window's title bar.</summary>
    public float TitleHeight { get; set; } = 20f;

    /// <summary>A style by the name the layout calls use ("box", "button", "label", "toggle", "window").</summary>
    public GuiStyle? Find(string? name) => name?.ToLowerInvariant() switch
    {
        null or "" => null,
        "box" => Box,
        "button" => Button,
        "label" => Label,
        "toggle" => Toggle,
        "window" => Window,
        _ => null,
    };

    public GuiSkin Copy() => new()
    {
        Label = Label.Copy(),
        Button = Button.Copy(),
        Toggle = Toggle.Copy(),
        Box = Box.Copy(),
        Window = Window.Copy(),
        Spacing = Spacing,
        TitleHeight = TitleHeight,
    };
}
