using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>
/// A value over time given by keys in time order, joined by cubic Hermite segments: each segment
/// leaves its left key with that key's out tangent and reaches its right key with that key's in
/// tangent. Before the first key the curve holds the first value, after the last the last one;
/// a curve without keys is 0 everywhere.
/// </summary>
public sealed class AnimationCurve : IValidatable
{
    /// <summary>The keys, in ascending time order.</summary>
    [Authored] public List<Keyframe> Keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => Keys.AddRange(keys);

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        int count = keys.Count;
        if (count == 0) return 0f;
        var first = keys[0];
        if (count == 1 || time <= first.Time) return first.Value;
        var last = keys[count - 1];
        if (time >= last.Time) return last.Value;

        // The last key at or before the time: keys[lo].Time <= time < keys[lo + 1].Time.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(keys[lo], keys[lo + 1], time);
    }

    static float Hermite(Keyframe left, Keyframe right, float time)
    {
        float span = right.Time - left.Time;
        if (span <= 0f) return right.Value;
        float s = (time - left.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        // Tangents are per second, so over a segment of `span` seconds they scale by it.
        return (2f * s3 - 3f * s2 + 1f) * left.Value
            + (s3 - 2f * s2 + s) * span * left.OutTangent
            + (-2f * s3 + 3f * s2) * right.Value
            + (s3 - s2) * span * right.InTangent;
    }

    public void Validate(ValidationReport report)
    {
        for (int i = 1; i < Keys.Count; i++)
            if (Keys[i].Time < Keys[i - 1].Time)
                report.Error(nameof(Keys), $"keys must be in time order, but key {i} (time {Keys[i].Time}) comes before key {i - 1} (time {Keys[i - 1].Time})");
    }
}
