using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;
using Jitter2.Collision.Shapes;

namespace AmmoRush.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> along the node's axes, centred on <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in the node's local space.</summary>
    [AuthoredRange(-MaxDimension, MaxDimension)]
    [Authored] public Vector3 Size = Vector3.One;

    /// <summary>The box's centre in the node's local space.</summary>
    [AuthoredRange(-MaxDimension, MaxDimension)]
    [Authored] public Vector3 Center;

    internal override Vector3 LocalCenter => Center;

    internal override bool SettingsAsNoted() => new Vector4(Size, 0f) == SyncedSettings && Center == SyncedLocalCenter;

    internal override void NoteSettings()
    {
        SyncedSettings = new Vector4(Size, 0f);
        SyncedLocalCenter = Center;
    }

    internal override Vector3 Measure(Vector3 absScale)
    {
        var d = Vector3.Abs(Size) * absScale;
        return new Vector3(Bounded(d.X), Bounded(d.Y), Bounded(d.Z));
    }

    internal override RigidBodyShape CreateShape(Vector3 dims) => new BoxProxy(this, dims.ToJitter());

    internal override void Resize(RigidBodyShape shape, Vector3 dims) => ((BoxShape)shape).Size = dims.ToJitter();

    internal override float Volume(Vector3 dims) => dims.X * dims.Y * dims.Z;

    internal override float Width(Vector3 dims) => MathF.Min(dims.X, MathF.Min(dims.Y, dims.Z));
}
