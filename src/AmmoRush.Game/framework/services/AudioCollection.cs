using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;
using AmmoRush.Game.Util;

namespace AmmoRush.Framework.Services;

/// <summary>Clips of which one, picked uniformly at random from the shared source, plays at normal pitch each time (shots that do not all sound alike).</summary>
public class AudioCollection : AudioFileBase, IValidatable
{
    [Authored] public List<AudioClip> AudioClips = new();

    /// <summary>The volume scale of the play: 1 is the clip's own loudness.</summary>
    [Authored] public float Volume;

    /// <summary>Plays one clip of <see cref="AudioClips"/>; an empty list, or no audio service, plays nothing and draws nothing.</summary>
    public override void Play()
    {
        if (LiveAudio() is not { } audio || AudioClips.Count == 0) return;
        // An empty slot that is picked plays nothing.
        audio.PlayOneShot(Helpers.GetRandomElement(AudioClips), Volume);
    }

    public void Validate(ValidationReport report)
    {
        if (AudioClips.Count == 0) report.Error(nameof(AudioClips), "must hold at least one clip");
        for (int i = 0; i < AudioClips.Count; i++)
            if (AudioClips[i] is null) report.Error($"{nameof(AudioClips)}[{i}]", "must name a clip");
        SoundRules.CheckVolume(report, Volume);
    }
}
