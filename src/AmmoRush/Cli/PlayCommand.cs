/*
 * Describes and checks the options of a windowed run, then starts the game with them.
 * PlayCommand.Create adds a PlayOptions to the command and sets an action that calls Execute.
 * Execute reads the global options, then the play options, and hands both results to
 * WindowedGame.Play, whose return value becomes the exit code. Both reads come before that call,
 * so a refused option stops the command before the game starts.
 */
using System.CommandLine;
using AmmoRush.Hosting;
using AmmoRush.Platform.Raylib;

namespace AmmoRush.Cli;

/// <summary>The options of `play`, which the root command takes too (with no command it plays).</summary>
public sealed class PlayOptions
{
    /// <summary>
    /// Width and height are nullable so that Read can tell a size asked for from a default one.
    /// </summary>
    public Option<int?> Width { get; } = new("--width") { Description = "Window width (default: the size the window was left at, else 540, times the monitor's scale factor)" };
    public Option<int?> Height { get; } = new("--height") { Description = "Window height (default: the size the window was left at, else 960, times the monitor's scale factor)" };
    public Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "Start fullscreen (F11 toggles)" };
    public Option<int?> Frames { get; } = new("--frames") { Description = "Close the window by itself after N frames" };
    public Option<bool> Mute { get; } = new("--mute") { Description = "No sound" };
    public Option<string?> Scene { get; } = new("--scene") { Description = "Start in this scene instead of the boot scene (showcase and test scenes)" };
    public Option<string?> Record { get; } = new("--record") { Description = "Record the run to a replay file" };
    public Option<string?> Replay { get; } = new("--replay") { Description = "Play a recorded run instead of reading the devices" };
    public Option<bool> Debug { get; } = new("--debug") { Description = "Development run: draw debug lines" };
    public Option<bool> Autoplay { get; } = new("--autoplay") { Description = "Let the bot play in the window instead of reading the devices" };
    public Option<bool> Watch { get; } = new("--watch") { Description = "Reload the scene when a scene, template or data file it uses changes; show the errors of a broken one" };

    /// <summary>
    /// These options are not Recursive, so a command accepts them only after they have been added
    /// to it here. A new option must be added here as well as declared and read.
    /// </summary>
    public void AddTo(Command command)
    {
        command.Add(Width);
        command.Add(Height);
        command.Add(Fullscreen);
        command.Add(Frames);
        command.Add(Mute);
        command.Add(Scene);
        command.Add(Record);
        command.Add(Replay);
        command.Add(Debug);
        command.Add(Autoplay);
        command.Add(Watch);
    }

    public WindowedGame.PlaySettings Read(ParseResult result)
    {
        // The given values are kept beside the effective ones because SizeGiven depends on them.
        // One is enough: `--width 800` alone yields 800 by the default height, with SizeGiven
        // true.
        int? givenWidth = result.GetValue(Width), givenHeight = result.GetValue(Height);
        int width = givenWidth ?? WindowOptions.DefaultWidth, height = givenHeight ?? WindowOptions.DefaultHeight;
        if (width < 64 || height < 64) throw new CommandFailure(ExitCodes.BadUsage, $"--width and --height must be at least 64, but are {width} and {height}");
        int? frames = result.GetValue(Frames);
        // Comparing null with 0 is false, so an absent --frames passes and stays null. 0 is
        // accepted, -1 refused.
        if (frames < 0) throw new CommandFailure(ExitCodes.BadUsage, $"--frames must be 0 or more, but is {frames}");
        bool autoplay = result.GetValue(Autoplay);
        // Both options replace the devices as the source of input, so only one can be in force.
        if (autoplay && result.GetValue(Replay) is not null) throw new CommandFailure(ExitCodes.BadUsage, "--autoplay and --replay cannot be used together");
        // Checked here so that a bad path is reported before the game starts; with no --record the
        // check returns at once.
        RecordTarget.Check(result.GetValue(Record));
        bool watch = result.GetValue(Watch);
        if (watch && (result.GetValue(Replay) is not null || result.GetValue(Record) is not null))
            throw new CommandFailure(ExitCodes.BadUsage, "--watch cannot be used with --replay or --record: a reload would make the run unrepeatable");
        return new WindowedGame.PlaySettings
        {
            Width = width,
            Height = height,
            SizeGiven = givenWidth is not null || givenHeight is not null,
            Fullscreen = result.GetValue(Fullscreen),
            Frames = frames,
            Mute = result.GetValue(Mute),
            Scene = result.GetValue(Scene),
            RecordPath = result.GetValue(Record),
            ReplayPath = result.GetValue(Replay),
            Debug = result.GetValue(Debug),
            Autoplay = autoplay,
            Watch = watch,
        };
    }
}

/// <summary>`play`: the game in a window.</summary>
public static class PlayCommand
{
    /// <summary>
    /// The caller passes in the PlayOptions, so one instance can serve another command too. The
    /// action must read through the same instance that was added, or its values would not be found.
    /// </summary>
    public static Command Create(GlobalOptions globals, PlayOptions play, TextWriter stdout, TextWriter stderr)
    {
        var command = new Command("play", "Play the game in a window");
        play.AddTo(command);
        command.SetAction(result => CommandLine.Guard(stderr, () => Execute(globals, play, result, stdout, stderr)));
        return command;
    }

    internal static int Execute(GlobalOptions globals, PlayOptions play, ParseResult result, TextWriter stdout, TextWriter stderr)
    {
        // Without --seed the tick count serves as the seed, so that runs started at different
        // moments differ. The other commands here use 0 instead.
        var options = globals.Read(result, defaultSeed: Environment.TickCount);
        var settings = play.Read(result);
        return WindowedGame.Play(options, settings);
    }
}
