using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Services;

namespace AmmoRush.Bot;

/// <summary>
/// The warm-up shop as the bot shops in it: the cheapest upgrade whose button can be pressed
/// now, the first in shop order among equal prices. A button whose press bought nothing (its
/// upgrade at the top level shows a price and stays pressable) is not pressed again.
/// </summary>
public sealed class ShopChoice
{
    readonly UpgradeSystem _upgrades;
    readonly HashSet<UpgradeButton> _refused = new();
    UpgradeButton? _pressed;
    int _levelBefore;

    public ShopChoice(UpgradeSystem upgrades) => _upgrades = upgrades;

    /// <summary>The next button to press; null when nothing more can be bought.</summary>
    public Button? Next()
    {
        UpgradeButton? best = null;
        float bestPrice = float.PositiveInfinity;
        foreach (var entry in _upgrades._upgradeButtons)
        {
            if (!entry.Alive() || _refused.Contains(entry) || entry._currentUpgradeData is not { } upgrade) continue;
            if (entry._button is not { Interactable: true, IsActiveAndEnabled: true }) continue;
            if (_upgrades.GetUpgradeLevel(upgrade) >= upgrade.MaxLevel) continue;
            float price = _upgrades.GetUpgradePrice(upgrade);
            if (price < bestPrice)
            {
                bestPrice = price;
                best = entry;
            }
        }
        return best?._button;
    }

    /// <summary>Notes the press of <paramref name="button"/>, to check afterwards that it bought a level.</summary>
    public void Pressing(Button button)
    {
        _pressed = null;
        foreach (var entry in _upgrades._upgradeButtons)
        {
            if (!ReferenceEquals(entry._button, button) || entry._currentUpgradeData is not { } upgrade) continue;
            _pressed = entry;
            _levelBefore = _upgrades.GetUpgradeLevel(upgrade);
        }
    }

    /// <summary>After the press: a button that bought nothing is left alone from now on.</summary>
    public void Pressed()
    {
        if (_pressed?._currentUpgradeData is { } upgrade && _upgrades.GetUpgradeLevel(upgrade) <= _levelBefore) _refused.Add(_pressed);
        _pressed = null;
    }

    /// <summary>Leaves alone a button the bot cannot reach (something covers it).</summary>
    public void Refuse(Button button)
    {
        foreach (var entry in _upgrades._upgradeButtons)
            if (ReferenceEquals(entry._button, button)) _refused.Add(entry);
    }
}
