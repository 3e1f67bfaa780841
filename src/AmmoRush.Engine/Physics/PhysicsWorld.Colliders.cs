using System.Numerics;
using AmmoRush.Engine.World;
using Jitter2.Dynamics;

namespace AmmoRush.Engine.Physics;

// Colliders going live and leaving, and the shapes that stand for them in the Jitter world.
public sealed partial class PhysicsWorld
{
    readonly List<Collider> _colliders = new();

    /// <summary>The colliders in the world now (tests tell frames in which one left it).</summary>
    internal int ColliderCount => _colliders.Count;
    readonly List<RigidBody> _dirtyBodies = new();
    uint _nextColliderId;

    internal void Register(Collider c)
    {
        if (c.World is not null) return;
        _ = JitterWorld;
        c.World = this;
        c.LiveNode = c.Node;
        c.Id = ++_nextColliderId;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        ListByLayer(c);
        Reattach(c, FindOwner(c));
        RebuildDirtyBodies();
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        Detach(c);
        RebuildDirtyBodies();
        _triggers.EndPairsOf(c);
        UnlistByLayer(c);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Index] = moved;
        moved.Index = c.Index;
        _colliders.RemoveAt(last);
        c.World = null;
        c.LiveNode = null;
        c.Index = -1;
        c.Moved = false;
    }

    /// <summary>The nearest live rigid body on the collider's object or above it.</summary>
    static RigidBody? FindOwner(Collider c)
    {
        for (var node = c.Node; node is not null; node = node.Parent)
        {
            var components = node.Object.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody { Body: not null } body) return body;
        }
        return null;
    }

    /// <summary>Takes the collider's shape out of the Jitter world; a body that loses it is rebuilt later.</summary>
    void Detach(Collider c)
    {
        _stirred = true;
        c.InSync = false;
        if (c.StaticBody is not null)
        {
            JitterWorld.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        else if (c.Owner is not null)
        {
            c.Owner.Colliders.Remove(c);
            MarkDirty(c.Owner);
        }
        c.Owner = null;
        c.OwnerNode = null;
        c.Shape = null;
        c.Inner = null;
    }

    /// <summary>Puts the collider into the world again: into <paramref name="owner"/> (rebuilt later), or on a static body of its own.</summary>
    void Reattach(Collider c, RigidBody? owner)
    {
        Detach(c);
        c.Owner = owner;
        c.OwnerNode = owner?.Node;
        if (owner is not null)
        {
            owner.Colliders.Add(c);
            MarkDirty(owner);
        }
        else AttachStatic(c);
    }

    void AttachStatic(Collider c)
    {
        var node = c.Node;
        Measure(c);
        var shape = c.CreateShape(c.Dims);
        var body = JitterWorld.CreateRigidBody();
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        body.Friction = Friction;
        body.Restitution = Restitution;
        c.StaticBody = body;
        c.Shape = shape;
        c.Inner = shape;
        PlaceStatic(c, node.Position, node.Rotation);
        MarkAttached(c);
    }

    /// <summary>Reads the collider's size, centre and trigger flag from its fields and its node's scale.</summary>
    static void Measure(Collider c)
    {
        c.InSync = false;
        var scale = c.Node.LossyScale;
        c.Dims = c.Measure(Vector3.Abs(scale));
        c.ScaledCenter = c.ScaledCentre(scale);
        c.MinWidth = c.Width(c.Dims);
        c.TriggerFlag = c.IsTrigger;
    }

    void PlaceStatic(Collider c, Vector3 position, Quaternion rotation)
    {
        Place(c.StaticBody!, position, rotation, c.ScaledCenter);
        c.SyncedPosition = position;
        c.SyncedRotation = rotation;
    }

    /// <summary>A shape that has just gone in starts its trigger history where it is: no sweep from elsewhere.</summary>
    void MarkAttached(Collider c)
    {
        var body = c.Shape!.RigidBody;
        c.PrevPosition = body.Position;
        c.PrevBox = c.Shape.WorldBoundingBox;
        _triggers.MarkMoved(c);
    }

    void MarkDirty(RigidBody body)
    {
        if (!_dirtyBodies.Contains(body)) _dirtyBodies.Add(body);
    }

    void RebuildDirtyBodies()
    {
        for (int i = 0; i < _dirtyBodies.Count; i++)
            if (_dirtyBodies[i].Body is not null) RebuildShapes(_dirtyBodies[i]);
        _dirtyBodies.Clear();
    }

    /// <summary>
    /// Gives the body one shape per collider, placed about the colliders' common centre of
    /// mass (weighted by volume), which becomes the Jitter body's origin.
    /// </summary>
    void RebuildShapes(RigidBody rb)
    {
        var body = rb.Body!;
        var node = rb.Node;
        var position = node.Position;
        var rotation = node.Rotation;
        var inverse = Quaternion.Conjugate(rotation);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var colliders = rb.Colliders;
        var centre = Vector3.Zero;
        float volume = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            Measure(c);
            if (c.Node == node)
            {
                c.SyncedPosition = Vector3.Zero;
                c.SyncedRotation = Quaternion.Identity;
            }
            else
            {
                c.SyncedPosition = Rotate(c.Node.Position - position, inverse);
                c.SyncedRotation = Quaternion.Normalize(inverse * c.Node.Rotation);
            }
            float v = c.Volume(c.Dims);
            centre += (c.SyncedPosition + Rotate(c.ScaledCenter, c.SyncedRotation)) * v;
            volume += v;
        }
        var com = volume > 0f ? centre / volume : Vector3.Zero;

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var inner = c.CreateShape(c.Dims);
            var offset = c.SyncedPosition + Rotate(c.ScaledCenter, c.SyncedRotation) - com;
            c.Inner = inner;
            c.Shape = IsIdentity(c.SyncedRotation) && offset.LengthSquared() < 1e-12f
                ? inner
                : new OffsetProxy(c, inner, offset.ToJitter(), c.SyncedRotation.ToJitterMatrix());
            body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }
        body.SetMassInertia(rb.Mass);
        rb.ComOffset = com;
        Place(body, position, rotation, com);
        rb.SyncedPosition = position;
        rb.SyncedRotation = rotation;
        KeepPose(rb);
        for (int i = 0; i < colliders.Count; i++) MarkAttached(colliders[i]);
    }
}
