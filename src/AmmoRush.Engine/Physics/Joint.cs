using System.Numerics;
using AmmoRush.Engine.World;
using JBody = Jitter2.Dynamics.RigidBody;

namespace AmmoRush.Engine.Physics;

/// <summary>
/// Base of the joints: links the <see cref="RigidBody"/> on this object to
/// <see cref="ConnectedBody"/> (or to the world, when that is null) at <see cref="Anchor"/>.
/// The joint is built once both bodies are live, from their poses at that moment; bodies
/// linked by a joint do not collide with each other.
/// </summary>
public abstract class Joint : Component
{
    /// <summary>The other body; null links this body to a fixed point in the world.</summary>
    [Authored] public RigidBody? ConnectedBody;

    /// <summary>The linking point, in this object's local space.</summary>
    [Authored] public Vector3 Anchor;

    internal PhysicsWorld? World;
    internal RigidBody? BuiltBody;
    internal RigidBody? BuiltConnected;

    /// <summary>True while the joint acts on its bodies.</summary>
    public bool IsBuilt => BuiltBody is not null;

    /// <summary>Creates the Jitter constraints between two live bodies.</summary>
    internal abstract void Build(Jitter2.World world, JBody body, JBody connected, Vector3 anchor);

    /// <summary>Removes the Jitter constraints, when they are still in the world.</summary>
    internal abstract void TearDown(Jitter2.World world);

    protected internal override void OnEnabled() => Scene?.Physics.Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);
}
