using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Stack;

/// <summary>
/// One item of the ammunition stack. In the grid its model flies from where it was picked up
/// into the slot; in the trail the item chases the item before it every frame: at a fixed speed
/// along the running and vertical axes, and by a share of the gap sideways, so the trail lags
/// and sways as the leader turns.
/// </summary>
public abstract class StackableBase : Component, IValidatable, IReusable
{
    /// <summary>Squared length under which a spawn position counts as the zero vector: no fly-in.</summary>
    const float ZeroTolerance = 1e-10f;

    /// <summary>The visual child that flies into place.</summary>
    [Authored] internal Node? _model;

    /// <summary>Seconds the fly-in takes.</summary>
    [Authored] internal float _moveDuration;

    /// <summary>World units per second of the trail's chase along the running and vertical axes.</summary>
    [Authored] internal float _forwardMoveSpeed;

    /// <summary>Share of the sideways gap the trail closes per second (capped at the whole gap per frame).</summary>
    [Authored] internal float _horizontalMoveSpeed;

    /// <summary>Where the item sits relative to the node it follows; only y and z are used.</summary>
    [Authored] internal Vector3 _followOffset;

    /// <summary>The node this item chases; null when it does not follow.</summary>
    internal Node? _currentTarget;

    /// <summary>Where the model rests in the item: where the template put it, or the item's origin once it has flown in.</summary>
    Vector3 _modelRest;

    protected override void OnCreated()
    {
        if (_model is not null) _modelRest = _model.LocalPosition;
    }

    /// <summary>
    /// Shifts the model from its resting place by <paramref name="offset"/> (in the item's own
    /// space), for effects that shake the pile; the item itself stays in its place. A fly-in
    /// under way moves the model after this, so the shift shows once the model has landed.
    /// </summary>
    public void SetVisualOffset(Vector3 offset)
    {
        if (_model.Alive()) _model!.LocalPosition = _modelRest + offset;
    }

    /// <summary>Makes the item chase <paramref name="target"/> every frame (null: stop following).</summary>
    public void SetFollowTarget(Node? target) => _currentTarget = target;

    /// <summary>Stops following.</summary>
    public void Drop() => _currentTarget = null;

    /// <summary>An item used again follows nothing until its stack says so.</summary>
    public virtual void ResetForReuse() => _currentTarget = null;

    /// <summary>
    /// Starts the fly-in: the model jumps to <paramref name="position"/> (world space), unless
    /// that is the zero vector, and then eases back to the item's own origin. The tween runs in
    /// local space, so the flight keeps up with the stack as the character moves.
    /// </summary>
    public void SetPosition(Vector3 position)
    {
        if (!_model.Alive()) return;
        if (position.LengthSquared() >= ZeroTolerance) _model!.Position = position;
        _modelRest = Vector3.Zero;
        _model!.LocalMoveTo(Vector3.Zero, _moveDuration);
    }

    protected override void OnFrame()
    {
        var target = _currentTarget;
        if (target is null || !target.Object.IsAlive) return;

        float dt = Time.DeltaTime;
        var node = Node;
        var position = node.Position;
        var leader = target.Position;

        var goal = new Vector3(position.X, leader.Y + _followOffset.Y, leader.Z + _followOffset.Z);
        position = Vectors.MoveTowards(position, goal, _forwardMoveSpeed * dt);

        float share = Math.Clamp(_horizontalMoveSpeed * dt, 0f, 1f);
        position.X += (leader.X - position.X) * share;
        node.Position = position;
    }

    /// <summary>Reports a missing model and negative follow speeds.</summary>
    public virtual void Validate(ValidationReport report)
    {
        if (_model is null) report.Error(nameof(_model), "must name the visual child that flies into place");
        if (_forwardMoveSpeed < 0f) report.Error(nameof(_forwardMoveSpeed), Format.Apply("must not be negative, but is {0}", _forwardMoveSpeed));
        if (_horizontalMoveSpeed < 0f) report.Error(nameof(_horizontalMoveSpeed), Format.Apply("must not be negative, but is {0}", _horizontalMoveSpeed));
    }
}
