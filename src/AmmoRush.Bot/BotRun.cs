using AmmoRush.Engine;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.World;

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

    /// <summary>Who plays; null for a <see cref="BotPlayer"/> (one already playing is kept).</summary>
    public Func<Runtime, IInputSource>? Player { get; init; }

    /// <summary>Ends the run after a level for which this is true, before the levels are all played.</summary>
    public Func<LevelResult, bool>? StopAfter { get; init; }
}

/// <summary>
/// Plays a booted session headless with a <see cref="BotPlayer"/>, level after level, and
/// reports each level as it ends. A level that stalls (it does not end in time) is reported
/// lost, its problem is told, and the game is booted again, as a player would restart it, so
/// that the run goes on with the stored level. With a listener for breaches, a
/// <see cref="ProgressGuard"/> checks the stored progress all the way.
/// </summary>
public static class BotRun
{
    /// <summary>Runs until the levels are played or the frames run out; returns the frames run.</summary>
    /// <param name="onLevel">Told of every level as it ends.</param>
    /// <param name="onProblem">Told why a level stalled and was stopped before it ended.</param>
    /// <param name="runtime">The booted game's runtime.</param>
    /// <param name="boot">Loads the boot scene again after a stall; false when it did not load.</param>
    /// <param name="afterFrame">Called after every frame, with the frame time (a recorder writes the frame).</param>
    /// <param name="onBreach">Told of every breach of the progress's rules (see <see cref="ProgressGuard"/>); null checks nothing.</param>
    /// <param name="onLevelStart">Told of every level's scene in the frame it was loaded in, before anyone has touched it.</param>
    public static int Play(Runtime runtime, Func<bool> boot, BotRunOptions options, Action<LevelResult> onLevel, Action<string>? onProblem = null, Action<float>? afterFrame = null, Action<string>? onBreach = null, Action<Scene>? onLevelStart = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(boot);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Levels is null && options.MaxFrames is null) throw new ArgumentException("A run needs a number of levels or of frames.", nameof(options));
        if (options.Player is { } player) runtime.InputSource = player(runtime);
        else if (runtime.InputSource is not BotPlayer) runtime.InputSource = new BotPlayer(runtime);
        var watcher = new LevelWatcher(runtime, options.LevelFrameLimit, options.FinishFrameLimit);
        var guard = onBreach is null ? null : new ProgressGuard(runtime, onBreach);
        Scene? scene = runtime.Scene;
        watcher.AfterFrame();
        guard?.AfterFrame();

        int played = 0, frames = 0;
        while ((options.Levels is not int levels || played < levels) && (options.MaxFrames is not int max || frames < max))
        {
            runtime.Step(options.FrameTime);
            afterFrame?.Invoke(options.FrameTime);
            frames++;
            var ended = watcher.AfterFrame();
            guard?.AfterFrame();
            if (!ReferenceEquals(runtime.Scene, scene))
            {
                scene = runtime.Scene;
                if (scene?.Find<AmmoRush.Framework.Flow.GameStateMachine>() is not null) onLevelStart?.Invoke(scene);
            }
            if (ended is not { } result) continue;
            played++;
            guard?.LevelEnded(result);
            onLevel(result);
            if (watcher.TimedOut)
            {
                onProblem?.Invoke($"{result.Scene}: {result.Reason}; booting again");
                if (!boot()) throw new InvalidOperationException("The boot scene did not load.");
            }
            if (options.StopAfter?.Invoke(result) == true) break;
        }
        return frames;
    }
}
