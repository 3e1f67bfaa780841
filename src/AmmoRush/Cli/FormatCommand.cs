using System.CommandLine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Hosting;

namespace AmmoRush.Cli;

/// <summary>
/// `format`: rewrites scene, template and data asset files in their canonical form (every
/// content file of the assets folder, or the ones named). `--check` writes nothing and lists the
/// files that are not canonical. A file that does not load is reported and left as it is.
/// </summary>
public static class FormatCommand
{
    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var check = new Option<bool>("--check") { Description = "Write nothing: list each file that is not canonical, exit 1 when there is one" };
        var files = new Argument<string[]>("FILES") { Description = "Content files to format (default: every one in the assets folder)", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("format", "Rewrite scene, template and data files in their canonical form") { check, files };
        command.SetAction(result => CommandLine.Guard(stderr, () =>
        {
            var options = globals.Read(result, defaultSeed: 0);
            var log = new Log { MinimumLevel = options.LogLevel };
            log.AddSink(new TextLogSink(stderr));
            var assets = new AssetLibrary(DataPaths.AssetsDirectory(options.AssetsDir), GameTypes.CreateRegistry(), log);
            if (!Directory.Exists(assets.Root)) throw new CommandFailure(ExitCodes.BadUsage, $"assets folder \"{assets.Root}\" does not exist");
            var named = result.GetValue(files) ?? Array.Empty<string>();
            var chosen = named.Length == 0 ? assets.ContentFiles() : named.Select(f => ContentFile(assets.Root, f)).ToList();
            return Run(assets, chosen, result.GetValue(check), stdout, stderr);
        }));
        return command;
    }

    static int Run(AssetLibrary assets, IReadOnlyList<string> files, bool checkOnly, TextWriter stdout, TextWriter stderr)
    {
        var formatter = new ContentFormatter(assets);
        int broken = 0, changed = 0;
        foreach (var file in files)
        {
            var formatted = formatter.Format(file);
            if (!formatted.Ok)
            {
                broken++;
                foreach (var line in formatted.Errors) stdout.WriteLine(line);
                continue;
            }
            if (!formatted.Changed) continue;
            changed++;
            if (!checkOnly)
            {
                try { formatter.Write(formatted); }
                catch (IOException e) { throw new CommandFailure(ExitCodes.CheckFailed, e.Message); }
            }
            stdout.WriteLine(file);
        }
        int canonical = files.Count - broken - changed;
        stderr.WriteLine(checkOnly
            ? $"{changed} file(s) not canonical, {canonical} canonical, {broken} not loading"
            : $"{changed} file(s) rewritten, {canonical} already canonical, {broken} not loading (left as they are)");
        return broken > 0 || (checkOnly && changed > 0) ? ExitCodes.CheckFailed : ExitCodes.Success;
    }

    /// <summary>
    /// A file named on the command line, as the library names it (relative to the assets folder):
    /// a path as given, or one below the assets folder. It must lie inside that folder and be
    /// content the loader reads.
    /// </summary>
    static string ContentFile(string root, string argument)
    {
        var full = Path.GetFullPath(argument);
        if (!File.Exists(full) && File.Exists(Path.Join(root, argument))) full = Path.GetFullPath(Path.Join(root, argument));
        if (!File.Exists(full)) throw new CommandFailure(ExitCodes.BadUsage, $"no such file \"{argument}\"");
        var relative = Path.GetRelativePath(root, full);
        if (relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
            throw new CommandFailure(ExitCodes.BadUsage, $"\"{argument}\" is not inside the assets folder \"{root}\" (give it with --assets)");
        relative = relative.Replace(Path.DirectorySeparatorChar, '/');
        if (AssetLibrary.ClassifyFile(relative, out var kind, out _) is { } problem && kind == ContentKind.NotContent)
            throw new CommandFailure(ExitCodes.BadUsage, $"\"{argument}\" is no scene, template or data file: {problem}");
        return relative;
    }
}
