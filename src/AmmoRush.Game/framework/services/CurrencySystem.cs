using AmmoRush.Engine;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Framework.Services;

/// <summary>
/// The player's money: one float kept in the key-value store under the game prefix followed by
/// "-crncy", and shown on every label of <see cref="_currencyTitles"/>. The store holds the only
/// copy: each operation reads it afresh and each change is written at once.
/// </summary>
public class CurrencySystem : PluginSystem
{
    const string SaveSuffix = "-crncy";

    /// <summary>
    /// The one in use in the running game: the instance most recently initialised (see <see cref="Initialize"/>), until its scene
    /// goes. Kept in the runtime's service registry, so each game has its own; null when the game
    /// has none, and it throws outside a running game.
    /// </summary>
    public static CurrencySystem? Current => Ambient.Services.Get<CurrencySystem>();

    /// <summary>Every label that shows the balance.</summary>
    [Authored] public List<TextLabel> _currencyTitles = new();

    /// <summary>Shown in front of the number on every label.</summary>
    [Authored] public string _prefix = string.Empty;

    /// <summary>Stores the prefix, publishes this service in <see cref="Current"/> and brings the labels up to date.</summary>
    public override void Initialize(string gamePrefix)
    {
        base.Initialize(gamePrefix);
        Runtime.Services.Publish(this);
        UpdateUI();
    }

    public void AddAmount(float value) => Save(GetCurrentAmount() + value);

    /// <summary>True when <paramref name="value"/> is at most the balance.</summary>
    public bool HasAmount(float value) => value <= GetCurrentAmount();

    /// <summary>Takes <paramref name="amountNeeded"/> off the balance without checking that it suffices; callers check first.</summary>
    public void DeductAmount(float amountNeeded) => Save(GetCurrentAmount() - amountNeeded);

    /// <summary>
    /// The stored balance, 0 when absent. A stored value that is not a finite number (written by
    /// a damaged store or an outside tool) reads as 0 with a warning, so it never spreads into
    /// later sums.
    /// </summary>
    public float GetCurrentAmount()
    {
        string key = GetSaveName();
        float value = Runtime.Store.GetFloat(key, 0f);
        if (float.IsFinite(value)) return value;
        Log.Warning($"The stored balance {value} under \"{key}\" is not a finite number; reading 0.");
        return 0f;
    }

    /// <summary>
    /// Writes <paramref name="value"/> as the balance, then redraws the labels. A value that is
    /// not finite (a sum that overflowed, a NaN amount) is refused with a warning and the stored
    /// balance stays as it was, so money already earned is never wiped out.
    /// </summary>
    public void Save(float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"A balance of {value} is not a finite number; \"{GetSaveName()}\" keeps its value.");
            return;
        }
        Runtime.Store.SetFloat(GetSaveName(), value);
        UpdateUI();
    }

    /// <summary>The store key of the balance: the game prefix followed by "-crncy".</summary>
    public string GetSaveName()
    {
        // Read at every coin: made once per prefix rather than on every call.
        if (!ReferenceEquals(_saveNameOf, _gamePrefix))
        {
            _saveName = _gamePrefix + SaveSuffix;
            _saveNameOf = _gamePrefix;
        }
        return _saveName!;
    }

    string? _saveName, _saveNameOf;

    /// <summary>Shows <see cref="_prefix"/> followed by the floor of the balance, in plain digits, on every label.</summary>
    public void UpdateUI()
    {
        var whole = WholeNumber.Floor(GetCurrentAmount());
        foreach (var label in _currencyTitles)
        {
            if (label is null) continue;
            // A balance shown once is shown again in later runs: its text is kept.
            label.Text = _prefix is not null && whole >= long.MinValue && whole <= long.MaxValue
                ? Format.Kept("{0}{1}", _prefix, (long)whole)
                : Format.Apply("{0}{1}", _prefix, whole);
        }
    }

    protected override void OnDestroyed()
    {
        // The next scene's service takes over; a destroyed one must not stay reachable.
        Scene?.Runtime.Services.Withdraw(this);
    }
}
