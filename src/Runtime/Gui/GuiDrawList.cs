namespace Ridgeflip.Runtime;

public enum GuiCommandKind
{
    Fill,
    Outline,
    Text,
}

/// <summary>One thing the immediate-mode draw pass asks the window to draw; colours already carry the tints.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, Color Color, string? Text = null, int FontSize = 0, TextAlignment Alignment = TextAlignment.UpperLeft, bool WordWrap = false);

/// <summary>Measures text for layout; the window installs its font's metrics, headless runs use an estimate.</summary>
public interface ITextMeasure
{
    /// <summary>Width and height in pixels of <paramref name="text"/> (lines split at '\n').</summary>
    System.Numerics.Vector2 Measure(string text, int fontSize);
}

/// <summary>Text metrics close to the window's default font, so headless layout matches the window's closely.</summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public static EstimatedTextMeasure Instance { get; } = new();

    public System.Numerics.Vector2 Measure(string text, int fontSize)
    {
        int lines = 1, longest = 0, current = 0;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            longest = Math.Max(longest, current);
        }
        return new System.Numerics.Vector2(longest * fontSize * 0.6f, lines * fontSize * 1.2f);
    }
}
