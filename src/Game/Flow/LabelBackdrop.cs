using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Shows a screen label's text on a backdrop of widgets while the label shows, so it stays legible over a
/// bright sky. Screen labels are drawn under the widgets, so while the backdrop is up it draws the text and
/// the label itself is made clear; the label keeps its text and its enabled flag for whoever reads them.
/// </summary>
public sealed class LabelBackdrop : Component
{
    /// <summary>The label whose text the backdrop carries.</summary>
    public TextLabel label = null!;

    /// <summary>The widget text on the backdrop that repeats the label's text.</summary>
    public UiText text = null!;

    private Vector4? _labelColor;

    /// <summary>True while the backdrop carries the label's text.</summary>
    public bool Showing { get; private set; }

    protected override void OnLateUpdate()
    {
        bool show = label.Exists() && label.Enabled && label.Text.Length > 0;
        if (show)
        {
            _labelColor ??= label.Color;
            text.Text = label.Text;
            text.Color = _labelColor.Value * label.MaterialColor;
            label.Color = _labelColor.Value with { W = 0f };
        }
        else if (_labelColor is { } restored && label.Exists())
        {
            label.Color = restored;
            _labelColor = null;
        }
        if (show != Showing)
        {
            Showing = show;
            foreach (var g in SceneObject.GetComponentsInChildren<UiGraphic>(includeInactive: true))
            {
                g.Enabled = show;
            }
        }
    }

    protected override void OnStart()
    {
        foreach (var g in SceneObject.GetComponentsInChildren<UiGraphic>(includeInactive: true))
        {
            g.Enabled = false;
        }
    }
}
