using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace AmmoRush.Engine.Physics;

/// <summary>Holds the two bodies together at the anchor and lets them turn freely about it.</summary>
public sealed class BallSocketJoint : Joint
{
    BallSocket? _socket;

    internal override void Build(Jitter2.World world, JBody body, JBody connected, Vector3 anchor)
    {
        _socket = world.CreateConstraint<BallSocket>(body, connected);
        _socket.Initialize(anchor.ToJitter());
    }

    internal override void TearDown(Jitter2.World world)
    {
        if (_socket is { IsValid: true }) world.Remove(_socket);
        _socket = null;
    }
}
