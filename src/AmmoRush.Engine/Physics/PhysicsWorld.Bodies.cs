using System.Numerics;
using AmmoRush.Engine.World;
using Jitter2.Dynamics;

namespace AmmoRush.Engine.Physics;

// Rigid bodies going live and leaving, and switching between kinematic and simulated.
public sealed partial class PhysicsWorld
{
    readonly List<RigidBody> _bodies = new();
    readonly List<Collider> _scratchColliders = new();

    internal void Register(RigidBody rb)
    {
        if (rb.World is not null) return;
        _stirred = true;
        var body = JitterWorld.CreateRigidBody();
        body.Tag = rb;
        body.Friction = Friction;
        body.Restitution = Restitution;
        body.AffectedByGravity = rb.UseGravity;
        body.MotionType = rb.JitterMotionType;
        rb.Body = body;
        rb.World = this;
        rb.LiveNode = rb.Node;
        ApplyDamping(rb);
        rb.KinematicVelocity = Vector3.Zero;
        rb.KinematicAngularVelocity = Vector3.Zero;
        _bodies.Add(rb);

        // The colliders below this body that have no nearer body now belong to it.
        _scratchColliders.Clear();
        CollectColliders(rb.Object, _scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            var owner = FindOwner(c);
            if (owner != c.Owner || c.Shape is null) Reattach(c, owner);
        }
        _scratchColliders.Clear();
        MarkDirty(rb);
        RebuildDirtyBodies();
        rb.ApplyStoredVelocity();
        BuildPendingJoints();
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.World != this || rb.Body is not { } body) return;
        _stirred = true;
        TearDownJointsOf(rb);
        rb.StoreVelocity();

        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Colliders);
        rb.Colliders.Clear();
        _dirtyBodies.Remove(rb);
        JitterWorld.Remove(body); // takes its shapes out of the world too
        rb.Body = null;
        rb.World = null;
        rb.LiveNode = null;
        rb.PoseInSync = false;
        _bodies.Remove(rb);

        // Colliders that stay live go to the next body up, or become static. Those on objects
        // being switched off are left out: their own disable step follows.
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            c.Owner = null;
            c.OwnerNode = null;
            c.Shape = null;
            c.Inner = null;
            if (IsLive(c)) Reattach(c, FindOwner(c));
        }
        _scratchColliders.Clear();
        RebuildDirtyBodies();
    }

    static bool IsLive(Component c) => c.EnableDelivered && !c.IsDestroyed && c.Object.ActiveInHierarchyCached;

    void CollectColliders(SceneObject obj, List<Collider> into)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c.World == this) into.Add(c);
        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) CollectColliders(node.GetChild(i).Object, into);
    }

    internal void ApplyDamping(RigidBody rb)
    {
        if (rb.Body is not { } body) return;
        body.Damping = (body.Damping.linear, rb.AngularDamping);
        _stirred = true;
    }

    /// <summary>Switches a live body between kinematic and simulated where it stands.</summary>
    internal void ApplyMotionType(RigidBody rb)
    {
        if (rb.Body is not { } body) return;
        var node = rb.Node;
        if (rb.IsKinematic)
        {
            rb.KinematicVelocity = body.Velocity.ToNumerics();
            rb.KinematicAngularVelocity = body.AngularVelocity.ToNumerics();
            body.MotionType = MotionType.Kinematic;
            body.Velocity = default;
            body.AngularVelocity = default;
            Teleport(rb, node.Position, node.Rotation);
        }
        else
        {
            // The node may have moved since the last step; the body starts from where the node is,
            // moving as the node did.
            Teleport(rb, node.Position, node.Rotation);
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(rb.Mass);
            body.Velocity = rb.KinematicVelocity.ToJitter();
            body.AngularVelocity = rb.KinematicAngularVelocity.ToJitter();
            body.SetActivationState(true);
        }
    }

    /// <summary>Puts the body where its node is now (<paramref name="position"/> and <paramref name="rotation"/> read from it).</summary>
    void Teleport(RigidBody rb, Vector3 position, Quaternion rotation)
    {
        Place(rb.Body!, position, rotation, rb.ComOffset);
        rb.SyncedPosition = position;
        rb.SyncedRotation = rotation;
        KeepPose(rb);
        MarkCollidersMoved(rb);
    }

    void MarkCollidersMoved(RigidBody rb)
    {
        var colliders = rb.Colliders;
        for (int i = 0; i < colliders.Count; i++) _triggers.MarkMoved(colliders[i]);
    }
}
