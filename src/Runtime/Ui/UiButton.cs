using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>The look a button shows; the renderer tints the button's graphic with the matching colour.</summary>
public enum UiButtonState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A clickable widget: a pointer down and up on it, or a press by code or script, fires <see cref="OnClick"/>
/// while it is interactable. A button that is not interactable still takes the pointer (nothing under it
/// is clicked) and does nothing.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>What a click does: bindings from content, then listeners added by code.</summary>
    public UiEvent OnClick { get; set; } = new();

    public Vector4 NormalColor { get; set; } = Vector4.One;

    public Vector4 HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Vector4 PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Vector4 DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The look of this frame: disabled, pressed (a pointer is held on it), highlighted (the mouse is over it, or it has the keyboard focus) or normal.</summary>
    public UiButtonState State
    {
        get
        {
            if (!Interactable)
            {
                return UiButtonState.Disabled;
            }
            if (Host.Ui.IsPressed(SceneObject))
            {
                return UiButtonState.Pressed;
            }
            return Host.Ui.IsHovered(SceneObject) || (Host.Ui.Focused == SceneObject && !Host.Ui.PhoneMode) ? UiButtonState.Highlighted : UiButtonState.Normal;
        }
    }

    /// <summary>The tint of <see cref="State"/>.</summary>
    public Vector4 CurrentColor => State switch
    {
        UiButtonState.Disabled => DisabledColor,
        UiButtonState.Pressed => PressedColor,
        UiButtonState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    /// <summary>Fires the click as if the button were clicked (when interactable).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke(Host, this, null, "click");
        }
    }

    internal void Click(PointerEventData data)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke(Host, this, data, "click");
        }
    }

    protected internal override void OnCloned(Component original) => OnClick.DetachListeners();

    protected internal override void OnEnable() => Host.Ui.Register(this);

    protected internal override void OnDisable() => Host.Ui.Unregister(this);
}
