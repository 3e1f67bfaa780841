using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;

namespace AmmoRush.Game.Cameras;

/// <summary>
/// Makes its object trail a target node at a bounded speed, keeping an offset, in world or in
/// local space; without a target it can return to a fixed position. It has no easing: it moves
/// at constant speed until it arrives, so a fast target leaves it behind.
/// </summary>
public class PositionFollower : Component
{
    /// <summary>Follow in local coordinates (relative to each node's parent): suits a target that shares the follower's parent.</summary>
    [Authored] public bool _useLocalSpace;

    /// <summary>The node to trail; may be empty.</summary>
    [Authored] public Node? _target;

    /// <summary>Added to the target's position to make the goal.</summary>
    [Authored] public Vector3 _offset;

    /// <summary>The most the object moves per second, in units.</summary>
    [Authored] public float _followSpeed;

    /// <summary>Without a target, move to <see cref="_defaultPosition"/>.</summary>
    [Authored] public bool _useDefaultPosition;

    /// <summary>The goal when there is no target, in the same space.</summary>
    [Authored] public Vector3 _defaultPosition;

    /// <summary>Authored with the others; no operation reads it.</summary>
    [Authored] public Vector3 _savedPosition;

    protected override void OnFrame()
    {
        Vector3 goal;
        if (_target.Alive()) goal = (_useLocalSpace ? _target!.LocalPosition : _target!.Position) + _offset;
        else if (_useDefaultPosition) goal = _defaultPosition;
        else return;

        var node = Node;
        float step = _followSpeed * Time.DeltaTime;
        if (_useLocalSpace) node.LocalPosition = Vectors.MoveTowards(node.LocalPosition, goal, step);
        else node.Position = Vectors.MoveTowards(node.Position, goal, step);
    }
}
