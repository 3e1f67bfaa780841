using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Flow;

/// <summary>
/// The authored shape of a game's levels: the scene name prefix, the key prefix of the stored
/// progress, the first level that re-enters shuffled pools, and the highest level number.
/// </summary>
public sealed class LevelProgressionData : DataAsset, IValidatable
{
    [Authored] public string GameLevelPrefix = "Level";
    [Authored] public string GameName = "AmmoRush";
    /// <summary>The most levels a game may have: each is a scene, and a refill puts every one in the pool.</summary>
    public const int MaxLevels = 1000;

    [Authored][AuthoredRange(0, MaxLevels)] public int TutorialLevels = 3;
    [Authored][AuthoredRange(1, MaxLevels)] public int MaxAvailableLevels = 5;

    public void Validate(ValidationReport report)
    {
        // Below two levels, or with the tutorial bound above the top, a refill would leave the
        // pool empty. A bound equal to the top refills with the top level alone.
        if (MaxAvailableLevels < 2)
            report.Error(nameof(MaxAvailableLevels), $"must be at least 2, but is {MaxAvailableLevels}");
        if (TutorialLevels > MaxAvailableLevels)
            report.Error(nameof(TutorialLevels), $"must be at most MaxAvailableLevels ({MaxAvailableLevels}), but is {TutorialLevels}");
        if (string.IsNullOrWhiteSpace(GameLevelPrefix))
            report.Error(nameof(GameLevelPrefix), "must not be empty");
        if (string.IsNullOrWhiteSpace(GameName))
            report.Error(nameof(GameName), "must not be empty");
    }
}
