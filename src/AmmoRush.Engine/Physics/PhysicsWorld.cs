using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Physics;

/// <summary>
/// The physics of one scene, on Jitter2: bodies, colliders, joints, ray casts and trigger
/// contacts. One physics step per frame: static colliders and kinematic bodies move to their
/// nodes' poses, forces are applied, the simulation runs in equal steps of at most
/// <see cref="StepTime"/>, simulated bodies write their poses back to their nodes, and trigger
/// contacts are reported (see <see cref="Component.OnTriggerBegin"/>): a begin when a trigger
/// and another collider come to overlap, an end when they part; an overlap ended by switching a
/// collider off, deactivating or destroying its object ends in the next physics step, told only
/// to the components still enabled. Queries see the poses of the last physics step, and
/// colliders switched on or off at once. Not thread-safe: call it from the frame's thread.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The longest simulation step; a frame is split into equal steps no longer than this.</summary>
    public const float StepTime = 1f / 60f;

    /// <summary>Gravity, in units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    // Contact material for every collider: items slide a little, then settle, and bounce off
    // each other without gaining energy.
    internal const float Friction = 0.5f;
    internal const float Restitution = 0.2f;

    /// <summary>A move longer than this within one frame is a teleport: trigger contacts are not swept along it.</summary>
    internal const float MaxSweepDistance = 20f;

    Jitter2.World? _world;
    readonly ContactFilter _contactFilter;
    readonly TriggerContacts _triggers;
    bool _disposed;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _contactFilter = new ContactFilter(this);
        _triggers = new TriggerContacts(scene);
        _rayPre = RayAccepts;
        _rayPost = RayHitAccepts;
    }

    internal Scene Scene { get; }

    /// <summary>The Jitter world, made when the first physics component goes live.</summary>
    internal Jitter2.World JitterWorld
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _world ??= CreateWorld();
        }
    }

    /// <summary>The Jitter world if one has been made (tests and benchmarks).</summary>
    internal Jitter2.World? JitterWorldOrNull => _world;

    Jitter2.World CreateWorld()
    {
        var world = new Jitter2.World
        {
            Gravity = Gravity.ToJitter(),
            BroadPhaseFilter = _contactFilter,
        };
        PairTable.Shrink(world.DynamicTree);
        MakeRoomInLibrary(world);
        return world;
    }

    /// <summary>The room given to the physics library's own stacks of freed tree nodes and of spare islands.</summary>
    internal const int LibraryFreeNodes = 256, LibrarySpareIslands = 64;

    /// <summary>
    /// The library keeps two stacks of its own that start small and grow the first times a world
    /// frees tree nodes (a static collider moved or taken out) and islands (a body removed):
    /// 56–152 B in a level's frames. They have no setting, so they are given room here, as the
    /// world is made (a larger capacity changes nothing else). A library without these fields is
    /// left as it is.
    /// </summary>
    static void MakeRoomInLibrary(Jitter2.World world)
    {
        Reserve(world.DynamicTree, "freeNodes", LibraryFreeNodes);
        Reserve(world, "islandPool", LibrarySpareIslands);
    }

    static void Reserve(object owner, string field, int capacity)
    {
        var found = owner.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        if (found?.GetValue(owner) is not { } stack) return;
        stack.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(stack, [capacity]);
    }

    /// <summary>Steps the bodies, then reports trigger contacts.</summary>
    internal void Step(float dt)
    {
        if (_world is null || _disposed) return;
        bool anyTrigger = SyncColliders();
        SyncBodies(dt);
        BuildPendingJoints();
        ApplyForces(dt);
        if (dt > 0f)
        {
            int steps = System.Math.Max(1, (int)MathF.Ceiling(dt / StepTime - 1e-3f));
            float h = dt / steps;
            // With nothing simulated there is nothing to step: static and kinematic bodies only go
            // where their nodes put them, and each such move has already refitted the body's
            // bounds in the tree and its possible pairs. A full step would still walk the whole
            // table of pairs and reshuffle the tree, for contacts that move nothing. The same
            // holds while every simulated body sleeps and nothing has been changed since the last
            // step: that step left the world as it is, and the next would too.
            if (HasSimulatedBody() && (_stirred || _world.RigidBodies.ActiveCount > 0))
            {
                for (int i = 0; i < steps; i++) _world.Step(h, multiThread: false);
            }
            _stirred = false;
        }
        WriteBack();
        _triggers.Run(_world.DynamicTree, anyTrigger);
    }

    /// <summary>
    /// Set by every change made to the physics library's world between steps: a body or shape
    /// placed, added, removed or reshaped, a joint built or torn down, a velocity, push, mass,
    /// gravity or damping set. The library wakes sleeping bodies that such a change touches only
    /// as it steps, so a world with all its bodies asleep is stepped after any change.
    /// </summary>
    bool _stirred;

    internal void Stir() => _stirred = true;

    /// <summary>True when a body is simulated (moving or at rest): then the world steps in full.</summary>
    bool HasSimulatedBody()
    {
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsKinematic) return true;
        return false;
    }

    internal void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Components still live here (a scene unload switches them all off first) forget the
        // Jitter objects, which die with the world.
        foreach (var c in _colliders)
        {
            c.World = null;
            c.LiveNode = c.OwnerNode = null;
            c.Owner = null;
            c.StaticBody = null;
            c.Shape = c.Inner = null;
        }
        foreach (var rb in _bodies)
        {
            rb.World = null;
            rb.LiveNode = null;
            rb.Body = null;
            rb.Colliders.Clear();
        }
        foreach (var joint in _joints)
        {
            joint.World = null;
            joint.BuiltBody = joint.BuiltConnected = null;
        }
        _triggers.Clear();
        _colliders.Clear();
        _bodies.Clear();
        _joints.Clear();
        _jointedPairs.Clear();
        _world?.Dispose();
        _world = null;
    }

    static Vector3 Rotate(Vector3 v, Quaternion q) => Vector3.Transform(v, q);

    static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 1f - 1e-6f;

    /// <summary>The body pose of a node pose: the centre of mass is <paramref name="offset"/> away in the node's frame.</summary>
    void Place(Jitter2.Dynamics.RigidBody body, Vector3 position, Quaternion rotation, Vector3 offset)
    {
        _stirred = true;
        // Each of the body's pose setters refits its shapes' bounds in the tree; the orientation
        // goes into the body's data directly, so that the position's setter refits them once,
        // for the whole new pose.
        body.Data.Orientation = rotation.ToJitter();
        body.Position = (position + Rotate(offset, rotation)).ToJitter();
    }

    static Vector3 JitterPosition(Jitter2.Dynamics.RigidBody body) => body.Position.ToNumerics();
    static Quaternion JitterRotation(Jitter2.Dynamics.RigidBody body) => Quaternion.Normalize(body.Orientation.ToNumerics());
}
