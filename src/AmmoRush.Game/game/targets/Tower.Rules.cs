using AmmoRush.Engine.Files;
using AmmoRush.Engine.Text;
using AmmoRush.Game.Util;

namespace AmmoRush.Game.Targets;

// What the validate command refuses in a tower: towers that could not be shot away as designed.
public partial class Tower : IValidatable
{
    /// <summary>The largest health at which single precision still counts every hit of 1 exactly.</summary>
    public const float MaxHealth = 16_777_216f;

    public void Validate(ValidationReport report)
    {
        int parts = 0;
        for (int i = 0; i < _towerParts.Count; i++)
        {
            if (_towerParts[i] is null) report.Error($"{nameof(_towerParts)}[{i}]", "must name a block, but is null");
            else parts++;
        }
        if (parts == 0)
        {
            report.Error(nameof(_towerParts), "must hold at least one block");
            return;
        }

        if (_isGradient) CheckNumbers(parts, report);
        else CheckHealth(report);

        if (!_isRandomVisual && FirstPart(_towerParts) is { VisualsMaxIndex: > 0 } first
            && (_visualsIndex < 0 || _visualsIndex >= first.VisualsMaxIndex))
            report.Error(nameof(_visualsIndex), $"must lie in 0 to {first.VisualsMaxIndex - 1} (the first block's looks), but is {_visualsIndex}");
    }

    /// <summary>Gradient numbers rise or fall evenly, so the smallest is at one end; every block needs a number of at least 1 to burst by it.</summary>
    void CheckNumbers(int parts, ValidationReport report)
    {
        int top = Format.FloorToInt(Helpers.ArithmeticAn(_startingNumber, parts, _increment));
        if (_startingNumber < 1) report.Error(nameof(_startingNumber), $"must be at least 1, but is {_startingNumber}");
        else if (top < 1) report.Error(nameof(_increment), $"leaves the top block ({parts}) with the number {top}, but every block needs at least 1");
        else
        {
            double sum = 0;
            for (int i = 1; i <= parts; i++) sum += Format.FloorToInt(Helpers.ArithmeticAn(_startingNumber, i, _increment));
            if (sum > MaxHealth)
                report.Error(nameof(_increment), $"makes the blocks' numbers add up to {Format.Number(sum)}, more than {Format.Number(MaxHealth)}, where hits of 1 stop counting exactly");
        }
    }

    void CheckHealth(ValidationReport report)
    {
        if (!(TowerHealth > 0f)) report.Error(nameof(TowerHealth), $"must be more than 0, but is {Format.Number(TowerHealth)}");
        else if (TowerHealth > MaxHealth) report.Error(nameof(TowerHealth), $"must be at most {Format.Number(MaxHealth)}, where hits of 1 stop counting exactly, but is {Format.Number(TowerHealth)}");
    }

    static TowerPart? FirstPart(List<TowerPart> parts)
    {
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is not null) return parts[i];
        return null;
    }
}
