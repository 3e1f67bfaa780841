/*
 * Copies vectors and quaternions component by component at the border with Jitter, changing
 * neither axes nor units.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace AmmoRush.Engine.Physics;

/// <summary>Conversions between the engine's System.Numerics values and Jitter's own math types.</summary>
internal static class JitterMath
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Needs a unit quaternion to give a pure rotation; RebuildShapes normalizes its relative
    /// rotations first.
    /// </summary>
    public static JMatrix ToJitterMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJitter());

    /// <summary>
    /// One NaN or infinite component fails the point, so RayCast and OverlapSphere find nothing.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
