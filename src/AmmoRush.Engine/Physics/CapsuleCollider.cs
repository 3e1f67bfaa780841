using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;
using Jitter2.Collision.Shapes;

namespace AmmoRush.Engine.Physics;

/// <summary>
/// A capsule collider along the node's y axis: <see cref="Height"/> from end to end (caps
/// included) and <see cref="Radius"/>. The height scales with the node's y scale, the radius
/// with the larger of its x and z scales.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius of the straight part and of the caps, in the node's local space.</summary>
    [AuthoredRange(-MaxDimension, MaxDimension)]
    [Authored] public float Radius = 0.5f;

    /// <summary>Length from the tip of one cap to the tip of the other; never less than twice the radius.</summary>
    [AuthoredRange(-MaxDimension, MaxDimension)]
    [Authored] public float Height = 2f;

    /// <summary>The capsule's centre in the node's local space.</summary>
    [AuthoredRange(-MaxDimension, MaxDimension)]
    [Authored] public Vector3 Center;

    internal override Vector3 LocalCenter => Center;

    internal override bool SettingsAsNoted() => new Vector4(Radius, Height, 0f, 0f) == SyncedSettings && Center == SyncedLocalCenter;

    internal override void NoteSettings()
    {
        SyncedSettings = new Vector4(Radius, Height, 0f, 0f);
        SyncedLocalCenter = Center;
    }

    // Dimensions: (radius, length of the straight part between the caps, 0).
    internal override Vector3 Measure(Vector3 absScale)
    {
        float radius = Bounded(MathF.Abs(Radius) * MathF.Max(absScale.X, absScale.Z));
        float straight = System.Math.Clamp(MathF.Abs(Height) * absScale.Y - 2f * radius, 0f, MaxDimension);
        return new Vector3(radius, straight, 0f);
    }

    internal override RigidBodyShape CreateShape(Vector3 dims) => new CapsuleProxy(this, dims.X, dims.Y);

    internal override void Resize(RigidBodyShape shape, Vector3 dims)
    {
        var capsule = (CapsuleShape)shape;
        capsule.Radius = dims.X;
        capsule.Length = dims.Y;
    }

    internal override float Volume(Vector3 dims) =>
        MathF.PI * dims.X * dims.X * (dims.Y + 4f / 3f * dims.X);

    internal override float Width(Vector3 dims) => 2f * dims.X;
}
