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
}
