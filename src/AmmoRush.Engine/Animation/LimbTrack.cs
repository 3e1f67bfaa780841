using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>
/// The keys of one limb in a clip: its local position and its local rotation (Euler degrees),
/// each in time order. A channel without keys is left to the limb's resting pose.
/// </summary>
public sealed class LimbTrack : IValidatable
{
    /// <summary>The limb's node path below the animated object, as "Body/ArmL".</summary>
    [Authored] public string Path = string.Empty;

    [Authored] public List<VectorKey> Positions = new();

    /// <summary>Rotation keys in Euler degrees (z, then x, then y), interpolated along the shortest arc.</summary>
    [Authored] public List<VectorKey> Rotations = new();

    public LimbTrack() { }

    public LimbTrack(string path) => Path = path;

    /// <summary>The local position at <paramref name="time"/>: straight-line between neighbouring keys, held outside them.</summary>
    public Vector3 SamplePosition(float time)
    {
        int i = Segment(Positions, time, out float s);
        return s <= 0f ? Positions[i].Value : Vector3.Lerp(Positions[i].Value, Positions[i + 1].Value, s);
    }

    /// <summary>The local rotation at <paramref name="time"/>: spherical between neighbouring keys, held outside them.</summary>
    public Quaternion SampleRotation(float time)
    {
        int i = Segment(Rotations, time, out float s);
        var a = Rotations[i].Rotation;
        return s <= 0f ? a : Quaternion.Slerp(a, Rotations[i + 1].Rotation, s);
    }

    /// <summary>The key at or before <paramref name="time"/> and the fraction <paramref name="s"/> of the way to the next one (0 when held).</summary>
    static int Segment(List<VectorKey> keys, float time, out float s)
    {
        s = 0f;
        int last = keys.Count - 1;
        if (last < 0) throw new InvalidOperationException("A track channel without keys has no value to sample.");
        if (time <= keys[0].Time) return 0;
        if (time >= keys[last].Time) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        float span = keys[lo + 1].Time - keys[lo].Time;
        s = span > 0f ? (time - keys[lo].Time) / span : 1f;
        return lo;
    }

    public void Validate(ValidationReport report)
    {
        if (Path.Length == 0 || Path.StartsWith('/') || Path.EndsWith('/') || Path.Contains("//", StringComparison.Ordinal))
            report.Error(nameof(Path), $"must name a child node as \"Body/ArmL\", but is \"{Path}\"");
        CheckOrder(Positions, nameof(Positions), report);
        CheckOrder(Rotations, nameof(Rotations), report);
    }

    static void CheckOrder(List<VectorKey> keys, string field, ValidationReport report)
    {
        for (int i = 1; i < keys.Count; i++)
            if (keys[i].Time < keys[i - 1].Time)
                report.Error(field, $"keys must be in time order, but key {i} (time {keys[i].Time}) comes before key {i - 1} (time {keys[i - 1].Time})");
    }
}
