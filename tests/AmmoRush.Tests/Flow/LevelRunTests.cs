/*
 * Plays the shipped scenes without a window and checks the game state, scene name, stored values
 * and UI that result. Each test owns a GameHarness, boots it, steps frames and taps at window
 * positions. RecordRun and Replay form a pair: one plays a scripted run into a file, the other
 * feeds that file to a fresh harness. Both return the same tuple, so a test can compare two runs
 * field by field.
 */
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Hosting.Replay;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Flow;

/// <summary>The shipped scenes played headless: boot, the warm-up tap, the run, the win and the panels.</summary>
public class LevelRunTests
{
    /// <summary>
    /// Looked up anew on each call, because loading a level replaces the scene; a kept reference
    /// would still show the machine of the scene left behind.
    /// </summary>
    static GameManager Machine(GameHarness game) => game.Runtime.Scene!.Find<GameManager>()!;

    [Fact]
    public void Boot_loads_level_one_in_warmup_and_a_tap_starts_the_run()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Step(3);
        Assert.Equal("Level1", game.SceneName);
        Assert.Equal(GameState.Warmup, Machine(game).CurrentState);
        game.Step(120);
        Assert.Equal(GameState.Warmup, Machine(game).CurrentState); // a warm-up time of -1 waits for the tap

        game.Tap(270, 480);
        Assert.Equal(GameState.Gameplay, Machine(game).CurrentState);
    }

    [Fact]
    public void The_run_reaches_the_finish_and_continue_loads_the_next_level_through_progression()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Step(2);
        game.Tap(270, 480);
        // The limit of 1800 frames turns a stuck runner into a failed assertion instead of an
        // endless loop.
        Assert.True(game.StepUntil(() => Machine(game).CurrentState == GameState.Win, 60 * 30), "the runner never reached the finish");
        game.Step(100); // the win panel shows after its delay, and counts
        var continueButton = game.Runtime.Scene!.FindByPath("Level/UI/Win/Content/Continue")!;
        Assert.False(continueButton.ActiveInHierarchy);
        game.Tap(270, 0.38f * 960); // where Continue will be: the press ends the count and presses nothing
        Assert.True(continueButton.ActiveInHierarchy);
        Assert.Equal("Level1", game.SceneName);
        // The same point again, at y 0.38 * 960 = 364.8: Continue is active by now, so this press
        // reaches it, and the steps after it let the next scene load.
        game.Tap(270, 0.38f * 960);
        game.Step(2);
        Assert.Equal("Level2", game.SceneName);
        // This key decides which level the next boot loads, so progress has to be stored by the
        // time Level2 is up.
        Assert.Equal(2, game.Session.Store.GetInt("AmmoRushLUL"));
        Assert.Equal(2, game.Session.Store.GetInt("AmmoRushTAL"));
        // The list spans both scenes: the second Warmup belongs to Level2. Comparing the whole
        // sequence also catches a state that is skipped or entered twice.
        Assert.Equal(new[] { "Changing state to Warmup", "Changing state to Gameplay", "Changing state to Win", "Changing state to Warmup" },
            game.StateChanges.Select(s => s.Message));
    }

    /// <summary>Plays a scripted run and records it; the tap that starts the run comes at <paramref name="tapFrame"/>.</summary>
    static (List<(long, string)> States, string Store, string Scene) RecordRun(string path, int tapFrame)
    {
        using var game = new GameHarness();
        // Recording begins before Boot, so the boot scene's frames belong to the recorded run as
        // well.
        game.Record(path);
        game.Boot();
        game.Step(tapFrame);
        game.Tap(300, 500);
        game.StepUntil(() => Machine(game).CurrentState == GameState.Win, 60 * 30);
        game.Step(100);
        game.Tap(270, 0.38f * 960); // ends the win panel's count
        game.Tap(270, 0.38f * 960); // Continue
        game.Step(5);
        return (game.StateChanges, StoreText(game), game.SceneName!);
    }

    static (List<(long, string)> States, string Store, string Scene) Replay(string path)
    {
        var file = ReplayFile.Read(path);
        var source = new ReplayInputSource(file);
        using var game = new GameHarness(seed: file.Header.Seed, input: source);
        // Must come before the scene load: the boot picks its level from the store, so a later
        // restore could start the replay in another level.
        file.Header.RestoreInto(game.Session.Store);
        Assert.True(game.Runtime.LoadSceneNow(file.Header.Scene));
        AmmoRush.Hosting.HeadlessHost.RunReplay(game.Runtime, source);
        return (game.StateChanges, StoreText(game), game.SceneName!);
    }

    /// <summary>
    /// Flattens the store into one string, each entry with its key and all three value kinds, so
    /// one comparison covers all progress. The order of List counts too.
    /// </summary>
    static string StoreText(GameHarness game) =>
        string.Join("|", game.Session.Store.List().Select(e => $"{e.Key}={e.IntValue}/{e.FloatValue}/{e.TextValue}"));

    [Fact]
    public void A_replay_gives_the_same_states_at_the_same_frames_and_the_same_progress()
    {
        var dir = Directory.CreateTempSubdirectory("ammorush-replay-test-").FullName;
        try
        {
            string path = Path.Combine(dir, "run.replay");
            var recorded = RecordRun(path, tapFrame: 10);
            var replayed = Replay(path);
            Assert.Equal("Level2", recorded.Scene);
            Assert.Equal(recorded.States, replayed.States);
            Assert.Equal(recorded.Store, replayed.Store);
            Assert.Equal(recorded.Scene, replayed.Scene);

            // The comparison can see a difference: a run whose tap comes later changes state later.
            string later = Path.Combine(dir, "later.replay");
            RecordRun(later, tapFrame: 40);
            Assert.NotEqual(recorded.States, Replay(later).States);
        }
        finally
        {
            // Runs after a failed assertion as well, so no replay files stay behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_malformed_replay_is_refused_with_its_line_and_reason()
    {
        var lines = new[] { "ammorush-replay 1", "seed 1", "scene \"Boot\"", "screen 540 960", "frames", "0 dt=0.016666668", "1 t=0:Began" };
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(lines));
        // Line counts from 1: the bad entry is the seventh string, index 6 in the array.
        Assert.Equal(7, e.Line);
        Assert.Contains("touch", e.Reason);
    }

    [Fact]
    public void A_shop_button_over_the_start_button_buys_and_does_not_start()
    {
        using var game = new GameHarness();
        // Stored before Boot, so the level starts with this balance. The purchase takes it from
        // 100 to 20, which means the first ammo upgrade costs 80.
        game.Session.Store.SetFloat("AmmoRush-crncy", 100f);
        game.Boot();
        game.Step(3);
        var shopButton = game.Runtime.Scene!.FindByPath("Level/UI/Warmup/Content/Shop/Ammo")!;
        // The tap position comes from the laid-out rectangle, so the test still hits the card if
        // the layout moves it.
        var rect = shopButton.GetComponent<AmmoRush.Engine.Ui.UiRect>()!.GetScreenRect(game.Runtime.Screen);
        game.Tap(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        game.Step(2);

        Assert.Equal(GameState.Warmup, Machine(game).CurrentState);
        Assert.Equal(1, game.Session.Store.GetInt("AmmoRush-upg-StartingAmmo"));
        Assert.Equal(20f, game.Session.Store.GetFloat("AmmoRush-crncy"));
        Assert.Equal("20", game.Runtime.Scene!.FindByPath("Level/UI/HUD/Money/Text")!.GetComponent<AmmoRush.Engine.Ui.TextLabel>()!.Text);
    }
}
