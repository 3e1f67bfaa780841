using System.Numerics;

namespace AmmoRush.Engine.Ui;

/// <summary>
/// A widget that reports a held press as a drag: <see cref="DragBegan"/> when the press begins
/// over it, <see cref="Dragged"/> with the movement in window pixels since the last report each
/// frame the pointer moves (wherever it goes), and <see cref="DragEnded"/> at release or loss.
/// </summary>
public class DragArea : PointerTarget
{
    public event Action? DragBegan;

    /// <summary>The pointer's movement since the last report, in window pixels (y up).</summary>
    public event Action<Vector2>? Dragged;

    public event Action? DragEnded;

    public bool IsDragging { get; private set; }

    internal override void PointerDown(UiSystem ui)
    {
        IsDragging = true;
        DragBegan?.Invoke();
    }

    internal override void PointerMove(Vector2 delta, bool over)
    {
        if (delta != Vector2.Zero) Dragged?.Invoke(delta);
    }

    internal override void PointerUp(bool over) => End();

    internal override void PointerCancel() => End();

    void End()
    {
        if (!IsDragging) return;
        IsDragging = false;
        DragEnded?.Invoke();
    }
}
