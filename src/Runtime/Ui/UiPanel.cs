namespace Ridgeflip.Runtime;

/// <summary>
/// Marks the root of a panel or dialog, or a screen's main group of buttons, for keyboard navigation: the
/// arrows move the focus among its buttons and Enter presses the focused one.
/// </summary>
/// <remarks>
/// A panel is open while it is active in the hierarchy, shown in this input mode (see
/// <see cref="UiGraphic.ShowIn"/>), its scale (and every ancestor's) is not about 0 and no scale tween is
/// taking it (or an ancestor) toward 0. Of the open panels, the most recently opened
/// <see cref="Modal"/> one owns the keys; only while no modal panel is open do the non-modal ones own them,
/// together. With no open panel the arrows and Enter are left to the game. A button belongs to the nearest
/// panel above it, so a dialog nested in a screen's group keeps its buttons to itself.
/// </remarks>
public sealed class UiPanel : Component
{
    /// <summary>While this panel is open, only its buttons are navigable (a dialog); false for a screen's main buttons.</summary>
    public bool Modal { get; set; } = true;

    /// <summary>Whether the panel is open (see the remarks).</summary>
    public bool IsOpen => IsActiveAndEnabled && Host.Ui.IsShown(SceneObject) && !Host.Ui.IsInert(SceneObject);

    /// <summary>When the panel last became open, in the UI system's count; 0 while it is closed.</summary>
    [NotCopied] internal long OpenedOrder;

    /// <summary>The button last focused in this panel, to come back to when the keys return to it.</summary>
    [NotCopied] internal SceneObject? LastFocus;

    protected internal override void OnEnable() => Host.Ui.Register(this);

    protected internal override void OnDisable() => Host.Ui.Unregister(this);
}
