using AmmoRush.Bot;
using AmmoRush.Game.Stack;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Bot;

/// <summary>
/// The bot plays a shipped level headless twice (the first play warms every code path) and the
/// second is watched frame by frame on the main thread (the bot's own polls counted apart):
/// after the level's first frames, a frame
/// that fires (bullets, casings, the stack's items taken and given back), flies bundles into the
/// stack, bursts a block, hits the boss or simply runs allocates nothing. The frames left out are
/// those of the level's events and the two frames after them: a pickup or gate collected (its
/// labels and the run's numbers show new texts), a collider leaving the physics world (the
/// physics library allocates to remove it and to rebuild a body without it), a change of the
/// game's state; and the frames that start a timed sequence (its routine is a new object). A
/// frame that reads or writes the progress store is not left out: the store allocates nothing
/// for a number. What is left over a whole level
/// is a few one-off growths of the physics library's own buffers and a label rewritten when the
/// fire rate changes, well under a kilobyte; one shot that spawned its bullet or casing anew
/// would cost more than that.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class FrameAllocationTests
{
    /// <summary>The level's first frames: the bot finds its way and the level's first steps run.</summary>
    const int WarmUpFrames = 10;

    /// <summary>How long the traces of a level's event may allocate: its frame and the two after it.</summary>
    const int EventFrames = 3;

    /// <summary>The most a whole level may allocate outside its events (the one-off growths said above).</summary>
    const long LeftOverBytes = 1024;

    /// <summary>The bot's own work is the player's, not the game's: what its polls allocate is counted apart.</summary>
    sealed class MeasuredBot(AmmoRush.Engine.Input.IInputSource bot) : AmmoRush.Engine.Input.IInputSource
    {
        public long Bytes;

        public void Poll(AmmoRush.Engine.Input.InputState state, AmmoRush.Engine.Input.Screen screen)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bot.Poll(state, screen);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_warm_up_firing_and_every_quiet_frame_of_a_level_allocate_nothing(int level)
    {
        using var game = new GameHarness();
        Play(game, level, watch: null);

        var frames = new List<(int Frame, long Bytes, bool Excused, bool Shot)>();
        var result = Play(game, level, watch: frames);
        Assert.True(result.Won, result.ToJson());

        var shots = frames.Where(f => f.Shot).ToList();
        Assert.True(shots.Count > 20, $"only {shots.Count} frames fired");
        var offending = frames.Where(f => f.Frame > WarmUpFrames && f.Bytes > 0 && !f.Excused).ToList();
        long leftOver = offending.Sum(f => f.Bytes);
        Assert.True(leftOver <= LeftOverBytes,
            $"{offending.Count} frames allocated {leftOver} B: " + string.Join(", ", offending.Take(20).Select(f => $"frame {f.Frame}: {f.Bytes} B{(f.Shot ? " (a shot)" : "")}")));
        // The sequences are what is left, and they are rare.
        int excused = frames.Count(f => f.Frame > WarmUpFrames && f.Bytes > 0);
        Assert.True(excused < frames.Count / 20, $"{excused} of {frames.Count} frames allocated");

        LevelResult Play(GameHarness harness, int n, List<(int, long, bool, bool)>? watch)
        {
            var runtime = harness.Runtime;
            harness.Session.Store.DeleteAll();
            Assert.True(runtime.LoadSceneNow($"Level{n}"));
            var bot = new MeasuredBot(new BotPlayer(runtime));
            runtime.InputSource = bot;
            var watcher = new LevelWatcher(runtime);
            watcher.AfterFrame();
            var scene = runtime.Scene!;
            var stack = scene.Find<AmmoRush.Game.Character.Player>()!.GetComponent<StackCreator>()!;
            var machine = scene.Find<AmmoRush.Framework.Flow.GameStateMachine>()!;
            var pickups = new List<AmmoRush.Game.Pickups.Pickup>();
            scene.FindAll(pickups, includeInactive: true);
            int sinceEvent = EventFrames;
            for (int frame = 1; ; frame++)
            {
                long started = scene.Sequences.StartedCount;
                int before = stack.CurrentCount;
                var state = machine.CurrentState;
                int used = pickups.Count(p => p.IsUsed);
                int colliders = scene.Physics.ColliderCount;
                long botBytes = bot.Bytes;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step(GameHarness.Frame);
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes - (bot.Bytes - botBytes);
                // A level that ends loads nothing here: the watcher reports first.
                bool levelEvent = pickups.Count(p => p.IsUsed) != used || machine.CurrentState != state
                    || scene.Physics.ColliderCount != colliders;
                if (levelEvent) sinceEvent = 0;
                else if (sinceEvent < EventFrames) sinceEvent++;
                bool excused = sinceEvent < EventFrames || scene.Sequences.StartedCount != started;
                watch?.Add((frame, bytes, excused, stack.CurrentCount < before));
                if (watcher.AfterFrame() is { } done) return done;
            }
        }
    }
}

/// <summary>
/// The allocation count of a thread moves by a whole allocation quantum when a collection made
/// for another thread's allocations lands in the middle of a frame, so these plays run alone.
/// </summary>
[CollectionDefinition(nameof(FrameAllocationTests), DisableParallelization = true)]
public sealed class FrameAllocationCollection;
