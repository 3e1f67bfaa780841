using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Services;

/// <summary>
/// One clip whose pitch climbs while it is replayed in quick succession (a run of pickups). It
/// plays at most once per <see cref="ReplayDelay"/>; a request within that time is dropped.
/// </summary>
public class AudioTrackPitchable : AudioFileBase, IValidatable
{
    [Authored] public AudioClip? Clip;

    /// <summary>The volume scale of the play: 1 is the clip's own loudness.</summary>
    [Authored] public float Volume;

    /// <summary>Pitch added by each play that follows the previous one within <see cref="AudioSystem.PitchWindow"/>.</summary>
    [Authored] public float PitchIncrement;

    /// <summary>Seconds after the clip's last play before it may play again.</summary>
    [Authored] public float ReplayDelay;

    public override void Play()
    {
        if (LiveAudio() is not { } audio) return;
        float elapsed = audio.Now - audio.GetLastPlaytime(Clip);
        if (elapsed >= ReplayDelay) audio.PlayOneShot(Clip, Volume, PitchIncrement);
    }

    public void Validate(ValidationReport report)
    {
        if (Clip is null) report.Error(nameof(Clip), "must name a clip");
        SoundRules.CheckVolume(report, Volume);
        if (!float.IsFinite(PitchIncrement)) report.Error(nameof(PitchIncrement), $"must be a finite number, but is {PitchIncrement}");
        if (!(ReplayDelay >= 0f && float.IsFinite(ReplayDelay))) report.Error(nameof(ReplayDelay), $"must be a finite number of seconds of at least 0, but is {ReplayDelay}");
    }
}
