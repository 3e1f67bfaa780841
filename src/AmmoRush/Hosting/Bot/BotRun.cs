using AmmoRush.Hosting.Replay;

namespace AmmoRush.Hosting.Bot;

/// <summary>What a headless bot run is asked to do.</summary>
public sealed record BotRunOptions
{
    /// <summary>Levels to play, each try counting as one; null plays until <see cref="MaxFrames"/>.</summary>
    public int? Levels { get; init; }

    /// <summary>Frames to run at most; null for no bound beyond the levels.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>A level not ended after this many frames counts as lost.</summary>
    public int LevelFrameLimit { get; init; } = LevelWatcher.DefaultFrameLimit;

    public float FrameTime { get; init; } = 1f / 60f;
}

/// <summary>
/// Plays a booted session headless with a <see cref="BotPlayer"/>, level after level, and
/// reports each level as it ends. A level that runs out of frames is reported lost and the game
/// is booted again, as a player would restart it, so that the run goes on with the stored level.
/// </summary>
public static class BotRun
{
    /// <summary>Runs until the levels are played or the frames run out; returns the frames run.</summary>
    /// <param name="onLevel">Told of every level as it ends.</param>
    /// <param name="onProblem">Told why a level was stopped before it ended.</param>
    public static int Play(GameSession session, BotRunOptions options, Action<LevelResult> onLevel, Action<string>? onProblem = null, ReplayWriter? recorder = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Levels is null && options.MaxFrames is null) throw new ArgumentException("A run needs a number of levels or of frames.", nameof(options));
        var runtime = session.Runtime;
        if (runtime.InputSource is not BotPlayer) runtime.InputSource = new BotPlayer(runtime);
        var watcher = new LevelWatcher(runtime, options.LevelFrameLimit);
        watcher.AfterFrame();

        int played = 0, frames = 0;
        while ((options.Levels is not int levels || played < levels) && (options.MaxFrames is not int max || frames < max))
        {
            runtime.Step(options.FrameTime);
            recorder?.WriteFrame(options.FrameTime, runtime.Input, runtime.Screen, runtime.Paused);
            frames++;
            if (watcher.AfterFrame() is not { } result) continue;
            played++;
            onLevel(result);
            if (watcher.TimedOut)
            {
                onProblem?.Invoke($"{result.Scene}: {result.Reason}; booting again");
                if (!session.Boot()) throw new InvalidOperationException($"The boot scene \"{GameSession.BootScene}\" did not load.");
            }
        }
        return frames;
    }
}
