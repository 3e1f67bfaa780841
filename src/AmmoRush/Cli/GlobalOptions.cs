/*
 * Defines the options shared by the commands and turns their parsed values into a GameOptions.
 * AddTo puts them on the root command, and because they are marked Recursive its subcommands
 * accept them too. A command's action then calls Read, which throws a CommandFailure at the first
 * value it refuses. The same instance must serve both steps, since a value is looked up by its
 * option object.
 */
using System.CommandLine;
using AmmoRush.Engine.Logging;
using AmmoRush.Hosting;

namespace AmmoRush.Cli;

/// <summary>The options every command takes.</summary>
public sealed class GlobalOptions
{
    public Option<string?> DataDir { get; } = new("--data-dir") { Description = "Folder for progress.db, ammorush.log and analytics.jsonl (default: $XDG_DATA_HOME/AmmoRush or ~/.local/share/AmmoRush)", Recursive = true };
    public Option<string?> ConfigDir { get; } = new("--config-dir") { Description = "Folder for settings.json (default: $XDG_CONFIG_HOME/AmmoRush or ~/.config/AmmoRush)", Recursive = true };
    public Option<string?> Assets { get; } = new("--assets") { Description = "Folder of scenes, templates and data assets (default: the one next to the program)", Recursive = true };
    /// <summary>
    /// Nullable, so that an absent --seed can be told from `--seed 0`.
    /// </summary>
    public Option<int?> Seed { get; } = new("--seed") { Description = "Seed of every random source, so that a run can be repeated", Recursive = true };
    public Option<string> LogLevel { get; } = new("--log-level") { Description = "Lowest level logged: info, warning or error", DefaultValueFactory = _ => "info", Recursive = true };
    public Option<bool> NoAnalytics { get; } = new("--no-analytics") { Description = "Do not write the local analytics record", Recursive = true };

    public void AddTo(RootCommand root)
    {
        root.Add(DataDir);
        root.Add(ConfigDir);
        root.Add(Assets);
        root.Add(Seed);
        root.Add(LogLevel);
        root.Add(NoAnalytics);
    }

    /// <summary>Reads the global options; <paramref name="defaultSeed"/> serves when --seed is absent.</summary>
    public GameOptions Read(ParseResult result, int defaultSeed)
    {
        string levelText = result.GetValue(LogLevel) ?? "info";
        if (!Log.TryParseLevel(levelText, out var level))
            throw new CommandFailure(ExitCodes.BadUsage, $"--log-level must be info, warning or error, but is \"{levelText}\"");
        // Null means the option was not given and is passed on as null; only a given but blank
        // name is refused.
        string? dataDir = result.GetValue(DataDir);
        // An empty folder name would otherwise fall back to the player's own data folder.
        if (dataDir is not null && string.IsNullOrWhiteSpace(dataDir))
            throw new CommandFailure(ExitCodes.BadUsage, "--data-dir must name a folder, but is empty");
        string? configDir = result.GetValue(ConfigDir);
        if (configDir is not null && string.IsNullOrWhiteSpace(configDir))
            throw new CommandFailure(ExitCodes.BadUsage, "--config-dir must name a folder, but is empty");
        // No separate check for a blank name is needed: Directory.Exists returns false for it, so
        // it is refused as a missing folder.
        string? assets = result.GetValue(Assets);
        if (assets is not null && !Directory.Exists(assets))
            throw new CommandFailure(ExitCodes.BadUsage, $"--assets folder \"{assets}\" does not exist");
        // The fallback seed replaces only null: with a defaultSeed of 7, no --seed gives 7, while
        // `--seed 0` stays 0.
        return new GameOptions
        {
            DataDir = dataDir,
            ConfigDir = configDir,
            AssetsDir = assets,
            Seed = result.GetValue(Seed) ?? defaultSeed,
            LogLevel = level,
            NoAnalytics = result.GetValue(NoAnalytics),
        };
    }
}
