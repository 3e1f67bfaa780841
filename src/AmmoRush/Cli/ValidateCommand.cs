using System.CommandLine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Game;
using AmmoRush.Hosting;

namespace AmmoRush.Cli;

/// <summary>`validate`: loads every scene, template and data asset and prints each error found.</summary>
public static class ValidateCommand
{
    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var command = new Command("validate", "Check every scene, template and data asset; exit 0 when clean, 1 otherwise");
        command.SetAction(result => CommandLine.Guard(stderr, () =>
        {
            var options = globals.Read(result, defaultSeed: 0);
            var log = new Log { MinimumLevel = options.LogLevel };
            log.AddSink(new TextLogSink(stderr));
            var assets = new AssetLibrary(DataPaths.AssetsDirectory(options.AssetsDir), GameTypes.CreateRegistry(), log);
            if (!Directory.Exists(assets.Root)) throw new CommandFailure(ExitCodes.BadUsage, $"assets folder \"{assets.Root}\" does not exist");
            var errors = assets.ValidateAll().Concat(BootProblems(assets)).Distinct().ToList();
            foreach (var e in errors) stdout.WriteLine(e);
            if (errors.Count == 0)
            {
                stdout.WriteLine($"ok: {assets.SceneNames().Count} scenes checked");
                return ExitCodes.Success;
            }
            stderr.WriteLine($"{errors.Count} error(s)");
            return ExitCodes.CheckFailed;
        }));
        return command;
    }

    /// <summary>
    /// What keeps a run from leaving the boot scene beyond its own rules: a boot scene that is
    /// missing or no file (the folder walk never meets it), or one without an <see cref="InitialScene"/>.
    /// </summary>
    static IEnumerable<string> BootProblems(AssetLibrary assets)
    {
        var boot = assets.LoadScene(GameSession.BootScene);
        if (!boot.Ok) return boot.Errors.Take(1);
        foreach (var root in boot.Roots)
            if (root.GetComponentInChildren<InitialScene>(includeInactive: true) is not null) return Array.Empty<string>();
        return new[] { $"scenes/{GameSession.BootScene}.json:$: holds no InitialScene, so the game never leaves the boot scene" };
    }
}
