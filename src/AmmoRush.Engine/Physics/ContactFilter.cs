using Jitter2.Collision;

namespace AmmoRush.Engine.Physics;

/// <summary>
/// Keeps Jitter from making contacts where there must be none: with trigger volumes, and
/// between two bodies linked by a joint (a ragdoll's limbs overlap at their joints).
/// </summary>
internal sealed class ContactFilter(PhysicsWorld physics) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        var ca = a.Collider;
        var cb = b.Collider;
        if (ca.TriggerFlag || cb.TriggerFlag) return false;
        return ca.Owner is not { JointCount: > 0 } ra || cb.Owner is not { JointCount: > 0 } rb || !physics.AreJointed(ra, rb);
    }
}
