using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

/// <summary>
/// A widget that takes the pointer: the topmost one under a press receives it until release,
/// and hides whatever lies below. Only widgets with a <see cref="UiRect"/> on an overlay canvas
/// are found by the pointer. The engine's own kinds are <see cref="Button"/>,
/// <see cref="InputField"/> and <see cref="DragArea"/>.
/// </summary>
public abstract class PointerTarget : Component
{
    private protected PointerTarget() { }

    /// <summary>When off the widget still takes presses, so nothing below gets them, but does nothing with them.</summary>
    [Authored] public bool Interactable = true;

    /// <summary>The keyboard's and the gamepad's focus is on the widget (see <see cref="UiSystem.KeyFocus"/>); the platform shows it.</summary>
    public bool HasKeyFocus => Scene is { } scene && ReferenceEquals(scene.Ui.KeyFocus, this);

    /// <summary>A press began over the widget.</summary>
    internal virtual void PointerDown(UiSystem ui) { }

    /// <summary>The held pointer moved by <paramref name="delta"/> window pixels; <paramref name="over"/> tells whether this widget is still the topmost one under it.</summary>
    internal virtual void PointerMove(Vector2 delta, bool over) { }

    /// <summary>The press ended; <paramref name="over"/> tells whether it ended over this widget.</summary>
    internal virtual void PointerUp(bool over) { }

    /// <summary>The press was lost (finger cancelled, widget switched off) and ends without effect.</summary>
    internal virtual void PointerCancel() { }
}
