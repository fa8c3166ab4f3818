namespace Ridgeflip.Runtime;

/// <summary>
/// Keeps a text's caption naming what the player presses for an action: the bound key, or the pad's
/// button while a gamepad is in use ("F: FIRE" becomes "Y: FIRE" once the pad moves).
/// </summary>
public sealed class InputHint : Component
{
    /// <summary>The action's name, as <see cref="InputBindings.Actions"/> lists them.</summary>
    public string Action { get; set; } = InputBindings.Fire;

    /// <summary>The caption; <c>{0}</c> stands for the key or button.</summary>
    public string Format { get; set; } = "{0}";

    private UiText? _text;

    protected internal override void OnStart() => _text = SceneObject.GetComponent<UiText>();

    protected internal override void OnUpdate()
    {
        if (_text is null || !InputBindings.IsAction(Action))
        {
            return;
        }
        var input = Host.Input;
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, input.Bindings.HintFor(Action, input.PadInUse).ToUpperInvariant());
        if (text != _text.Text)
        {
            _text.Text = text;
        }
    }
}
