using System.Numerics;
using AmmoRush.Engine.World;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace AmmoRush.Engine.Physics;

/// <summary>
/// Holds the two bodies together at the anchor and lets them turn about <see cref="Axis"/>
/// only, within <see cref="MinAngle"/> to <see cref="MaxAngle"/> degrees of the pose they had
/// when the joint was built (when <see cref="UseLimits"/> is set).
/// </summary>
public sealed class HingeJoint : Joint
{
    /// <summary>The turning axis in this object's local space.</summary>
    [Authored] public Vector3 Axis = Vector3.UnitX;

    /// <summary>Whether the turn is held within <see cref="MinAngle"/> to <see cref="MaxAngle"/>.</summary>
    [Authored] public bool UseLimits;

    /// <summary>Lower limit in degrees.</summary>
    [Authored] public float MinAngle = -90f;

    /// <summary>Upper limit in degrees.</summary>
    [Authored] public float MaxAngle = 90f;

    Jitter2.Dynamics.Constraints.HingeJoint? _hinge;

    internal override void Build(Jitter2.World world, JBody body, JBody connected, Vector3 anchor)
    {
        var axis = Node.TransformDirection(Axis);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        var limit = UseLimits
            ? new AngularLimit(JAngle.FromDegree(MathF.Min(MinAngle, MaxAngle)), JAngle.FromDegree(MathF.Max(MinAngle, MaxAngle)))
            : AngularLimit.Full;
        _hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, body, connected, anchor.ToJitter(), axis.ToJitter(), limit, JointDrive.None);
    }

    internal override void TearDown(Jitter2.World world)
    {
        if (_hinge is not null)
        {
            bool live = true;
            foreach (var constraint in _hinge.Constraints) live &= constraint.IsValid;
            if (live) _hinge.Remove();
        }
        _hinge = null;
    }
}
