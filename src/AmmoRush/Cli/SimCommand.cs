/*
 * Runs the game without a window in one of four ways: empty frames, a bot run, a balance report or
 * the replay of a recording. The action in Create rejects option combinations that do not fit
 * together, reads the global options and picks one of Run, RunBot, Report and Replay. Except for
 * Report, which leaves the work to BalanceReport, these open a GameSession, attach a recorder if
 * asked, load a scene and then drive the frames. Results go to standard output and errors to
 * standard error, and the exit code tells whether the checks held.
 */
using System.CommandLine;
using System.Text.Json;
using AmmoRush.Bot;
using AmmoRush.Engine.Input;
using AmmoRush.Framework.Flow;
using AmmoRush.Hosting;
using AmmoRush.Hosting.Replay;

namespace AmmoRush.Cli;

/// <summary>
/// `sim`: boots headless from the boot scene and runs a number of frames with a fixed frame
/// time, or plays a recording, or lets the bot play (one JSON line per level played).
/// </summary>
public static class SimCommand
{
    /// <summary>
    /// Seconds per frame. The step is fixed rather than measured, so a run does not depend on the
    /// machine's speed; the default 600 frames make 10 seconds.
    /// </summary>
    public const float FrameTime = 1f / 60f;

    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var frames = new Option<int>("--frames") { Description = "Frames to run (default 600)", DefaultValueFactory = _ => 600 };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded run instead of running empty frames" };
        var record = new Option<string?>("--record") { Description = "Record the run to a replay file" };
        var bot = new Option<bool>("--bot") { Description = "Let the bot play, printing one JSON line per level played (until --frames run out, or for --levels)" };
        // Null when not given, which is how the action knows that levels do not bound the run.
        var levels = new Option<int?>("--levels") { Description = "With --bot: play this many levels in a row, each try counting as one" };
        var report = new Option<bool>("--report") { Description = "With --bot and --levels: a balance report of the first N levels from a fresh store, as a Markdown table" };
        var seeds = new Option<int>("--seeds") { Description = "With --report: seeds each level is played with (default 5)", DefaultValueFactory = _ => 5 };
        var json = new Option<bool>("--json") { Description = "With --report: one JSON line per level instead of the table" };
        var command = new Command("sim", "Run the game headless and print one JSON line with the outcome");
        command.Add(frames);
        command.Add(replay);
        command.Add(record);
        command.Add(bot);
        command.Add(levels);
        command.Add(report);
        command.Add(seeds);
        command.Add(json);
        command.SetAction(result => CommandLine.Guard(stderr, () =>
        {
            int count = result.GetValue(frames);
            if (count < 0) throw new CommandFailure(ExitCodes.BadUsage, $"--frames must be 0 or more, but is {count}");
            string? replayPath = result.GetValue(replay);
            int? levelCount = result.GetValue(levels);
            bool withBot = result.GetValue(bot);
            if (levelCount is not null && !withBot) throw new CommandFailure(ExitCodes.BadUsage, "--levels needs --bot");
            // Comparing null with 1 is false, so an absent --levels passes; 0 and negative counts
            // are refused.
            if (levelCount < 1) throw new CommandFailure(ExitCodes.BadUsage, $"--levels must be 1 or more, but is {levelCount}");
            if (withBot && replayPath is not null) throw new CommandFailure(ExitCodes.BadUsage, "--bot and --replay cannot be used together");
            bool withReport = result.GetValue(report);
            // Past this check a report has a level count, which the `levelCount!.Value` below
            // relies on.
            if (withReport && (!withBot || levelCount is null)) throw new CommandFailure(ExitCodes.BadUsage, "--report needs --bot and --levels");
            // --seeds has a default, so its value cannot show whether the user typed it; Implicit
            // can. `--seeds 5` without --report is therefore refused, although 5 is the default.
            if (!withReport && (result.GetResult(seeds) is { Implicit: false } || result.GetValue(json))) throw new CommandFailure(ExitCodes.BadUsage, "--seeds and --json need --report");
            // A report is bounded by levels and seeds. A --frames that was typed is refused, even
            // at its default of 600, while the default itself passes.
            if (withReport && (result.GetResult(frames) is { Implicit: false } || result.GetValue(record) is not null)) throw new CommandFailure(ExitCodes.BadUsage, "--report cannot be used with --frames or --record");
            int seedCount = result.GetValue(seeds);
            if (seedCount < 1) throw new CommandFailure(ExitCodes.BadUsage, $"--seeds must be 1 or more, but is {seedCount}");
            var options = globals.Read(result, defaultSeed: 0);
            if (withReport) return Report(options, new BalanceOptions { Levels = levelCount!.Value, Seeds = seedCount }, result.GetValue(json), stdout, stderr);
            // Catches a bad path before a session is opened. RecordTarget.Open checks again, as
            // the folder may have changed by then.
            RecordTarget.Check(result.GetValue(record));
            if (withBot)
            {
                // With --levels the levels bound the run; --frames bounds it too only when given.
                int? frameBound = levelCount is null || result.GetResult(frames) is { Implicit: false } ? count : null;
                // The frame bound is 600 for `--bot` alone, null for `--bot --levels 3`, and 100
                // for `--bot --levels 3 --frames 100`, where both bounds apply.
                return RunBot(options, levelCount, frameBound, result.GetValue(record), stdout, stderr);
            }
            return replayPath is null
                ? Run(options, count, result.GetValue(record), stdout)
                : Replay(options, replayPath, result.GetValue(record), stdout);
        }));
        return command;
    }

    /// <summary>
    /// Advances the booted game by exactly the requested frames; with 0 it only boots and prints
    /// the summary.
    /// </summary>
    static int Run(GameOptions options, int frames, string? recordPath, TextWriter stdout)
    {
        using var session = GameSession.Open(options);
        // Opened before Boot, so that the header is made from the store before the boot scene can
        // change it. Being declared after the session, the recorder is disposed of first.
        using var recorder = recordPath is null ? null : RecordTarget.Open(recordPath, ReplaySetup.HeaderFor(options.Seed, GameSession.BootScene, session.Runtime.Screen.Width, session.Runtime.Screen.Height, session.Store));
        if (!session.Boot()) throw new CommandFailure(ExitCodes.CheckFailed, $"the boot scene \"{GameSession.BootScene}\" did not load");
        HeadlessHost.Run(session.Runtime, frames, FrameTime, recorder);
        stdout.WriteLine(Summary(session, frames));
        return ExitCodes.Success;
    }

    /// <summary>
    /// Plays with the bot until a bound in BotRunOptions is reached, where null means that bound is
    /// not set. Levels are printed through a callback, as they are reported, and not gathered for
    /// the end.
    /// </summary>
    static int RunBot(GameOptions options, int? levels, int? frames, string? recordPath, TextWriter stdout, TextWriter stderr)
    {
        using var session = GameSession.Open(options);
        using var recorder = recordPath is null ? null : RecordTarget.Open(recordPath, ReplaySetup.HeaderFor(options.Seed, GameSession.BootScene, session.Runtime.Screen.Width, session.Runtime.Screen.Height, session.Store));
        if (!session.Boot()) throw new CommandFailure(ExitCodes.CheckFailed, $"the boot scene \"{GameSession.BootScene}\" did not load");
        var run = new BotRunOptions { Levels = levels, MaxFrames = frames, FrameTime = FrameTime };
        // Every level must end in a win or a fail: one that stalls is an error of the game. So is
        // progress that goes back: the level shown, the money, an upgrade.
        int stalls = 0, breaches = 0;
        // The callbacks share the two counters with the code below, which reads them once PlayBot
        // has returned. They only count and print, so a problem does not stop the run from here.
        // Level lines alone go to standard output, which keeps it pure JSON lines.
        session.PlayBot(run, level => stdout.WriteLine(level.ToJson()), problem =>
        {
            stalls++;
            stderr.WriteLine($"error: {problem}");
        }, recorder, breach =>
        {
            breaches++;
            stderr.WriteLine($"error: {breach}");
        });
        if (stalls > 0) stderr.WriteLine($"error: {stalls} level(s) did not end in a win or a fail");
        if (breaches > 0) stderr.WriteLine($"error: the progress went back {breaches} time(s)");
        // A single stall or breach is enough to fail the command, even when the other levels ended
        // properly.
        return stalls == 0 && breaches == 0 ? ExitCodes.Success : ExitCodes.CheckFailed;
    }

    /// <summary>
    /// Prints the rows before the errors, so a report with errors still shows its figures but
    /// returns CheckFailed.
    /// </summary>
    static int Report(GameOptions options, BalanceOptions balance, bool json, TextWriter stdout, TextWriter stderr)
    {
        BalanceResult report;
        // Only InvalidOperationException is turned into a one-line failure here; other exceptions
        // pass on to the caller.
        try { report = BalanceReport.Run(options, balance); }
        catch (InvalidOperationException e) { throw new CommandFailure(ExitCodes.CheckFailed, e.Message); }
        if (json)
        {
            foreach (string line in BalanceReport.ToJsonLines(report.Rows)) stdout.WriteLine(line);
        }
        else
        {
            stdout.Write(BalanceReport.ToMarkdown(report.Rows));
        }
        foreach (string error in report.Errors) stderr.WriteLine($"error: {error}");
        return report.Errors.Count == 0 ? ExitCodes.Success : ExitCodes.CheckFailed;
    }

    /// <summary>
    /// Plays a recording from the state its header describes. The steps depend on their order: read
    /// the file, open the session with the recorded seed and screen, restore the store, then load
    /// the scene.
    /// </summary>
    static int Replay(GameOptions options, string replayPath, string? recordPath, TextWriter stdout)
    {
        ReplayFile file;
        // Read before a folder or session exists, so that a malformed file is refused with its
        // line number and leaves nothing to clean up.
        try { file = ReplayFile.Read(replayPath); }
        catch (ReplayFormatException e) { throw new CommandFailure(ExitCodes.BadUsage, $"{replayPath}:{e.Line}: {e.Reason}"); }

        var header = file.Header;
        // Declared first, so removed last: after the session on it has closed its store and log.
        using var folder = ReplaySetup.DataFolderFor(options.DataDir);
        // The recorded seed overrides --seed, since another seed would give the random sources
        // different values and the recorded input would no longer fit.
        var replayOptions = options with { DataDir = folder.Path, Seed = header.Seed };
        using var source = new ReplayInputSource(file);
        using var session = GameSession.Open(replayOptions, new Screen(header.ScreenWidth, header.ScreenHeight), input: source);
        // Must come before the scene is loaded, so that the scene starts from the recorded
        // progress and not from what the data folder holds.
        header.RestoreInto(session.Store);
        // Recording a replay passes on the same header, so the new file describes the same
        // starting state.
        using var recorder = recordPath is null ? null : RecordTarget.Open(recordPath, header);
        // Loads the scene named in the header directly instead of calling Boot, because a
        // recording need not start in the boot scene.
        if (!session.Runtime.LoadSceneNow(header.Scene)) throw new CommandFailure(ExitCodes.CheckFailed, $"the recorded scene \"{header.Scene}\" did not load");
        int frames;
        // Playing can still raise a format error after the first read succeeded, so it is caught
        // here too. The frame count comes from the recording, not from --frames.
        try { frames = HeadlessHost.RunReplay(session.Runtime, source, recorder); }
        catch (ReplayFormatException e) { throw new CommandFailure(ExitCodes.BadUsage, $"{replayPath}:{e.Line}: {e.Reason} (the file changed while it played)"); }
        stdout.WriteLine(Summary(session, frames));
        return ExitCodes.Success;
    }

    /// <summary>One JSON line: scene, frames, game time and the stored progression values under their keys.</summary>
    internal static string Summary(GameSession session, int frames)
    {
        var runtime = session.Runtime;
        // The name prefixes the store keys, so it must match the one the game saved under. A
        // GameName of "Demo" reads DemoTAL, DemoLUL and DemoLP.
        string game = ProgressionData(session)?.GameName ?? "AmmoRush";
        // A key missing from the store yields 1 for the two numbers and an empty string for the
        // text. With no scene loaded, the scene is written as null. Game time is rounded to four
        // decimals, so 1/60 appears as 0.0167.
        var line = new Dictionary<string, object?>
        {
            ["scene"] = runtime.Scene?.Name,
            ["frames"] = frames,
            ["gameTime"] = Math.Round(runtime.Clock.GameTime, 4),
            [game + "TAL"] = session.Store.GetInt(game + "TAL", 1),
            [game + "LUL"] = session.Store.GetInt(game + "LUL", 1),
            [game + "LP"] = session.Store.GetString(game + "LP", string.Empty),
        };
        return JsonSerializer.Serialize(line);
    }

    /// <summary>
    /// Prefers the data held by the LevelProgression in the current scene, so that the summary
    /// follows the running game, and otherwise loads the asset.
    /// </summary>
    static LevelProgressionData? ProgressionData(GameSession session)
    {
        var progression = session.Runtime.Scene?.Find<LevelProgression>();
        // The pattern matches only non-null data, so a missing scene, a missing component and a
        // component without data all fall through to the asset.
        if (progression?._currentData is { } data) return data;
        // A failed load gives null, for which Summary uses the name "AmmoRush"; the load's error
        // text is discarded.
        return session.Assets.TryLoadAsset<LevelProgressionData>("data/LevelProgression", out var asset, out _) ? asset : null;
    }
}
