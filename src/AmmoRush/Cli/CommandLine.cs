using System.CommandLine;

namespace AmmoRush.Cli;

/// <summary>
/// The program's command line: play, screenshot, sim, validate, format and store, with the global options
/// --data-dir, --assets, --seed, --log-level and --no-analytics. Logs go to standard error,
/// results to standard output.
/// </summary>
public static class CommandLine
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var globals = new GlobalOptions();
        var root = new RootCommand("AmmoRush: a one-finger 3D runner-shooter. With no command it plays in a window.");
        globals.AddTo(root);
        var rootPlay = new PlayOptions();
        rootPlay.AddTo(root);
        root.Add(PlayCommand.Create(globals, new PlayOptions(), stdout, stderr));
        root.Add(ScreenshotCommand.Create(globals, stdout, stderr));
        root.Add(SimCommand.Create(globals, stdout, stderr));
        root.Add(ValidateCommand.Create(globals, stdout, stderr));
        root.Add(ComponentsCommand.Create(stdout, stderr));
        root.Add(FormatCommand.Create(globals, stdout, stderr));
        root.Add(StoreCommand.Create(globals, stdout, stderr));
        root.Add(SettingsCommand.Create(globals, stdout, stderr));
        root.Add(InstallDesktopCommand.Create(globals, stdout, stderr));
        root.SetAction(result => Guard(stderr, () => PlayCommand.Execute(globals, rootPlay, result, stdout, stderr)));

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine($"error: {OneLine(parsed.Errors[0].Message)} (see --help)");
            return ExitCodes.BadUsage;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>A message on one line: the parser lists choices on lines of their own.</summary>
    static string OneLine(string message) => string.Join(' ', message.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Runs a command body, turning a <see cref="CommandFailure"/> into its one-line reason and exit code.</summary>
    internal static int Guard(TextWriter stderr, Func<int> body)
    {
        try
        {
            return body();
        }
        catch (CommandFailure failure)
        {
            stderr.WriteLine($"error: {OneLine(failure.Message)}");
            return failure.ExitCode;
        }
    }
}
