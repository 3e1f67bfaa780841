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

    internal override void PointerDown(UiSystem ui) => IsPressed = true;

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
