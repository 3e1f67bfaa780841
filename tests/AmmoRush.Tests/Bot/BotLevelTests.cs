/*
 * Plays levels headless with the bot and checks the results, the gates taken, restarts, time-outs
 * and replays. Each test boots a GameHarness and drives it in one of two ways: Session.PlayBot,
 * which hands each finished level to a callback, or single steps with a BotPlayer as the input
 * source when the test has to step in. PlayBot stops when a level ends, with its scene still
 * loaded, so anything read from the scene must be read before the next call. The replay test runs
 * two harnesses in turn and compares their state changes and stores.
 */
using AmmoRush.Bot;
using AmmoRush.Game;
using AmmoRush.Game.Pickups;
using AmmoRush.Hosting;
using AmmoRush.Hosting.Replay;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Bot;

/// <summary>The bot playing the shipped levels headless, from the boot scene, through the input path only.</summary>
public class BotLevelTests
{
    [Fact]
    public void From_a_fresh_store_every_level_is_won_in_order_within_two_tries_in_20_to_50_seconds_taking_the_better_gates()
    {
        // One harness for the whole run, so each level starts with the progress earned in those
        // before it.
        using var game = new GameHarness();
        game.Boot();
        var results = new List<LevelResult>();
        int levels = game.Runtime.Assets.LoadAsset<Framework.Flow.LevelProgressionData>("data/LevelProgression").MaxAvailableLevels;
        Assert.Equal(20, levels);
        for (int level = 1; level <= levels; level++)
        {
            // A fail ends in Restart, so the second try is the same level again.
            game.Session.PlayBot(new BotRunOptions { Levels = 1 }, results.Add);
            // Both tries land in the results, so the last entry is the one that counts.
            if (!results[^1].Won) game.Session.PlayBot(new BotRunOptions { Levels = 1 }, results.Add);
            var last = results[^1];
            Assert.True(last.Won, string.Join("\n", results.Select(r => r.ToJson())));
            Assert.Equal(level, last.Level);
            Assert.True(last.BulletsCollected > 0);
            // 20 to 50 seconds is 1,200 to 3,000 frames.
            Assert.InRange(last.Frames / 60f, 20f, 50f);
            AssertTheBetterGateOfEachPairWasPassed(game, level);
        }
    }

    /// <summary>
    /// Of each side-by-side pair of gates of one kind in the level just won, the better one was
    /// passed and the other not; of a pair of two kinds (fire rate or damage), exactly one.
    /// </summary>
    static void AssertTheBetterGateOfEachPairWasPassed(GameHarness game, int level)
    {
        var scene = game.Runtime.Scene!;
        var damage = new List<DamagePickup>();
        var rate = new List<FireRatePickup>();
        // Inactive objects are included so that a gate switched off after use is still counted.
        scene.FindAll(damage, includeInactive: true);
        scene.FindAll(rate, includeInactive: true);
        // The fire rate multiplier is negated because a smaller one is better: of 0.5 and 0.8,
        // -0.5 is the larger worth, so 0.5 wins.
        var gates = damage.Select(g => ((Pickup)g, Worth: g.DamageMultiplier))
            .Concat(rate.Select(g => ((Pickup)g, Worth: -g.FireRateMultiplier)))
            .ToList();
        Assert.NotEmpty(gates);
        // Gates stand side by side when their z rounds to the same whole number, so 39.9 and 40.2
        // share a row.
        foreach (var row in gates.GroupBy(g => MathF.Round(g.Item1.Node.Position.Z)))
        {
            string shown = $"level {level}, gates at z {row.Key}: " + string.Join(", ", row.Select(g => $"{g.Item1.GetType().Name} {g.Worth} at x {g.Item1.Node.Position.X} used {g.Item1.IsUsed}"));
            // Worths of different kinds cannot be compared, so a mixed row only has to have
            // exactly one gate used.
            if (row.Select(g => g.Item1.GetType()).Distinct().Count() > 1)
            {
                Assert.True(row.Count(g => g.Item1.IsUsed) == 1, shown);
                continue;
            }
            float best = row.Max(g => g.Worth);
            // A gate alone in its row is its own best and so must have been passed.
            foreach (var (gate, worth) in row) Assert.True(gate.IsUsed == (worth == best), shown);
        }
    }

    [Fact]
    public void After_a_fail_the_bot_taps_restart_once_the_panel_shows_and_plays_the_level_again()
    {
        using var game = new GameHarness();
        // Set before Boot so that the bot has the input from the first frame; the test steps the
        // game itself because it forces the fail in mid-run.
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        game.Boot();
        var first = WhenInGameplay(game);
        game.Step(30);
        first.SetState(Framework.Flow.GameState.Fail, "test");

        // The fail panel shows after 1.2 s; until then nothing may be tapped.
        game.Step(60);
        // 60 frames are one second, short of the 1.2, so the same GameManager must still be there.
        Assert.Same(first, game.Runtime.Scene!.Find<GameManager>());
        // A restart loads the scene anew, which shows as a different GameManager object, even
        // though the scene name stays the same.
        Assert.True(game.StepUntil(() => !ReferenceEquals(game.Runtime.Scene!.Find<GameManager>(), first), 60), "the bot never restarted");
        Assert.Equal("Level1", game.SceneName);
        // The fail must not advance the stored level; 1 is also the default when nothing has been
        // stored.
        Assert.Equal(1, game.Session.Store.GetInt("AmmoRushLUL", 1));
        WhenInGameplay(game);
        // Only the state name is kept from each message. The full list shows one fail and one
        // restart, with no state entered twice.
        Assert.Equal(new[] { "Warmup", "Gameplay", "Fail", "Warmup", "Gameplay" }, game.StateChanges.Select(s => s.Message["Changing state to ".Length..]));
    }

    /// <summary>
    /// Steps until a manager is in Gameplay, for at most 120 frames, and returns it. A scene or
    /// manager that is not there yet does not match the pattern, so the wait goes on.
    /// </summary>
    static GameManager WhenInGameplay(GameHarness game)
    {
        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: Framework.Flow.GameState.Gameplay }, 120), "the run never started");
        return game.Runtime.Scene!.Find<GameManager>()!;
    }

    [Fact]
    public void A_level_that_does_not_end_in_time_is_a_fail_with_a_reason_and_the_game_boots_again()
    {
        using var game = new GameHarness();
        game.Boot();
        var results = new List<LevelResult>();
        var problems = new List<string>();
        // A win takes at least 1,200 frames, so a limit of 200 cuts off both tries. Neither
        // advances the progress, which is why both results are for level 1.
        int frames = game.Session.PlayBot(new BotRunOptions { Levels = 2, LevelFrameLimit = 200 }, results.Add, problems.Add);

        Assert.Equal(2, results.Count);
        Assert.All(results, r =>
        {
            Assert.Equal(LevelResult.Fail, r.Result);
            Assert.Equal(1, r.Level);
            Assert.Equal(200, r.Frames);
            Assert.Equal(0, r.MoneyBonus);
            Assert.Contains("200 frames", r.Reason);
        });
        Assert.Equal(2, problems.Count);
        Assert.Contains("Level1", problems[0]);
        // The first level starts a frame after the boot scene; after a time-out the boot scene is loaded at once.
        Assert.Equal(1 + 200 + 1 + 200, frames);
    }

    [Fact]
    public void A_recorded_bot_run_replays_without_the_bot_to_the_same_states_and_progress()
    {
        var dir = Directory.CreateTempSubdirectory("ammorush-bot-replay-").FullName;
        try
        {
            string path = Path.Combine(dir, "bot.replay");
            List<(long, string)> recordedStates;
            string recordedStore;
            using (var game = new GameHarness())
            {
                // The header is made before Boot, so it holds the store as it was when the run
                // began.
                using var recorder = new ReplayWriter(path, ReplaySetup.HeaderFor(1, GameSession.BootScene, 540, 960, game.Session.Store));
                game.Boot();
                var results = new List<LevelResult>();
                game.Session.PlayBot(new BotRunOptions { Levels = 1 }, results.Add, recorder: recorder);
                // On to the warm-up of the next level, through the Continue button, which shows
                // once the win panel has counted the run.
                game.Session.PlayBot(new BotRunOptions { MaxFrames = 600 }, results.Add, recorder: recorder);
                Assert.True(Assert.Single(results).Won);
                Assert.Equal("Level2", game.SceneName);
                // Kept in variables outside the block, because the harness is disposed at its end.
                recordedStates = game.StateChanges;
                recordedStore = StoreText(game);
            }

            // Read only after the block has disposed the recorder, so the file is complete and
            // closed.
            var file = ReplayFile.Read(path);
            var source = new ReplayInputSource(file);
            using var replay = new GameHarness(seed: file.Header.Seed, input: source);
            // Restored before the scene loads, so the replay starts from the same progress as the
            // recording.
            file.Header.RestoreInto(replay.Session.Store);
            Assert.True(replay.Runtime.LoadSceneNow(file.Header.Scene));
            HeadlessHost.RunReplay(replay.Runtime, source);
            // The number beside each message is compared as well as the text.
            Assert.Equal(recordedStates, replay.StateChanges);
            Assert.Equal(recordedStore, StoreText(replay));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Joins each entry with its three values in the order that List gives, so a difference in any
    /// value or in the order shows up.
    /// </summary>
    static string StoreText(GameHarness game) =>
        string.Join("|", game.Session.Store.List().Select(e => $"{e.Key}={e.IntValue}/{e.FloatValue}/{e.TextValue}"));
}
