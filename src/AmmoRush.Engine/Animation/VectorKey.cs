using System.Numerics;

namespace AmmoRush.Engine.Animation;

/// <summary>A key of a limb track: a local position, or a local rotation as Euler degrees, at a time in the clip.</summary>
public sealed class VectorKey
{
    public float Time;
    public Vector3 Value;

    public VectorKey() { }

    public VectorKey(float time, Vector3 value)
    {
        Time = time;
        Value = value;
    }
}
