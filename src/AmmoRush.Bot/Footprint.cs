using System.Numerics;
using AmmoRush.Engine.Physics;

namespace AmmoRush.Bot;

/// <summary>The ground a collider covers: its world bounds across (x) and along (z) the track.</summary>
public readonly record struct Footprint(float MinX, float MaxX, float MinZ, float MaxZ, float Top)
{
    /// <summary>The ground covered, without the height.</summary>
    public Area Area => new(MinX, MaxX, MinZ, MaxZ);

    /// <summary>The bounds of a box, sphere or capsule collider in its object's current pose; false for other shapes.</summary>
    public static bool TryOf(Collider collider, out Footprint footprint)
    {
        var node = collider.Node;
        var scale = Vector3.Abs(node.LossyScale);
        Vector3 center, half;
        switch (collider)
        {
            case BoxCollider box:
                center = node.TransformPoint(box.Center);
                half = RotatedHalfExtents(Vector3.Abs(box.Size) * scale * 0.5f, node.Rotation);
                break;
            case SphereCollider sphere:
                center = node.TransformPoint(sphere.Center);
                half = new Vector3(MathF.Abs(sphere.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                break;
            case CapsuleCollider capsule:
                center = node.TransformPoint(capsule.Center);
                float r = MathF.Abs(capsule.Radius) * MathF.Max(scale.X, scale.Z);
                half = new Vector3(r, MathF.Max(r, MathF.Abs(capsule.Height) * scale.Y * 0.5f), r);
                break;
            default:
                footprint = default;
                return false;
        }
        footprint = new Footprint(center.X - half.X, center.X + half.X, center.Z - half.Z, center.Z + half.Z, center.Y + half.Y);
        return true;
    }

    /// <summary>The half extents of the axis-aligned box around a turned box.</summary>
    static Vector3 RotatedHalfExtents(Vector3 half, Quaternion rotation)
    {
        if (rotation == Quaternion.Identity) return half;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }
}
