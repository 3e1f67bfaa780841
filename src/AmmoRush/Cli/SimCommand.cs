using System.CommandLine;
using System.Text.Json;
using AmmoRush.Framework.Flow;
using AmmoRush.Hosting;

namespace AmmoRush.Cli;

/// <summary>`sim`: boots headless from the boot scene and runs a number of frames with a fixed frame time.</summary>
public static class SimCommand
{
    public const float FrameTime = 1f / 60f;

    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var frames = new Option<int>("--frames") { Description = "Frames to run (default 600)", DefaultValueFactory = _ => 600 };
        var command = new Command("sim", "Run the game headless and print one JSON line with the outcome");
        command.Add(frames);
        command.SetAction(result => CommandLine.Guard(stderr, () =>
        {
            int count = result.GetValue(frames);
            if (count < 0) throw new CommandFailure(ExitCodes.BadUsage, $"--frames must be 0 or more, but is {count}");
            var options = globals.Read(result, defaultSeed: 0);
            using var session = GameSession.Open(options);
            if (!session.Boot()) throw new CommandFailure(ExitCodes.CheckFailed, $"the boot scene \"{GameSession.BootScene}\" did not load");
            HeadlessHost.Run(session.Runtime, count, FrameTime);
            stdout.WriteLine(Summary(session, count));
            return ExitCodes.Success;
        }));
        return command;
    }

    /// <summary>One JSON line: scene, frames, game time and the stored progression values under their keys.</summary>
    internal static string Summary(GameSession session, int frames)
    {
        var runtime = session.Runtime;
        string game = ProgressionData(session)?.GameName ?? "AmmoRush";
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

    static LevelProgressionData? ProgressionData(GameSession session)
    {
        var scene = session.Runtime.Scene;
        var progression = scene?.Find<LevelProgression>();
        if (progression?._currentData is { } data) return data;
        return session.Assets.TryLoadAsset<LevelProgressionData>("data/LevelProgression", out var asset, out _) ? asset : null;
    }
}
