/*
 * Reports an out-of-range volume for each sound asset's Validate.
 */
using AmmoRush.Engine.Files;

namespace AmmoRush.Framework.Services;

/// <summary>Authoring rules the sound assets share.</summary>
internal static class SoundRules
{
    public static void CheckVolume(ValidationReport report, float volume)
    {
        // Negating the in-range test also catches NaN, which fails both comparisons.
        if (!(volume >= 0f && volume <= 1f)) report.Error("Volume", $"must lie in 0 to 1, but is {volume}");
    }
}
