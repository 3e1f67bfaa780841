using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Services;

/// <summary>
/// A button that shows one upgrade's level, name, icon and price (and, where authored, its
/// description and its effect at the stored level) and buys it when pressed. Its press is bound
/// to <see cref="OnUpgrade"/> in the scene; <see cref="UpgradeSystem"/> redraws it.
/// </summary>
public class UpgradeButton : Component
{
    /// <summary>Raised after every press, whether or not the purchase happened.</summary>
    public Action? OnUpgradeEvent;

    [Authored] public TextLabel? _levelTitle;
    [Authored] public TextLabel? _nameTitle;
    [Authored] public TextLabel? _priceTitle;

    /// <summary>Optional: the upgrade's one-line description.</summary>
    [Authored] public TextLabel? _descriptionTitle;

    /// <summary>Optional: what the upgrade gives at its stored level ("Damage 6", "4.0 shots/s").</summary>
    [Authored] public TextLabel? _effectTitle;

    /// <summary>Optional: shows the upgrade's icon.</summary>
    [Authored] public Image? _iconImage;

    /// <summary>The button of the same scene object, found by the first <see cref="SetData"/>.</summary>
    public Button? _button;

    /// <summary>The upgrade shown, set by <see cref="SetData"/>.</summary>
    public Upgrade? _currentUpgradeData;

    /// <summary>
    /// Binds the button to <paramref name="upgrade"/> and redraws it: icon, "Level n" (or
    /// "Max Level"), name, description, the effect at the stored level, the price rounded up,
    /// and pressable exactly when the price is affordable. With no upgrade service in use only
    /// the name, description and icon are drawn and the button is not pressable.
    /// </summary>
    public void SetData(Upgrade upgrade)
    {
        ArgumentNullException.ThrowIfNull(upgrade);
        _button ??= GetComponent<Button>();
        _currentUpgradeData = upgrade;

        if (_iconImage is not null && !string.IsNullOrEmpty(upgrade.UpgradeIcon)) _iconImage.Sprite = upgrade.UpgradeIcon;
        if (_nameTitle is not null) _nameTitle.Text = upgrade.UpgradeName;
        if (_descriptionTitle is not null) _descriptionTitle.Text = upgrade.UpgradeDescription;

        var upgrades = LiveUpgrades();
        if (upgrades is null)
        {
            if (_button is not null) _button.Interactable = false;
            return;
        }

        int level = upgrades.GetUpgradeLevel(upgrade.UpgradeID);
        if (_levelTitle is not null) _levelTitle.Text = level < upgrade.MaxLevel ? Format.Kept("Level {0}", level) : "Max Level";
        if (_priceTitle is not null) _priceTitle.Text = PriceText(WholeNumber.Ceiling(upgrades.GetUpgradePrice(upgrade)));
        if (_effectTitle is not null) _effectTitle.Text = upgrade.EffectText(level);
        // The level does not enter this: at the top level the button still shows the next price
        // and can be pressed; the purchase then refuses.
        if (_button is not null) _button.Interactable = upgrades.CanAffordUpgrade(upgrade);
    }

    /// <summary>The press: buys the shown upgrade through <see cref="UpgradeSystem.Current"/>, then raises <see cref="OnUpgradeEvent"/>.</summary>
    public void OnUpgrade()
    {
        // A press before any upgrade is bound, or with no service in use, buys nothing.
        if (_currentUpgradeData is not null && LiveUpgrades() is { } upgrades) upgrades.BuyUpgrade(_currentUpgradeData);
        OnUpgradeEvent?.Invoke();
    }

    // The prices on offer repeat from visit to visit: their texts are kept.
    static string PriceText(System.Numerics.BigInteger price) =>
        price >= int.MinValue && price <= int.MaxValue ? Format.Kept("{0}", (int)price) : Format.Apply("{0}", price);

    static UpgradeSystem? LiveUpgrades() => UpgradeSystem.Current is { } upgrades && upgrades.Alive() ? upgrades : null;
}
