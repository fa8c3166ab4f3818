using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A line of screen text placed by its object's position: x and y of the world position are fractions of the
/// screen from the bottom left (0.5, 0.5 is the centre), moved by <see cref="PixelOffset"/>.
/// </summary>
/// <remarks>
/// Drawn with <see cref="Color"/> multiplied by <see cref="MaterialColor"/>; code that colours "the label's
/// material" sets the latter. A disabled label is hidden. Labels draw over the widgets.
/// </remarks>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = string.Empty;

    public Vector4 Color { get; set; } = Vector4.One;

    public Vector4 MaterialColor { get; set; } = Vector4.One;

    /// <summary>Line height in pixels of the 720-pixel reference height; 0 picks the default size.</summary>
    public int FontSize { get; set; }

    /// <summary>Which point of the text sits on the label's position.</summary>
    public TextAlignment Anchor { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Pixels to the right and upward.</summary>
    public Vector2 PixelOffset { get; set; }

    /// <summary>The colour the text is drawn in.</summary>
    public Vector4 DrawColor => Color * MaterialColor;

    protected internal override void OnEnable() => Host.Ui.Register(this);

    protected internal override void OnDisable() => Host.Ui.Unregister(this);

    /// <summary>The anchor point on the screen, in pixels from the top left.</summary>
    public Vector2 ScreenPoint
    {
        get
        {
            var p = Transform.Position;
            var screen = Host.Screen;
            return new Vector2(p.X * screen.Width + PixelOffset.X, (1f - p.Y) * screen.Height - PixelOffset.Y);
        }
    }
}
