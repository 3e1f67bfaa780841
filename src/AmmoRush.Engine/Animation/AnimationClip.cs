using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>
/// Authored limb motion: a track of local position and rotation keys per limb path, over
/// <see cref="Length"/> seconds. A looping clip starts over at its length, so its last keys
/// should match its first; a clip that does not loop holds its last pose.
/// </summary>
public sealed class AnimationClip : DataAsset, IValidatable
{
    /// <summary>Seconds from the start to the end of the clip.</summary>
    [Authored] public float Length = 1f;

    [Authored] public bool Loop;

    [Authored] public List<LimbTrack> Tracks = new();

    /// <summary>The time within the clip that <paramref name="time"/> seconds of play reach.</summary>
    internal float ClipTime(float time, bool loop)
    {
        if (time <= 0f || Length <= 0f) return 0f;
        if (!loop) return time < Length ? time : Length;
        return time % Length;
    }

    public void Validate(ValidationReport report)
    {
        if (!(Length > 0f)) report.Error(nameof(Length), $"must be more than 0, but is {Length}");
        for (int i = 0; i < Tracks.Count; i++)
        {
            for (int j = 0; j < i; j++)
                if (Tracks[j].Path == Tracks[i].Path)
                    report.Error(nameof(Tracks), $"limb \"{Tracks[i].Path}\" has two tracks ({j} and {i})");
            CheckRange(Tracks[i].Positions, i, nameof(LimbTrack.Positions), report);
            CheckRange(Tracks[i].Rotations, i, nameof(LimbTrack.Rotations), report);
        }
    }

    void CheckRange(List<VectorKey> keys, int track, string channel, ValidationReport report)
    {
        foreach (var key in keys)
            if (key.Time < 0f || key.Time > Length)
            {
                report.Error(nameof(Tracks), $"track {track} (\"{Tracks[track].Path}\") has a {channel} key at {key.Time}, outside the clip's 0 to {Length}");
                return;
            }
    }
}
