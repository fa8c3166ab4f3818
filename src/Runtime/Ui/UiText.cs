using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>Where text sits in its rectangle (widgets) or against its anchor point (screen labels).</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Text in a widget rectangle; "\n" breaks lines.</summary>
public sealed class UiText : UiGraphic
{
    public UiText()
    {
        Color = new Vector4(0.2f, 0.2f, 0.2f, 1f);
        RaycastTarget = false;
    }

    public string Text { get; set; } = string.Empty;

    /// <summary>Height of a line in reference pixels.</summary>
    public int FontSize { get; set; } = 14;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
}
