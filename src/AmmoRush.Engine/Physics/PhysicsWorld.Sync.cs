using System.Numerics;

namespace AmmoRush.Engine.Physics;

// Copying poses between nodes and Jitter bodies around the simulation.
public sealed partial class PhysicsWorld
{
    // How far a collider may move against its body's node (a millimetre; half a degree) before
    // the body is rebuilt: far from the origin, float noise alone is a good part of a millimetre's tenth.
    const float RelativeMoveTolerance = 1e-3f;
    const float RelativeTurnTolerance = 1e-5f;

    /// <summary>
    /// Static colliders move to their nodes; colliders whose size, centre or place in their body
    /// changed are reshaped. Returns whether any live collider is a trigger.
    /// </summary>
    bool SyncColliders()
    {
        bool anyTrigger = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape is null)
            {
                // Left out while its body left; back in if it is still live.
                if (IsLive(c)) Reattach(c, FindOwner(c));
                continue;
            }
            if (c.IsTrigger != c.TriggerFlag)
            {
                c.TriggerFlag = c.IsTrigger;
                _triggers.MarkMoved(c);
                _stirred = true;
            }
            anyTrigger |= c.TriggerFlag;

            var node = c.LiveNode!;
            int version = node.PoseVersion;
            int ownerVersion = c.OwnerNode is { } ownerNode ? ownerNode.PoseVersion : 0;
            if (c.InSync && version == c.SyncedPoseVersion && ownerVersion == c.SyncedOwnerPoseVersion && c.SettingsAsNoted())
                continue;

            var scale = node.LossyScale;
            var dims = c.Measure(Vector3.Abs(scale));
            var centre = c.ScaledCentre(scale);
            if (c.Owner is { } owner)
            {
                if (dims != c.Dims || centre != c.ScaledCenter || MovedInBody(c, owner)) MarkDirty(owner);
                else KeepInSync(c, version, ownerVersion);
                continue;
            }
            bool reshaped = dims != c.Dims || centre != c.ScaledCenter;
            if (reshaped)
            {
                c.Resize(c.Inner!, dims);
                c.Dims = dims;
                c.ScaledCenter = centre;
                c.MinWidth = c.Width(dims);
            }
            var position = node.Position;
            var rotation = node.Rotation;
            if (reshaped || position != c.SyncedPosition || rotation != c.SyncedRotation)
            {
                PlaceStatic(c, position, rotation);
                _triggers.MarkMoved(c);
            }
            // A value that is not a number never equals itself: such a collider is looked at in
            // full every step, as it would be without the skip.
            if (dims == c.Dims && centre == c.ScaledCenter && position == c.SyncedPosition && rotation == c.SyncedRotation)
                KeepInSync(c, version, ownerVersion);
        }
        RebuildDirtyBodies();
        return anyTrigger;
    }

    /// <summary>Notes what the collider was just found in step with (see <see cref="Collider.InSync"/>).</summary>
    static void KeepInSync(Collider c, int version, int ownerVersion)
    {
        c.InSync = true;
        c.SyncedPoseVersion = version;
        c.SyncedOwnerPoseVersion = ownerVersion;
        c.NoteSettings();
    }

    /// <summary>True when a collider on a child node has moved against its body's node.</summary>
    static bool MovedInBody(Collider c, RigidBody owner)
    {
        if (c.Node == owner.Node) return false;
        var inverse = Quaternion.Conjugate(owner.Node.Rotation);
        var position = Rotate(c.Node.Position - owner.Node.Position, inverse);
        var rotation = inverse * c.Node.Rotation;
        return Vector3.DistanceSquared(position, c.SyncedPosition) > RelativeMoveTolerance * RelativeMoveTolerance
            || MathF.Abs(Quaternion.Dot(rotation, c.SyncedRotation)) < 1f - RelativeTurnTolerance;
    }

    /// <summary>
    /// Kinematic bodies move to their nodes (their velocity is the node's motion); a simulated
    /// body whose node game code has moved since the last step starts again from there.
    /// </summary>
    void SyncBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var node = rb.LiveNode!;
            if (rb.PoseInSync && node.PoseVersion == rb.SyncedPoseVersion)
            {
                if (rb.IsKinematic && dt > 0f)
                {
                    rb.KinematicVelocity = Vector3.Zero;
                    rb.KinematicAngularVelocity = Vector3.Zero;
                }
                continue;
            }
            var position = node.Position;
            var rotation = node.Rotation;
            bool moved = position != rb.SyncedPosition || rotation != rb.SyncedRotation;
            if (rb.IsKinematic && dt > 0f)
            {
                var step = position - rb.SyncedPosition;
                bool teleport = step.LengthSquared() > MaxSweepDistance * MaxSweepDistance;
                rb.KinematicVelocity = moved && !teleport ? step / dt : Vector3.Zero;
                rb.KinematicAngularVelocity = moved && !teleport ? AngularVelocity(rb.SyncedRotation, rotation, dt) : Vector3.Zero;
            }
            if (moved) Teleport(rb, position, rotation);
            else KeepPose(rb);
        }
    }

    /// <summary>
    /// Notes the pose version of the body's node, just after its synced pose was read from the
    /// node. A pose that is not a number never equals itself, so such a body is compared in full
    /// every step, as it would be without the version.
    /// </summary>
    static void KeepPose(RigidBody rb)
    {
        rb.SyncedPoseVersion = rb.Node.PoseVersion;
        rb.PoseInSync = !IsNaN(rb.SyncedPosition) && !IsNaN(rb.SyncedRotation);
    }

    // A sum of squares is not a number only when a component is not (infinities add up to infinity).
    static bool IsNaN(Vector3 v) => float.IsNaN(Vector3.Dot(v, v));
    static bool IsNaN(Quaternion q) => float.IsNaN(Quaternion.Dot(q, q));

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle / dt);
    }

    /// <summary>Forces gathered since the last step act over this step.</summary>
    void ApplyForces(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.PendingForce == Vector3.Zero) continue;
            if (!rb.IsKinematic)
            {
                rb.Body!.ApplyImpulse((rb.PendingForce * dt).ToJitter());
                _stirred = true;
            }
            rb.PendingForce = Vector3.Zero;
        }
    }

    /// <summary>Moving simulated bodies write their poses to their nodes, parents before children.</summary>
    void WriteBack()
    {
        SortBodiesByDepth();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic || !body.IsActive) continue;
            var rotation = JitterRotation(body);
            var node = rb.LiveNode!;
            node.Rotation = rotation;
            node.Position = JitterPosition(body) - Rotate(rb.ComOffset, rotation);
            // Kept as the node reads back, so that next step sees no move by game code.
            rb.SyncedPosition = node.Position;
            rb.SyncedRotation = node.Rotation;
            KeepPose(rb);
            MarkCollidersMoved(rb);
        }
    }

    /// <summary>Insertion sort by depth in the hierarchy: the order rarely changes, so this is one pass.</summary>
    void SortBodiesByDepth()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            int depth = 0;
            for (var n = _bodies[i].LiveNode!.Parent; n is not null; n = n.Parent) depth++;
            _bodies[i].Depth = depth;
        }
        for (int i = 1; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > rb.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = rb;
        }
    }
}
