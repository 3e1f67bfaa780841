using System.Numerics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Lets the player turn an inspected object by dragging over an interface area: it sits on an
/// object with a <see cref="DragArea"/> and hears its drags while enabled. Dragging sideways
/// turns the item about the vertical axis, up or down tilts it about the world x axis.
/// Inspection is either on from the first frame (<see cref="_startEnabled"/>) or never.
/// </summary>
public class Item3DInspector : Component
{
    /// <summary>Switch inspection on before the first frame.</summary>
    [Authored] public bool _startEnabled;

    /// <summary>The object that is turned.</summary>
    [Authored] public SceneObject? _inspectedItem;

    /// <summary>Degrees per pixel of drag per second of frame time.</summary>
    [Authored] public float _inspectionSpeed = 50f;

    DragArea? _dragArea;

    // Drags are dispatched with the input, before the frame's clock advances; they are turned
    // in this component's per-frame step, by this frame's time.
    Vector2 _pendingDrag;
    bool _hasPendingDrag;

    /// <summary>Whether drags turn the item.</summary>
    public bool InspectEnabled { get; private set; }

    /// <summary>Replaces the object that is turned (null leaves none); whether inspection is on does not change.</summary>
    public void SetInspectedItem(SceneObject? obj) => _inspectedItem = obj;

    protected override void OnEnabled()
    {
        _dragArea = GetComponent<DragArea>();
        if (_dragArea is not null) _dragArea.Dragged += OnDrag;
    }

    protected override void OnDisabled()
    {
        if (_dragArea is not null) _dragArea.Dragged -= OnDrag;
        _dragArea = null;
        _pendingDrag = Vector2.Zero;
        _hasPendingDrag = false;
    }

    protected override void OnFirstFrame()
    {
        if (_startEnabled) InspectEnabled = true;
    }

    /// <summary>
    /// One pointer-drag event: <paramref name="delta"/> is the pointer's movement in pixels since
    /// the previous one. In this frame's per-frame step the item's world Euler angles become
    /// (x + dy × k, y + dx × k, z), with k = this frame's time × <see cref="_inspectionSpeed"/>;
    /// several drags in one frame add up. A drag while the game is paused turns nothing, since
    /// no game time passes then.
    /// </summary>
    public virtual void OnDrag(Vector2 delta)
    {
        if (!InspectEnabled || !_inspectedItem.Alive() || Runtime.Paused) return;
        _pendingDrag += delta;
        _hasPendingDrag = true;
    }

    protected override void OnFrame()
    {
        if (!_hasPendingDrag) return;
        var delta = _pendingDrag;
        _pendingDrag = Vector2.Zero;
        _hasPendingDrag = false;
        if (!InspectEnabled || !_inspectedItem.Alive()) return;
        float k = Time.DeltaTime * _inspectionSpeed;
        var node = _inspectedItem!.Node;
        var euler = node.EulerAngles;
        node.EulerAngles = new Vector3(euler.X + delta.Y * k, euler.Y + delta.X * k, euler.Z);
    }
}
