using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>In which input mode a graphic is shown.</summary>
public enum UiShowIn
{
    /// <summary>In both modes.</summary>
    Always,

    /// <summary>Only in phone mode (<see cref="InputService.MouseActsAsTouch"/>): the on-screen controls.</summary>
    Phone,

    /// <summary>Only outside phone mode: key hints.</summary>
    Desktop,
}

/// <summary>Base of the drawn widgets: a colour, and whether the widget takes pointers.</summary>
public abstract class UiGraphic : Component
{
    /// <summary>Red, green, blue, alpha, each 0 to 1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>The widget takes pointers over its rectangle (and hides what lies under it from them).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// The input mode this graphic belongs to. Outside it, the graphic's object and everything under it is
    /// hidden: not drawn, no pointer, not navigable; the objects stay active and their code runs.
    /// </summary>
    public UiShowIn ShowIn { get; set; } = UiShowIn.Always;

    /// <summary>Whether <see cref="ShowIn"/> allows this graphic in that mode.</summary>
    public bool IsShownIn(bool phoneMode) => ShowIn switch
    {
        UiShowIn.Phone => phoneMode,
        UiShowIn.Desktop => !phoneMode,
        _ => true,
    };

    protected internal override void OnEnable() => Host.Ui.Register(this);

    protected internal override void OnDisable() => Host.Ui.Unregister(this);
}
