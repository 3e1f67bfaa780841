using AmmoRush.Engine.Files;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Services;

/// <summary>What fills the placeholder of an upgrade's <see cref="Upgrade.EffectFormat"/>.</summary>
public enum UpgradeEffect
{
    /// <summary>The bonus itself (a damage of 4.5 shows 4.5).</summary>
    Bonus = 0,

    /// <summary>The bonus rounded down to a whole number (a number of bullets).</summary>
    WholeBonus = 1,

    /// <summary>The bonus is a delay in seconds; shown as how many times a second it comes.</summary>
    PerSecond = 2,
}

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

    /// <summary>One line that says what the upgrade does; its button shows it.</summary>
    [Authored] public string UpgradeDescription = string.Empty;

    /// <summary>
    /// How its button shows the bonus at the stored level, a composite format with one
    /// placeholder ("Damage {0}", "{0} bullets", "{0:0.0} shots/s"); empty shows nothing.
    /// </summary>
    [Authored] public string EffectFormat = string.Empty;

    /// <summary>What fills the placeholder of <see cref="EffectFormat"/>; the bonus itself unless authored.</summary>
    [Authored] public UpgradeEffect EffectShown = UpgradeEffect.Bonus;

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

    /// <summary>The consumer's bonus at <paramref name="level"/>: <see cref="DefaultBonus"/> + <see cref="BonusIncrement"/> × level, in single precision.</summary>
    public float BonusAt(int level) => DefaultBonus + BonusIncrement * level;

    /// <summary>
    /// The effect at <paramref name="level"/> as its button shows it, by <see cref="EffectFormat"/>
    /// and <see cref="EffectShown"/>; empty without a format, and for a delay of 0 or less, which
    /// has no rate to show.
    /// </summary>
    public string EffectText(int level)
    {
        if (string.IsNullOrEmpty(EffectFormat)) return string.Empty;
        float bonus = BonusAt(level);
        switch (EffectShown)
        {
            case UpgradeEffect.WholeBonus:
                // As the starting ammunition is counted: the bonus rounded towards minus infinity.
                return Format.Kept(EffectFormat, Format.FloorToInt(BonusIncrement * level + DefaultBonus));
            case UpgradeEffect.PerSecond:
                return bonus > 0f ? Format.Kept(EffectFormat, 1f / bonus) : string.Empty;
            default:
                return Format.Kept(EffectFormat, bonus);
        }
    }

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
        if (EffectFormat.Length > 0)
        {
            // A format that names a second value, or is not a format at all, would throw when the button is drawn.
            try { _ = Format.Apply(EffectFormat, 1f); }
            catch (FormatException) { report.Error(nameof(EffectFormat), $"must be a format with the one placeholder {{0}}, but is \"{EffectFormat}\""); }
        }
    }
}
