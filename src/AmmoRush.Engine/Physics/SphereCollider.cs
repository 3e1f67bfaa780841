using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;
using Jitter2.Collision.Shapes;

namespace AmmoRush.Engine.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Center"/>, scaled by the largest axis of the node's scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in the node's local space.</summary>
    [AuthoredRange(-MaxDimension, MaxDimension)]
    [Authored] public float Radius = 0.5f;

    /// <summary>The sphere's centre in the node's local space.</summary>
    [AuthoredRange(-MaxDimension, MaxDimension)]
    [Authored] public Vector3 Center;

    internal override Vector3 LocalCenter => Center;

    internal override bool SettingsAsNoted() => new Vector4(Radius, 0f, 0f, 0f) == SyncedSettings && Center == SyncedLocalCenter;

    internal override void NoteSettings()
    {
        SyncedSettings = new Vector4(Radius, 0f, 0f, 0f);
        SyncedLocalCenter = Center;
    }

    // Dimensions: (radius, 0, 0).
    internal override Vector3 Measure(Vector3 absScale)
    {
        float scale = MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
        return new Vector3(Bounded(MathF.Abs(Radius) * scale), 0f, 0f);
    }

    internal override RigidBodyShape CreateShape(Vector3 dims) => new SphereProxy(this, dims.X);

    internal override void Resize(RigidBodyShape shape, Vector3 dims) => ((SphereShape)shape).Radius = dims.X;

    internal override float Volume(Vector3 dims) => 4f / 3f * MathF.PI * dims.X * dims.X * dims.X;

    internal override float Width(Vector3 dims) => 2f * dims.X;
}
