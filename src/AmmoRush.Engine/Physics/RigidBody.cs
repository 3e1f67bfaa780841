using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace AmmoRush.Engine.Physics;

/// <summary>
/// Makes its object a rigid body. The colliders on the object and on its children (down to
/// the next rigid body) belong to it as one compound shape. A simulated body falls, collides
/// and writes its pose back to its node after each physics step; a kinematic body follows its
/// node, pushing simulated bodies out of its way. Both can be switched at run time; the pose stays.
/// </summary>
public sealed class RigidBody : Component, IValidatable
{
    const float MinMass = 1e-4f;

    [Authored] bool _isKinematic;
    [Authored] float _mass = 1f;
    [Authored] bool _useGravity = true;
    [Authored] float _angularDamping = DefaultAngularDamping;

    /// <summary>
    /// The physics library's own share of turning speed lost per step. A limb hung on a ball
    /// joint is free to twist about its own length and would spin on for seconds with this
    /// alone; such bodies are given more.
    /// </summary>
    public const float DefaultAngularDamping = 0.005f;

    internal PhysicsWorld? World;
    internal JBody? Body;
    /// <summary>While live: the body's node, kept at hand for the per-step sync.</summary>
    internal Node? LiveNode;
    internal readonly List<Collider> Colliders = new();
    /// <summary>From the node's origin to the Jitter body's origin (the centre of mass), in the node's rotated frame.</summary>
    internal Vector3 ComOffset;
    /// <summary>The node pose last copied into or out of the body, to notice moves made by game code.</summary>
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    /// <summary>
    /// The node's pose version when <see cref="SyncedPosition"/> and <see cref="SyncedRotation"/>
    /// were read from it: while it stays the same the node has not moved, and the sync need not
    /// read and compare its pose. Only trusted while <see cref="PoseInSync"/>.
    /// </summary>
    internal int SyncedPoseVersion;
    internal bool PoseInSync;
    internal Vector3 KinematicVelocity;
    internal Vector3 KinematicAngularVelocity;
    internal Vector3 PendingForce;
    internal int JointCount;
    internal int Depth;
    Vector3 _velocity;
    Vector3 _angularVelocity;

    /// <summary>A kinematic body follows its node and is not moved by forces, gravity or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.ApplyMotionType(this);
        }
    }

    /// <summary>Mass in kilograms; at least 0.0001 (a file's value outside that reads as the nearest allowed).</summary>
    public float Mass
    {
        get => _mass >= MinMass ? (float.IsFinite(_mass) ? _mass : float.MaxValue) : MinMass;
        set
        {
            _mass = value;
            if (Body is null) return;
            Body.SetMassInertia(Mass);
            World?.Stir();
        }
    }

    /// <summary>Whether gravity (<see cref="PhysicsWorld.Gravity"/>) pulls a simulated body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is null) return;
            Body.AffectedByGravity = value;
            World?.Stir();
        }
    }

    /// <summary>
    /// The share of its turning speed a simulated body loses in each physics step (at most
    /// <see cref="PhysicsWorld.StepTime"/> long), from 0 to 1: 0.05 stops a spinning limb within
    /// about two seconds. A file's value outside 0 to 1 reads as the nearest allowed.
    /// </summary>
    public float AngularDamping
    {
        get => _angularDamping >= 0f ? (_angularDamping <= 1f ? _angularDamping : 1f) : 0f;
        set
        {
            _angularDamping = value;
            World?.ApplyDamping(this);
        }
    }

    /// <summary>
    /// Linear velocity in world units per second. For a kinematic body, the motion of its node
    /// over the last physics step; setting it then has no effect.
    /// </summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : _isKinematic ? KinematicVelocity : Body.Velocity.ToNumerics();
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            if (Body is null) _velocity = value;
            else if (!_isKinematic)
            {
                Body.Velocity = value.ToJitter();
                World?.Stir();
            }
        }
    }

    /// <summary>Angular velocity in radians per second about a world axis; like <see cref="Velocity"/> for kinematic bodies.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : _isKinematic ? KinematicAngularVelocity : Body.AngularVelocity.ToNumerics();
        set
        {
            if (!JitterMath.IsFinite(value)) return;
            if (Body is null) _angularVelocity = value;
            else if (!_isKinematic)
            {
                Body.AngularVelocity = value.ToJitter();
                World?.Stir();
            }
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass =>
        Body is not null ? Body.Position.ToNumerics() : Node.Position + Vector3.Transform(ComOffset, Node.Rotation);

    /// <summary>Pushes the body with <paramref name="force"/> (newtons) for the whole of the next physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (JitterMath.IsFinite(force)) PendingForce += force;
    }

    /// <summary>Changes the velocity at once by <paramref name="impulse"/> ÷ mass; a kinematic body ignores it.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!JitterMath.IsFinite(impulse) || _isKinematic) return;
        if (Body is null) _velocity += impulse / Mass;
        else
        {
            Body.ApplyImpulse(impulse.ToJitter());
            World?.Stir();
        }
    }

    /// <summary>
    /// The push of an explosion at <paramref name="centre"/>: like <paramref name="force"/> acting
    /// for one <see cref="PhysicsWorld.StepTime"/>, along the line from the centre to the body's
    /// centre of mass, falling off linearly to nothing at <paramref name="radius"/>. A body at the
    /// centre itself, or any body for a radius of 0, is pushed straight up with the full force.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius)
    {
        if (!float.IsFinite(force) || !JitterMath.IsFinite(centre)) return;
        var direction = Rotations.Up;
        float share = 1f;
        if (radius > 0f)
        {
            var offset = WorldCenterOfMass - centre;
            float distance = offset.Length();
            if (!(distance < radius)) return;
            share = 1f - distance / radius;
            if (distance > 1e-5f) direction = offset / distance;
        }
        AddImpulse(direction * (force * share * PhysicsWorld.StepTime));
    }

    /// <summary>Hands the velocities set before the body was live to the new Jitter body.</summary>
    internal void ApplyStoredVelocity()
    {
        if (Body is null || _isKinematic) return;
        Body.Velocity = _velocity.ToJitter();
        Body.AngularVelocity = _angularVelocity.ToJitter();
    }

    /// <summary>Keeps the last velocities while the body leaves the world, for when it comes back.</summary>
    internal void StoreVelocity()
    {
        if (Body is null) return;
        _velocity = _isKinematic ? KinematicVelocity : Body.Velocity.ToNumerics();
        _angularVelocity = _isKinematic ? KinematicAngularVelocity : Body.AngularVelocity.ToNumerics();
    }

    /// <summary>Reports a mass that is not a number or below the least allowed.</summary>
    public void Validate(ValidationReport report)
    {
        if (!(_mass >= MinMass) || !float.IsFinite(_mass)) report.Error(nameof(_mass), $"must be at least {MinMass}, but is {_mass}");
        if (!(_angularDamping >= 0f && _angularDamping <= 1f)) report.Error(nameof(_angularDamping), $"must be between 0 and 1, but is {_angularDamping}");
    }

    internal MotionType JitterMotionType => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    protected internal override void OnEnabled() => Scene?.Physics.Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);
}
