namespace Ridgeflip.Runtime;

/// <summary>
/// What Escape does on a screen or in a dialog: "go back". <see cref="OnBack"/> runs when Escape goes down
/// and this component is in charge.
/// </summary>
/// <remarks>
/// A UiBack belongs to the nearest modal <see cref="UiPanel"/> at or above it, or to the screen when there is
/// none. While a modal panel is open, Escape runs the UiBacks of the panel that owns the keys (a dialog's
/// close); while none is open, it runs the screen's (the menu's way back). So one Escape never both closes a
/// dialog and leaves the screen under it. The key stays readable by game code.
/// </remarks>
public sealed class UiBack : Component
{
    /// <summary>What going back does: bindings from content, then listeners added by code.</summary>
    public UiEvent OnBack { get; set; } = new();

    protected internal override void OnCloned(Component original) => OnBack.DetachListeners();

    protected internal override void OnEnable() => Host.Ui.Register(this);

    protected internal override void OnDisable() => Host.Ui.Unregister(this);
}
