using AmmoRush.Engine;

namespace AmmoRush.Bot;

/// <summary>What a headless bot run is asked to do.</summary>
public sealed record BotRunOptions
{
    /// <summary>Levels to play, each try counting as one; null plays until <see cref="MaxFrames"/>.</summary>
    public int? Levels { get; init; }

    /// <summary>Frames to run at most; null for no bound beyond the levels.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>A level not ended after this many frames counts as lost.</summary>
    public int LevelFrameLimit { get; init; } = LevelWatcher.DefaultFrameLimit;

    /// <summary>A fight at the finish not ended after this many frames counts as lost.</summary>
    public int FinishFrameLimit { get; init; } = LevelWatcher.DefaultFinishFrameLimit;

    public float FrameTime { get; init; } = 1f / 60f;
}

/// <summary>
/// Plays a booted session headless with a <see cref="BotPlayer"/>, level after level, and
/// reports each level as it ends. A level that stalls (it does not end in time) is reported
/// lost, its problem is told, and the game is booted again, as a player would restart it, so
/// that the run goes on with the stored level.
/// </summary>
public static class BotRun
{
    /// <summary>Runs until the levels are played or the frames run out; returns the frames run.</summary>
    /// <param name="onLevel">Told of every level as it ends.</param>
    /// <param name="onProblem">Told why a level stalled and was stopped before it ended.</param>
    /// <param name="runtime">The booted game's runtime.</param>
    /// <param name="boot">Loads the boot scene again after a stall; false when it did not load.</param>
    /// <param name="afterFrame">Called after every frame, with the frame time (a recorder writes the frame).</param>
    public static int Play(Runtime runtime, Func<bool> boot, BotRunOptions options, Action<LevelResult> onLevel, Action<string>? onProblem = null, Action<float>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(boot);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Levels is null && options.MaxFrames is null) throw new ArgumentException("A run needs a number of levels or of frames.", nameof(options));
        if (runtime.InputSource is not BotPlayer) runtime.InputSource = new BotPlayer(runtime);
        var watcher = new LevelWatcher(runtime, options.LevelFrameLimit, options.FinishFrameLimit);
        watcher.AfterFrame();

        int played = 0, frames = 0;
        while ((options.Levels is not int levels || played < levels) && (options.MaxFrames is not int max || frames < max))
        {
            runtime.Step(options.FrameTime);
            afterFrame?.Invoke(options.FrameTime);
            frames++;
            if (watcher.AfterFrame() is not { } result) continue;
            played++;
            onLevel(result);
            if (watcher.TimedOut)
            {
                onProblem?.Invoke($"{result.Scene}: {result.Reason}; booting again");
                if (!boot()) throw new InvalidOperationException("The boot scene did not load.");
            }
        }
        return frames;
    }
}
