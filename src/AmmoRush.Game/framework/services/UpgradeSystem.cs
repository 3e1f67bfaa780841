using AmmoRush.Engine;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Framework.Services;

/// <summary>
/// The upgrades on offer and their buttons (upgrade i on button i). Each upgrade's level is
/// stored under the game prefix + "-upg-" + its id and read afresh on every use; a purchase
/// takes its price from the money of <see cref="CurrencySystem.Current"/>.
/// </summary>
public class UpgradeSystem : PluginSystem
{
    const string SaveInfix = "-upg-";

    /// <summary>
    /// The one in use in the running game: the instance most recently initialised (see <see cref="Initialize"/>), until its scene
    /// goes. Kept in the runtime's service registry, so each game has its own; null when the game
    /// has none, and it throws outside a running game.
    /// </summary>
    public static UpgradeSystem? Current => Ambient.Services.Get<UpgradeSystem>();

    /// <summary>The upgrades on offer, in display order.</summary>
    [Authored] public List<Upgrade> _availableUpgrades = new();

    /// <summary>The buttons; entry i shows upgrade i.</summary>
    [Authored] public List<UpgradeButton> _upgradeButtons = new();

    /// <summary>Stores the prefix and publishes this service in <see cref="Current"/>.</summary>
    public override void Initialize(string gamePrefix)
    {
        base.Initialize(gamePrefix);
        Runtime.Services.Publish(this);
        // The keys of the upgrades on offer are made now, as the level loads, not at the shop's first drawing.
        foreach (var upgrade in _availableUpgrades)
            if (upgrade is not null) GetUpgradeSaveName(upgrade.UpgradeID);
    }

    // Drawn before the first frame, once every service has been initialised.
    protected override void OnFirstFrame() => RefreshButtons();

    protected override void OnDestroyed()
    {
        Scene?.Runtime.Services.Withdraw(this);
    }

    /// <summary>The first upgrade on offer whose id equals <paramref name="upgradeID"/> exactly; null when none does.</summary>
    public Upgrade? GetUpgradeData(string upgradeID)
    {
        foreach (var upgrade in _availableUpgrades)
            if (upgrade is not null && string.Equals(upgrade.UpgradeID, upgradeID, StringComparison.Ordinal)) return upgrade;
        return null;
    }

    /// <summary>The store key of an upgrade's level: the game prefix + "-upg-" + its id.</summary>
    public string GetUpgradeSaveName(Upgrade upgrade)
    {
        ArgumentNullException.ThrowIfNull(upgrade);
        return GetUpgradeSaveName(upgrade.UpgradeID);
    }

    /// <inheritdoc cref="GetUpgradeSaveName(Upgrade)"/>
    /// <remarks>The key depends on the id alone, so an id that is not on offer still names its key.</remarks>
    public string GetUpgradeSaveName(string upgradeID)
    {
        // Read on every redraw of the shop: each key is made once per prefix.
        if (!ReferenceEquals(_saveNamesOf, _gamePrefix))
        {
            _saveNames.Clear();
            _saveNamesOf = _gamePrefix;
        }
        if (upgradeID is not null && _saveNames.TryGetValue(upgradeID, out var kept)) return kept;
        string key = _gamePrefix + SaveInfix + upgradeID;
        if (upgradeID is not null && _saveNames.Count < MaxKeptSaveNames) _saveNames[upgradeID] = key;
        return key;
    }

    const int MaxKeptSaveNames = 64;
    readonly Dictionary<string, string> _saveNames = new(8, StringComparer.Ordinal);
    string? _saveNamesOf;

    /// <summary>
    /// Counts the levels this system has stored (purchases and resets), so that what shows a level
    /// reads the store again only when it may have changed.
    /// </summary>
    public int LevelChanges { get; private set; }

    /// <summary>The stored level, 0 when absent.</summary>
    public int GetUpgradeLevel(Upgrade upgrade)
    {
        ArgumentNullException.ThrowIfNull(upgrade);
        return GetUpgradeLevel(upgrade.UpgradeID);
    }

    /// <inheritdoc cref="GetUpgradeLevel(Upgrade)"/>
    /// <remarks>
    /// Read from the id's key, whether or not the id is on offer. A negative stored level reads
    /// as 0 with a warning: it would make a price below the first one, down to a price that pays
    /// the player for buying.
    /// </remarks>
    public int GetUpgradeLevel(string upgradeID)
    {
        string key = GetUpgradeSaveName(upgradeID);
        int level = Runtime.Store.GetInt(key, 0);
        if (level >= 0) return level;
        Log.Warning($"The stored upgrade level {level} under \"{key}\" is negative; reading 0.");
        return 0;
    }

    /// <summary>The price of the next level: <see cref="Upgrade.DefaultPrice"/> + <see cref="Upgrade.PriceIncrement"/> × the stored level.</summary>
    public float GetUpgradePrice(Upgrade upgrade)
    {
        ArgumentNullException.ThrowIfNull(upgrade);
        return upgrade.DefaultPrice + upgrade.PriceIncrement * GetUpgradeLevel(upgrade);
    }

    /// <inheritdoc cref="GetUpgradePrice(Upgrade)"/>
    /// <remarks>0, with a warning, for an id that is not on offer.</remarks>
    public float GetUpgradePrice(string upgradeID) => Find(upgradeID) is { } upgrade ? GetUpgradePrice(upgrade) : 0f;

    /// <summary>
    /// True when the stored money balance is at least the price. With no currency service in
    /// use nothing can be afforded, since nothing could take the money.
    /// </summary>
    public bool CanAffordUpgrade(Upgrade upgrade)
    {
        ArgumentNullException.ThrowIfNull(upgrade);
        var currency = LiveCurrency();
        // The balance comes from the store under the currency's key, through the reader that
        // turns a damaged stored value into 0.
        return currency is not null && currency.GetCurrentAmount() >= GetUpgradePrice(upgrade);
    }

    /// <inheritdoc cref="CanAffordUpgrade(Upgrade)"/>
    /// <remarks>False, with a warning, for an id that is not on offer.</remarks>
    public bool CanAffordUpgrade(string upgradeID) => Find(upgradeID) is { } upgrade && CanAffordUpgrade(upgrade);

    /// <summary>
    /// Buys the next level when it is below <see cref="Upgrade.MaxLevel"/> and affordable:
    /// takes the price, stores the level plus one, and redraws the money labels and every button.
    /// A purchase that is not allowed changes nothing.
    /// </summary>
    public void BuyUpgrade(Upgrade upgrade)
    {
        ArgumentNullException.ThrowIfNull(upgrade);
        if (GetUpgradeLevel(upgrade) >= upgrade.MaxLevel) return;
        float price = GetUpgradePrice(upgrade);
        if (!CanAffordUpgrade(upgrade)) return;
        var currency = LiveCurrency()!;
        string key = GetUpgradeSaveName(upgrade);
        try
        {
            // The money and the level change together, so a crash or a failed write between
            // them never takes the price without giving the level.
            _buying = (currency, price, key, upgrade);
            Runtime.Store.Batch(_writePurchase ??= WritePurchase);
        }
        finally
        {
            _buying = default;
            LevelChanges++;
            // Also after a failed write, so the labels show what the store kept.
            currency.UpdateUI();
        }
        RefreshButtons();
    }

    // The purchase being written, read by the one delegate the store's batch runs (no closure per purchase).
    (CurrencySystem Currency, float Price, string Key, Upgrade Upgrade) _buying;
    Action<Engine.Store.IKeyValueStore>? _writePurchase;

    void WritePurchase(Engine.Store.IKeyValueStore store)
    {
        var (currency, price, key, upgrade) = _buying;
        currency.DeductAmount(price);
        store.SetInt(key, GetUpgradeLevel(upgrade) + 1);
    }

    /// <inheritdoc cref="BuyUpgrade(Upgrade)"/>
    /// <remarks>Does nothing, with a warning, for an id that is not on offer.</remarks>
    public void BuyUpgrade(string upgradeID)
    {
        if (Find(upgradeID) is { } upgrade) BuyUpgrade(upgrade);
    }

    /// <summary>Stores <see cref="Upgrade.MinLevel"/> as the level; the buttons keep their text until the next refresh.</summary>
    public void ResetUpgrade(Upgrade upgrade)
    {
        ArgumentNullException.ThrowIfNull(upgrade);
        Runtime.Store.SetInt(GetUpgradeSaveName(upgrade), upgrade.MinLevel);
        LevelChanges++;
    }

    /// <inheritdoc cref="ResetUpgrade(Upgrade)"/>
    /// <remarks>Does nothing, with a warning, for an id that is not on offer.</remarks>
    public void ResetUpgrade(string upgradeID)
    {
        if (Find(upgradeID) is { } upgrade) ResetUpgrade(upgrade);
    }

    /// <summary>
    /// Shows upgrade i on button i. Upgrades beyond the last button are left without one, and
    /// empty slots of either list are skipped.
    /// </summary>
    public void RefreshButtons()
    {
        int count = Math.Min(_availableUpgrades.Count, _upgradeButtons.Count);
        for (int i = 0; i < count; i++)
        {
            var upgrade = _availableUpgrades[i];
            var button = _upgradeButtons[i];
            if (upgrade is null || !button.Alive()) continue;
            button.SetData(upgrade);
        }
    }

    Upgrade? Find(string upgradeID)
    {
        var upgrade = GetUpgradeData(upgradeID);
        if (upgrade is null) Log.Warning($"No upgrade on offer has the id \"{upgradeID}\".");
        return upgrade;
    }

    static CurrencySystem? LiveCurrency() => CurrencySystem.Current is { } currency && currency.Alive() ? currency : null;
}
