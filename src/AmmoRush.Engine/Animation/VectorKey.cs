using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>A key of a limb track: a local position, or a local rotation as Euler degrees, at a time in the clip.</summary>
public sealed class VectorKey
{
    [Authored] public float Time;
    [Authored] public Vector3 Value;

    public VectorKey() { }

    public VectorKey(float time, Vector3 value)
    {
        Time = time;
        Value = value;
    }

    // The rotation of a rotation key, made from its Euler angles once and again only when they change.
    Vector3 _rotationOf;
    Quaternion _rotation;
    bool _hasRotation;

    /// <summary>The key's <see cref="Value"/> read as Euler degrees, as <see cref="Math.Rotations.FromEuler(Vector3)"/> makes it.</summary>
    internal Quaternion Rotation
    {
        get
        {
            if (!_hasRotation || !SameBits(_rotationOf, Value))
            {
                _rotation = Math.Rotations.FromEuler(Value);
                _rotationOf = Value;
                _hasRotation = true;
            }
            return _rotation;
        }
    }

    // Bit for bit, so that -0 and 0 (which turn a zero component's sign) and NaNs are told apart.
    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
