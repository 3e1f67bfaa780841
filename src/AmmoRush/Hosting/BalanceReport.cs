using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using AmmoRush.Bot;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Services;
using AmmoRush.Hosting.Replay;

namespace AmmoRush.Hosting;

/// <summary>What a balance report is asked to measure.</summary>
public sealed record BalanceOptions
{
    /// <summary>Levels to report on: the first this many levels a player advances through.</summary>
    public int Levels { get; init; } = 5;

    /// <summary>Seeds each level is played with from the progress a player has there.</summary>
    public int Seeds { get; init; } = 5;

    /// <summary>Tries the main run allows a level before the report stops there.</summary>
    public int MaxTries { get; init; } = 5;

    /// <summary>Games run at once besides the main run; null for one per processor.</summary>
    public int? Workers { get; init; }
}

/// <summary>An upgrade's level in the progress a level was measured from.</summary>
public sealed record UpgradeLevel(string Id, int Level);

/// <summary>One level of a balance report.</summary>
/// <param name="Level">The count of levels advanced when it is played (the level shown to the player).</param>
/// <param name="Scene">The level's scene.</param>
/// <param name="Money">The balance at its start.</param>
/// <param name="Upgrades">The upgrade levels at its start, in shop order.</param>
/// <param name="MainRunTries">Tries the main run took to win it; null when it did not within the allowed tries.</param>
/// <param name="Seeds">Seeds it was played with from that progress.</param>
/// <param name="Wins">Seeds won at the first try.</param>
/// <param name="WinsWithinTwoTries">Seeds won at the first or the second try.</param>
/// <param name="BulletsLeftOnWin">Bullets left on each first-try win.</param>
/// <param name="TowerHealthOnLoss">Tower health left on each first-try loss.</param>
/// <param name="BossHealthOnLoss">Boss health left on each first-try loss.</param>
/// <param name="Seconds">Each first try's length, from the level's load to its end.</param>
/// <param name="IdleResult">How the level ends for a player who taps to start and does nothing else.</param>
public sealed record BalanceRow(
    int Level,
    string Scene,
    double Money,
    IReadOnlyList<UpgradeLevel> Upgrades,
    int? MainRunTries,
    int Seeds,
    int Wins,
    int WinsWithinTwoTries,
    IReadOnlyList<int> BulletsLeftOnWin,
    IReadOnlyList<double> TowerHealthOnLoss,
    IReadOnlyList<int> BossHealthOnLoss,
    IReadOnlyList<double> Seconds,
    string IdleResult)
{
    [JsonIgnore] public bool IdleLoses => IdleResult == LevelResult.Fail;
}

/// <summary>A balance report's rows and the errors met while making it.</summary>
public sealed record BalanceResult(IReadOnlyList<BalanceRow> Rows, IReadOnlyList<string> Errors);

/// <summary>
/// Measures the difficulty curve with the bot. A main run plays from a fresh store, level after
/// level as a player would, retrying a level it fails. Each level's first load is a snapshot of
/// the progress the bot earned on the way there (money, upgrades, the level's place); from it the
/// level is played again in games of their own, each in a fresh temporary data folder: with the
/// bot once per seed (a fail gets a second try), and once by an idle player who only taps to
/// start. Those games run on worker threads while the main run goes on. The same options give
/// the same report: every game is seeded and none depends on another's timing. Every game is
/// checked as `sim --bot` checks it (no stall, no progress lost), and what breaks is an error.
/// The player's own data folder is never read or written.
/// </summary>
public static class BalanceReport
{
    public const float FrameTime = 1f / 60f;

    sealed record Snapshot(int Level, string Scene, double Money, IReadOnlyList<UpgradeLevel> Upgrades, IReadOnlyList<StoredEntry> Store);

    sealed record Play(IReadOnlyList<LevelResult> Tries, IReadOnlyList<string> Errors);

    public static BalanceResult Run(GameOptions options, BalanceOptions balance)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(balance);
        ArgumentOutOfRangeException.ThrowIfLessThan(balance.Levels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(balance.Seeds, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(balance.MaxTries, 1);

        var errors = new List<string>();
        var snapshots = new List<Snapshot>();
        var tries = new Dictionary<int, int?>();
        var evaluations = new List<(Snapshot Snapshot, Task<Play>[] Bot, Task<Play> Idle)>();
        using var gate = new SemaphoreSlim(balance.Workers ?? Environment.ProcessorCount);

        try
        {
            using var folder = TemporaryFolder();
            using var session = GameSession.Open(options with { DataDir = folder.Path, NoAnalytics = true });
            if (!session.Boot()) throw new InvalidOperationException($"the boot scene \"{GameSession.BootScene}\" did not load");
            int won = 0, triesHere = 0;
            var run = new BotRunOptions
            {
                Levels = balance.Levels > int.MaxValue / balance.MaxTries ? int.MaxValue : balance.Levels * balance.MaxTries,
                FrameTime = FrameTime,
                StopAfter = result =>
                {
                    triesHere++;
                    int level = snapshots.Count > 0 ? snapshots[^1].Level : result.ProgressionLevel;
                    if (result.Won)
                    {
                        tries[level] = triesHere;
                        triesHere = 0;
                        return ++won >= balance.Levels;
                    }
                    if (triesHere < balance.MaxTries) return false;
                    tries[level] = null;
                    errors.Add($"main run: {result.Scene} (level {level}) was not won in {balance.MaxTries} tries; the report stops there");
                    return true;
                },
            };
            session.PlayBot(run, _ => { }, problem => errors.Add($"main run: {problem}"), onBreach: breach => errors.Add($"main run: {breach}"), onLevelStart: scene =>
            {
                if (TakeSnapshot(scene, session.Store, snapshots) is not { } snapshot) return;
                var bot = new Task<Play>[balance.Seeds];
                for (int i = 0; i < bot.Length; i++)
                {
                    int seed = unchecked(options.Seed + 1 + i);
                    bot[i] = Start(gate, () => PlayFrom(options, snapshot, seed, idle: false));
                }
                evaluations.Add((snapshot, bot, Start(gate, () => PlayFrom(options, snapshot, options.Seed, idle: true))));
            });
        }
        finally
        {
            // The games started so far end before the gate they share goes, also when the main run failed.
            Task.WaitAll(evaluations.SelectMany(e => e.Bot.Append(e.Idle)).ToArray());
        }

        var rows = new List<BalanceRow>();
        foreach (var (snapshot, botTasks, idleTask) in evaluations)
        {
            var bot = botTasks.Select(t => t.Result).ToArray();
            var idle = idleTask.Result;
            for (int i = 0; i < bot.Length; i++)
                errors.AddRange(bot[i].Errors.Select(e => $"level {snapshot.Level}, seed {unchecked(options.Seed + 1 + i)}: {e}"));
            errors.AddRange(idle.Errors.Select(e => $"level {snapshot.Level}, idle: {e}"));
            var first = bot.Where(p => p.Tries.Count > 0).Select(p => p.Tries[0]).ToArray();
            rows.Add(new BalanceRow(
                Level: snapshot.Level,
                Scene: snapshot.Scene,
                Money: snapshot.Money,
                Upgrades: snapshot.Upgrades,
                MainRunTries: tries.GetValueOrDefault(snapshot.Level),
                Seeds: balance.Seeds,
                Wins: first.Count(r => r.Won),
                WinsWithinTwoTries: bot.Count(p => p.Tries.Take(2).Any(r => r.Won)),
                BulletsLeftOnWin: first.Where(r => r.Won).Select(r => r.BulletsLeft).ToArray(),
                TowerHealthOnLoss: first.Where(r => !r.Won).Select(r => Math.Round(r.TowerHealth ?? 0, 1)).ToArray(),
                BossHealthOnLoss: first.Where(r => !r.Won).Select(r => r.EnemyHealth ?? 0).ToArray(),
                Seconds: first.Select(r => Math.Round(r.Frames * FrameTime, 1)).ToArray(),
                IdleResult: idle.Tries.Count > 0 ? idle.Tries[0].Result : "none"));
        }
        return new BalanceResult(rows, errors);
    }

    static Task<Play> Start(SemaphoreSlim gate, Func<Play> play) => Task.Run(async () =>
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try { return play(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return new Play(Array.Empty<LevelResult>(), new[] { $"{e.GetType().Name}: {e.Message}" }); }
        finally { gate.Release(); }
    });

    /// <summary>The progress at a level's first load; null for a retry of a level already taken.</summary>
    static Snapshot? TakeSnapshot(Scene scene, IKeyValueStore store, List<Snapshot> taken)
    {
        int level = scene.Find<LevelProgression>()?.GetTotalAdvancedLevels() ?? 0;
        if (taken.Count > 0 && taken[^1].Level == level) return null;
        var upgrades = new List<UpgradeLevel>();
        if (scene.Find<UpgradeSystem>() is { } shop)
            foreach (var upgrade in shop._availableUpgrades)
                if (upgrade is not null) upgrades.Add(new UpgradeLevel(upgrade.UpgradeID, shop.GetUpgradeLevel(upgrade)));
        var snapshot = new Snapshot(level, scene.Name, scene.Find<CurrencySystem>()?.GetCurrentAmount() ?? 0f, upgrades, store.List().ToArray());
        taken.Add(snapshot);
        return snapshot;
    }

    /// <summary>Plays the snapshot's level in a game of its own: the bot with a second try after a fail, or the idle player once.</summary>
    static Play PlayFrom(GameOptions options, Snapshot snapshot, int seed, bool idle)
    {
        var results = new List<LevelResult>();
        var errors = new List<string>();
        using var folder = TemporaryFolder();
        using (var session = GameSession.Open(options with { DataDir = folder.Path, Seed = seed, NoAnalytics = true, LogToConsole = false }))
        {
            new ReplayHeader { Store = snapshot.Store.ToList() }.RestoreInto(session.Store);
            if (!session.Boot()) return new Play(results, new[] { $"the boot scene \"{GameSession.BootScene}\" did not load" });
            var run = new BotRunOptions
            {
                Levels = idle ? 1 : 2,
                FrameTime = FrameTime,
                StopAfter = result => result.Won,
                Player = idle ? runtime => new IdlePlayer(runtime) : null,
            };
            session.PlayBot(run, results.Add, errors.Add, onBreach: errors.Add);
        }
        foreach (var result in results)
            if (result.Scene != snapshot.Scene) errors.Add($"played {result.Scene} from the progress of {snapshot.Scene}");
        return new Play(results, errors);
    }

    static ReplayDataFolder TemporaryFolder() => new(Directory.CreateTempSubdirectory("ammorush-balance-").FullName, temporary: true);

    /// <summary>The rows as a Markdown table, one row per level.</summary>
    public static string ToMarkdown(IReadOnlyList<BalanceRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var text = new StringBuilder();
        text.AppendLine("| level | scene | money | upgrades | main run tries | won at the first try | won within two tries | bullets left on a win | tower / boss health left on a loss | length (s) | idle |");
        text.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            string upgrades = row.Upgrades.Count == 0 ? "none" : string.Join(", ", row.Upgrades.Select(u => Invariant($"{u.Id} {u.Level}")));
            string win = row.BulletsLeftOnWin.Count == 0 ? "–" : Spread(row.BulletsLeftOnWin.Select(b => (double)b).ToArray(), "0");
            string loss = row.TowerHealthOnLoss.Count == 0 ? "–" : Invariant($"{row.TowerHealthOnLoss.Average():0.#} / {row.BossHealthOnLoss.Average():0.#}");
            string seconds = row.Seconds.Count == 0 ? "–" : Spread(row.Seconds.ToArray(), "0.0");
            string idle = row.IdleLoses ? "loses" : row.IdleResult == LevelResult.Win ? "wins" : row.IdleResult;
            text.AppendLine(Invariant($"| {row.Level} | {row.Scene} | {row.Money:0.##} | {upgrades} | {(row.MainRunTries is int t ? t.ToString(CultureInfo.InvariantCulture) : "not won")} | {row.Wins}/{row.Seeds} | {row.WinsWithinTwoTries}/{row.Seeds} | {win} | {loss} | {seconds} | {idle} |"));
        }
        return text.ToString();
    }

    /// <summary>One JSON object per row, one a line, with camel-case names.</summary>
    public static IEnumerable<string> ToJsonLines(IReadOnlyList<BalanceRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        foreach (var row in rows)
        {
            var line = new Dictionary<string, object?>
            {
                ["level"] = row.Level,
                ["scene"] = row.Scene,
                ["money"] = row.Money,
                ["upgrades"] = row.Upgrades.ToDictionary(u => u.Id, u => u.Level),
                ["mainRunTries"] = row.MainRunTries,
                ["seeds"] = row.Seeds,
                ["wins"] = row.Wins,
                ["winsWithinTwoTries"] = row.WinsWithinTwoTries,
                ["bulletsLeftOnWin"] = row.BulletsLeftOnWin,
                ["towerHealthOnLoss"] = row.TowerHealthOnLoss,
                ["bossHealthOnLoss"] = row.BossHealthOnLoss,
                ["seconds"] = row.Seconds,
                ["idleResult"] = row.IdleResult,
                ["idleLoses"] = row.IdleLoses,
            };
            yield return JsonSerializer.Serialize(line);
        }
    }

    /// <summary>The mean, with the range after it when the values differ.</summary>
    static string Spread(double[] values, string format)
    {
        string mean = values.Average().ToString(format, CultureInfo.InvariantCulture);
        double min = values.Min(), max = values.Max();
        return min == max ? mean : Invariant($"{mean} ({min.ToString(format, CultureInfo.InvariantCulture)}–{max.ToString(format, CultureInfo.InvariantCulture)})");
    }

    static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
