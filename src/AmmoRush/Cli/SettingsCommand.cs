/*
 * Prints the player's settings or overwrites them with the defaults. Both subcommands find the
 * file through SettingsFile.PathFor, so --config-dir redirects them alike.
 */
using System.CommandLine;
using AmmoRush.Hosting;
using AmmoRush.Platform.Raylib.Settings;

namespace AmmoRush.Cli;

/// <summary>`settings`: show the player's settings, or put them back to their defaults. Progress is never touched.</summary>
public static class SettingsCommand
{
    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var command = new Command("settings", "Show or reset the player's settings (settings.json, apart from progress)");

        var show = new Command("show", "Print the settings in effect as JSON, and the file they come from on standard error");
        show.SetAction(r => CommandLine.Guard(stderr, () =>
        {
            var options = globals.Read(r, defaultSeed: 0);
            string path = SettingsFile.PathFor(options.ConfigDir);
            // Warnings and the path go to standard error, which leaves only the JSON on standard
            // output for another program to read.
            var settings = SettingsFile.Load(path, line => stderr.WriteLine($"warning: {line}"));
            stderr.WriteLine(path);
            stdout.Write(SettingsFile.ToJson(settings));
            return ExitCodes.Success;
        }));

        var reset = new Command("reset", "Put every setting back to its default, the window's remembered size and place too");
        reset.SetAction(r => CommandLine.Guard(stderr, () =>
        {
            var options = globals.Read(r, defaultSeed: 0);
            string path = SettingsFile.PathFor(options.ConfigDir);
            // A new PlayerSettings holds the defaults. The old file is not loaded here first, so
            // nothing from it is carried over. Input/output and permission errors become a
            // CommandFailure that names the path.
            try { SettingsFile.Save(path, new PlayerSettings()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new CommandFailure(ExitCodes.CheckFailed, $"the settings cannot be written to {path}: {e.Message}");
            }
            stdout.WriteLine($"settings reset to the defaults in {path}");
            return ExitCodes.Success;
        }));

        // The parent command has no action of its own, so the user has to name one of these two.
        command.Add(show);
        command.Add(reset);
        return command;
    }
}
