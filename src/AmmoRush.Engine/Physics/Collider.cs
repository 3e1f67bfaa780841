using System.Numerics;
using AmmoRush.Engine.World;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace AmmoRush.Engine.Physics;

/// <summary>
/// Base of the collider components: a shape sized in its node's local space and scaled by the
/// node's world scale. Its layer is its object's layer. A collider belongs to the nearest
/// enabled <see cref="RigidBody"/> on its object or above it, and moves with it; without one it
/// is static and follows its node. While the component is disabled or its object inactive it
/// takes no part in contacts or queries. Changes to its fields take effect at the start of the
/// next physics step.
/// </summary>
public abstract class Collider : Component, IReusable
{
    /// <summary>A trigger volume reports overlaps instead of blocking.</summary>
    [Authored] public bool IsTrigger;

    // The live state below belongs to the scene's PhysicsWorld.
    internal PhysicsWorld? World;
    internal int Index = -1;
    // The layer the world lists it under while live, and its place in that list.
    internal int ListedLayer = -1;
    internal int LayerSlot = -1;
    internal uint Id;
    internal RigidBody? Owner;
    /// <summary>While live: the collider's node and its owner body's node, kept at hand for the per-step sync.</summary>
    internal Node? LiveNode;
    internal Node? OwnerNode;
    internal JBody? StaticBody;
    /// <summary>The shape in the Jitter world: <see cref="Inner"/>, or an offset wrapper of it.</summary>
    internal RigidBodyShape? Shape;
    internal RigidBodyShape? Inner;
    internal Vector3 Dims;
    internal Vector3 ScaledCenter;
    internal float MinWidth;
    internal bool TriggerFlag;
    /// <summary>Static: the node pose last copied. In a body: the pose relative to the body's node.</summary>
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    // What the last sync found the collider in step with: its node's pose version, its body
    // node's, and its own settings. While all of them stay the same, so would every size, centre
    // and pose the sync works out, and it passes the collider by. Cleared whenever the shape is
    // made or measured anew elsewhere, so that the next sync looks at it in full.
    internal bool InSync;
    internal int SyncedPoseVersion;
    internal int SyncedOwnerPoseVersion;
    internal Vector4 SyncedSettings;
    internal Vector3 SyncedLocalCenter;

    // Trigger bookkeeping: the pose at the end of the last contact pass, and whether it changed since.
    internal bool Moved;
    internal JVector PrevPosition;
    internal JBoundingBox PrevBox;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedBody => Owner;

    /// <summary>The collider's centre in its node's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>
    /// Whether the collider's own sizes and centre, the fields that <see cref="Measure"/> and
    /// <see cref="ScaledCentre"/> read, are what <see cref="NoteSettings"/> last kept (sizes packed
    /// in <see cref="SyncedSettings"/>, unused places zero). One call per collider and step.
    /// </summary>
    internal abstract bool SettingsAsNoted();

    internal abstract void NoteSettings();

    /// <summary>The shape's world-sized dimensions for a node of world scale <paramref name="absScale"/> (all positive).</summary>
    internal abstract Vector3 Measure(Vector3 absScale);

    internal abstract RigidBodyShape CreateShape(Vector3 dims);

    /// <summary>Gives an existing shape of this collider new dimensions.</summary>
    internal abstract void Resize(RigidBodyShape shape, Vector3 dims);

    internal abstract float Volume(Vector3 dims);

    /// <summary>The smallest width of the shape in any direction, for the sweep of fast movers.</summary>
    internal abstract float Width(Vector3 dims);

    /// <summary>The smallest size a dimension may have, so that no shape has zero volume.</summary>
    internal const float MinDimension = 1e-3f;

    /// <summary>
    /// The largest size a dimension or centre offset may have once scaled. The physics library
    /// refuses shapes whose bounds are far larger (about 1e7), so bigger values are cut to this.
    /// </summary>
    public const float MaxDimension = 1e5f;

    /// <summary>One scaled dimension, kept within <see cref="MinDimension"/>..<see cref="MaxDimension"/>.</summary>
    internal static float Bounded(float size) => size >= MinDimension ? (size <= MaxDimension ? size : MaxDimension) : MinDimension;

    /// <summary>The collider's centre scaled by its node's world scale, each axis within ±<see cref="MaxDimension"/>.</summary>
    internal Vector3 ScaledCentre(Vector3 scale) =>
        Vector3.Clamp(LocalCenter * scale, new Vector3(-MaxDimension), new Vector3(MaxDimension));

    protected internal override void OnEnabled() => Scene?.Physics.Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);

    /// <summary>Nothing to reset: the physics world lets go of its state when the collider is switched off.</summary>
    public void ResetForReuse() { }
}
