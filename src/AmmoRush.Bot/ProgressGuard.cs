using System.Globalization;
using AmmoRush.Engine;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Services;

namespace AmmoRush.Bot;

/// <summary>
/// Checks a long play for the faults a player would feel: the level shown going down or
/// standing still after a win, and money or upgrade levels lost other than by a purchase.
/// </summary>
/// <remarks>
/// The stored balance and upgrade levels are read at checkpoints: the first frame of every
/// scene with a shop, every frame of the warm-up (where the shop takes money, one purchase at a
/// time) and every frame in which the level's state changes (its start and its end). Between
/// two checkpoints no upgrade level may fall, and the balance may fall by at most what the
/// levels gained cost at the prices shown at the earlier one; a purchase that took money and
/// gave no level, or took more than its price, is a breach. Money earned in between only helps.
/// </remarks>
public sealed class ProgressGuard
{
    /// <summary>Rounding that a balance kept as a float may show over a purchase: about two units of its last place, and a thousandth at least.</summary>
    const double RelativeSlack = 2.5e-7, MinimumSlack = 1e-3;

    readonly Runtime _runtime;
    readonly Action<string> _onBreach;
    Scene? _scene;
    GameStateMachine? _machine;
    CurrencySystem? _currency;
    UpgradeSystem? _upgrades;
    GameState? _state;
    Checkpoint? _last;
    LevelResult? _lastLevel;

    /// <param name="onBreach">Told of every breach, in one line.</param>
    public ProgressGuard(Runtime runtime, Action<string> onBreach)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _onBreach = onBreach ?? throw new ArgumentNullException(nameof(onBreach));
    }

    /// <summary>Breaches found so far.</summary>
    public int Breaches { get; private set; }

    /// <summary>Call after every frame: reads the progress when the frame is a checkpoint.</summary>
    public void AfterFrame()
    {
        var scene = _runtime.Scene;
        bool checkpoint = false;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _machine = scene?.Find<GameStateMachine>();
            _currency = scene?.Find<CurrencySystem>();
            _upgrades = scene?.Find<UpgradeSystem>();
            _state = null;
            checkpoint = true;
        }
        GameState? state = _machine is { HasState: true } machine ? machine.CurrentState : null;
        if (state != _state || state is null or GameState.Warmup) checkpoint = true;
        _state = state;
        if (checkpoint) Check();
    }

    /// <summary>Call when a level ends: the stored count of levels advanced must have risen by one after a win and stood still after a fail.</summary>
    public void LevelEnded(LevelResult level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (_lastLevel is { } before)
        {
            int was = before.ProgressionLevel, now = level.ProgressionLevel;
            // The count stops at the largest integer, so a win there leaves it where it is.
            int expected = before.Won && was < int.MaxValue ? was + 1 : was;
            if (now < was)
                Breach($"{level.Scene}: the level shown went down from {was} to {now} after a {before.Result.ToLowerInvariant()} in {before.Scene}");
            else if (now != expected)
                Breach(before.Won
                    ? $"{level.Scene}: the level shown stayed at {was} after a win in {before.Scene}; it should be {expected}"
                    : $"{level.Scene}: the level shown rose from {was} to {now} after a fail in {before.Scene}; it should stay");
        }
        _lastLevel = level;
    }

    void Check()
    {
        if (_currency is null || !_currency.Alive() || _upgrades is null || !_upgrades.Alive()) return;
        var now = Read(_currency, _upgrades);
        if (_last is { } before) Compare(before, now);
        _last = now;
    }

    Checkpoint Read(CurrencySystem currency, UpgradeSystem upgrades)
    {
        var levels = new Dictionary<string, (int Level, double Price)>(StringComparer.Ordinal);
        foreach (var upgrade in upgrades._availableUpgrades)
        {
            if (upgrade is null || levels.ContainsKey(upgrade.UpgradeID)) continue;
            levels[upgrade.UpgradeID] = (upgrades.GetUpgradeLevel(upgrade), upgrades.GetUpgradePrice(upgrade));
        }
        return new Checkpoint(_scene?.Name ?? string.Empty, _state, currency.GetCurrentAmount(), levels);
    }

    void Compare(Checkpoint before, Checkpoint now)
    {
        double spent = 0;
        var bought = new List<string>();
        foreach (var (id, (level, _)) in now.Upgrades)
        {
            if (!before.Upgrades.TryGetValue(id, out var was)) continue;
            if (level < was.Level)
            {
                Breach($"{Where(now)}: the upgrade {id} went down from level {was.Level} to {level} (at {Where(before)} it was {was.Level})");
                continue;
            }
            if (level == was.Level) continue;
            // One purchase per checkpoint is the rule; several levels at once cost at least the first one's price each.
            spent += was.Price * (level - was.Level);
            bought.Add(string.Create(CultureInfo.InvariantCulture, $"{id} {was.Level} to {level}"));
        }
        double floor = before.Money - spent - Math.Max(MinimumSlack, RelativeSlack * Math.Abs(before.Money));
        if (now.Money >= floor) return;
        string what = bought.Count == 0
            ? "with no upgrade bought"
            : string.Create(CultureInfo.InvariantCulture, $"for {string.Join(", ", bought)}, which cost {spent:0.##}");
        Breach(string.Create(CultureInfo.InvariantCulture, $"{Where(now)}: the money went down from {before.Money:0.##} to {now.Money:0.##} {what} (since {Where(before)})"));
    }

    static string Where(Checkpoint point) => point.State is { } state ? $"{point.Scene} ({state})" : point.Scene;

    void Breach(string message)
    {
        Breaches++;
        _onBreach(message);
    }

    sealed record Checkpoint(string Scene, GameState? State, double Money, Dictionary<string, (int Level, double Price)> Upgrades);
}
