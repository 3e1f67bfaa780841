using AmmoRush.Bot;
using AmmoRush.Engine.Logging;
using AmmoRush.Game.Stack;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Bot;

/// <summary>
/// The bot plays a shipped level headless three times in one game, and the third play is watched
/// frame by frame on the main thread, the bot's own polls included. The first two plays warm what
/// lives for the whole process: the code, the texts kept once shown (levels, prices, the balance,
/// popups, gate changes) and the lookups behind them (a dictionary's comparer is made on its first
/// hit, the second time a key is asked for). Every frame of the level, from its first to its end,
/// allocates nothing: the first-frame surveys of the level (gate flashes, obstacle warnings, coin
/// flights, the run summary, the shop), running, steering, firing (bullets, casings, the stack's
/// items taken and given back), bundles flying in, coins, gates, popups and labels, the start of
/// the run, the finish fight, blocks bursting and colliders leaving the physics world, the boss's
/// death or its shot, and the win or the fail.
/// </summary>
/// <remarks>
/// Outside the measure, and why: the load (outside any frame; the bot reads the level as it loads,
/// and what the first-frame surveys and the physics library keep is made then too), and log lines
/// at the info level (the play logs warnings only, as `sim` and the benchmark do: a line written
/// to the log's file and memory sinks is output). One shot that spawned its bullet or casing anew,
/// one text made again, one routine or sequence record made during the level, one closure per
/// store call or one list of the physics library growing in a level's frame would show here.
/// </remarks>
[Collection(nameof(FrameAllocationTests))]
public class FrameAllocationTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)] // without upgrades the boss outlasts the stack: the lost fight, its checks every frame and the fail
    public void Every_frame_of_a_warm_level_allocates_nothing_on_the_main_thread(int level, bool won)
    {
        using var game = new GameHarness();
        game.Session.Log.MinimumLevel = LogLevel.Warning;
        Play(game, level, watch: null);
        Play(game, level, watch: null);

        var frames = new List<(int Frame, long Bytes, bool Shot)>();
        var result = Play(game, level, watch: frames);
        Assert.True(result.Won == won, result.ToJson());

        Assert.True(frames.Count(f => f.Shot) > 20, $"only {frames.Count(f => f.Shot)} frames fired");
        var allocating = frames.Where(f => f.Bytes > 0).ToList();
        Assert.True(allocating.Count == 0,
            $"{allocating.Count} of {frames.Count} frames allocated {allocating.Sum(f => f.Bytes)} B: "
            + string.Join(", ", allocating.Take(20).Select(f => $"frame {f.Frame}: {f.Bytes} B{(f.Shot ? " (a shot)" : "")}")));
    }

    static LevelResult Play(GameHarness game, int level, List<(int, long, bool)>? watch)
    {
        var runtime = game.Runtime;
        game.Session.Store.DeleteAll();
        Assert.True(runtime.LoadSceneNow($"Level{level}"));
        runtime.InputSource = new BotPlayer(runtime);
        var watcher = new LevelWatcher(runtime);
        watcher.AfterFrame();
        var stack = runtime.Scene!.Find<AmmoRush.Game.Character.Player>()!.GetComponent<StackCreator>()!;
        for (int frame = 1; ; frame++)
        {
            int before = stack.CurrentCount;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            runtime.Step(GameHarness.Frame);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            watch?.Add((frame, bytes, stack.CurrentCount < before));
            // A level that ends loads nothing here: the watcher reports first.
            if (watcher.AfterFrame() is { } done) return done;
        }
    }
}

/// <summary>
/// These plays run alone, so that no other test allocates meanwhile. The test project runs without
/// background collections: one of those pauses the threads again after it starts, and the paused
/// thread's unused allocation buffer then counts as allocated, in whatever frame the pause lands.
/// </summary>
[CollectionDefinition(nameof(FrameAllocationTests), DisableParallelization = true)]
public sealed class FrameAllocationCollection;
