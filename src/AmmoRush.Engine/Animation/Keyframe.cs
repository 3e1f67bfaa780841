using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes into and out of it.</summary>
public sealed class Keyframe
{
    [Authored] public float Time;
    [Authored] public float Value;

    /// <summary>The slope (value per second) arriving at this key from the left.</summary>
    [Authored] public float InTangent;

    /// <summary>The slope (value per second) leaving this key to the right.</summary>
    [Authored] public float OutTangent;

    public Keyframe() { }

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}
