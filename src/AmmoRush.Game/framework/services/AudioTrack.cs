using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Services;

/// <summary>One clip played at normal pitch.</summary>
public class AudioTrack : AudioFileBase, IValidatable
{
    [Authored] public AudioClip? Clip;

    /// <summary>The volume scale of the play: 1 is the clip's own loudness.</summary>
    [Authored] public float Volume;

    public override void Play() => LiveAudio()?.PlayOneShot(Clip, Volume);

    public void Validate(ValidationReport report)
    {
        if (Clip is null) report.Error(nameof(Clip), "must name a clip");
        SoundRules.CheckVolume(report, Volume);
    }
}
