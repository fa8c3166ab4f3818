using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>Base of the drawn widgets: a colour, and whether the widget takes pointers.</summary>
public abstract class UiGraphic : Component
{
    /// <summary>Red, green, blue, alpha, each 0 to 1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>The widget takes pointers over its rectangle (and hides what lies under it from them).</summary>
    public bool RaycastTarget { get; set; } = true;

    protected internal override void OnEnable() => Host.Ui.Register(this);

    protected internal override void OnDisable() => Host.Ui.Unregister(this);
}
