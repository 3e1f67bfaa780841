using AmmoRush.Engine.Files;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Services;

/// <summary>
/// One upgrade on offer: its identity, what its button shows, and how its price grows with its
/// level. The level itself is stored by <see cref="UpgradeSystem"/>; a consumer turns it into a
/// bonus of <see cref="DefaultBonus"/> + <see cref="BonusIncrement"/> × level.
/// </summary>
public class Upgrade : DataAsset, IValidatable
{
    /// <summary>The highest level any upgrade may reach.</summary>
    public const int MaxLevels = 1000;

    /// <summary>Identifies the upgrade; part of its store key. Compared exactly, case included.</summary>
    [Authored] public string UpgradeID = string.Empty;

    /// <summary>Shown on its button.</summary>
    [Authored] public string UpgradeName = string.Empty;

    [Authored] public string UpgradeDescription = string.Empty;

    /// <summary>A built-in sprite name shown on its button; empty for none.</summary>
    [Authored] public string UpgradeIcon = string.Empty;

    /// <summary>The level that <see cref="UpgradeSystem.ResetUpgrade(Upgrade)"/> stores.</summary>
    [AuthoredRange(0, MaxLevels)]
    [Authored] public int MinLevel;

    /// <summary>No purchase takes the level beyond this.</summary>
    [AuthoredRange(0, MaxLevels)]
    [Authored] public int MaxLevel;

    /// <summary>The consumer's bonus at level 0.</summary>
    [Authored] public float DefaultBonus;

    [Authored] public float BonusIncrement;

    /// <summary>The price at level 0.</summary>
    [Authored] public float DefaultPrice;

    [Authored] public float PriceIncrement;

    public void Validate(ValidationReport report)
    {
        if (string.IsNullOrEmpty(UpgradeID)) report.Error(nameof(UpgradeID), "must not be empty");
        if (UpgradeIcon.Length > 0 && report.Registry is { } registry && !registry.IsSprite(UpgradeIcon))
            report.Error(nameof(UpgradeIcon), $"must be empty or a registered sprite, but is \"{UpgradeIcon}\"");
        if (MinLevel < 0) report.Error(nameof(MinLevel), $"must be at least 0, but is {MinLevel}");
        if (MaxLevel < MinLevel) report.Error(nameof(MaxLevel), $"must be at least {nameof(MinLevel)} ({MinLevel}), but is {MaxLevel}");
        // A negative price would pay the player for buying.
        if (!(DefaultPrice >= 0f && float.IsFinite(DefaultPrice))) report.Error(nameof(DefaultPrice), $"must be a finite number of at least 0, but is {DefaultPrice}");
        if (!(PriceIncrement >= 0f && float.IsFinite(PriceIncrement))) report.Error(nameof(PriceIncrement), $"must be a finite number of at least 0, but is {PriceIncrement}");
        if (!float.IsFinite(DefaultBonus)) report.Error(nameof(DefaultBonus), $"must be a finite number, but is {DefaultBonus}");
        if (!float.IsFinite(BonusIncrement)) report.Error(nameof(BonusIncrement), $"must be a finite number, but is {BonusIncrement}");
    }
}
