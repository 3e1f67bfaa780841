using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

/// <summary>
/// A widget that is clicked by a press that begins and ends over it, with nothing above it
/// taking the pointer. The platform shows <see cref="IsHovered"/> and <see cref="IsPressed"/>.
/// </summary>
public class Button : PointerTarget
{
    /// <summary>Raised by each click, through input or <see cref="Click"/>.</summary>
    [Authored] public readonly SceneEvent OnClick = new();

    /// <summary>
    /// Raised when a press begins over the button (the pointer going down, before any release)
    /// and by a key that presses it (just before its click): for an action that must not wait
    /// for the finger to come up, such as starting a run.
    /// </summary>
    [Authored] public readonly SceneEvent OnPress = new();

    /// <summary>
    /// When nothing has the keyboard's focus and this button is the first to take it, the first
    /// Enter, Space or gamepad A presses it at once instead of only showing the ring: for a button
    /// that fills the window and starts what comes next, so that one key starts it. False unless
    /// authored.
    /// </summary>
    [Authored] public bool PressOnFirstKey;

    /// <summary>The mouse is over the button and nothing above it takes the pointer.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A press that began on the button is held over it.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Clicks the button from code; nothing happens while it is not interactable, inactive or disabled.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>A key pressed the button: its press, then its click; nothing while it is not interactable, inactive or disabled.</summary>
    internal void KeyPress()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnPress.Invoke();
        // The press may have switched the button off (its panel closed); the click then does not come.
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    internal override void PointerDown(UiSystem ui)
    {
        IsPressed = true;
        if (Interactable && IsActiveAndEnabled) OnPress.Invoke();
    }

    internal override void PointerMove(Vector2 delta, bool over) => IsPressed = over;

    internal override void PointerUp(bool over)
    {
        IsPressed = false;
        if (over) Click();
    }

    internal override void PointerCancel() => IsPressed = false;

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
