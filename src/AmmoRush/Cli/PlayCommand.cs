using System.CommandLine;

namespace AmmoRush.Cli;

/// <summary>`play`: the game in a window.</summary>
public static class PlayCommand
{
    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var command = new Command("play", "Play the game in a window");
        command.SetAction(result => CommandLine.Guard(stderr, () => Execute(globals, result, stdout, stderr)));
        return command;
    }

    internal static int Execute(GlobalOptions globals, ParseResult result, TextWriter stdout, TextWriter stderr)
    {
        globals.Read(result, defaultSeed: Environment.TickCount);
        throw new CommandFailure(ExitCodes.CheckFailed, "the game window is not built yet; use `sim` to run the game headless");
    }
}
