using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

/// <summary>
/// An editable line of text. A press on it gives it the keyboard focus (see
/// <see cref="UiSystem.FocusedField"/>), which receives the frame's
/// <see cref="Input.InputState.TypedText"/> in the input phase; a press anywhere else takes the
/// focus away.
/// </summary>
public class InputField : PointerTarget
{
    [Authored] string _text = string.Empty;

    /// <summary>Raised after <see cref="Text"/> changes to a different value.</summary>
    [Authored] public readonly SceneEvent OnValueChanged = new();

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value == _text) return;
            _text = value;
            OnValueChanged.Invoke();
        }
    }

    /// <summary>The field receives typed text.</summary>
    public bool IsFocused => Scene is { } scene && scene.Ui.FocusedField == this;

    internal override void PointerDown(UiSystem ui) => ui.Focus(this);
}
