/*
 * Drives the Level1 scene through a headless harness with scripted keys, covering the warm-up
 * shop, the start, and the fail and win panels. A test loads the level with plenty of money, then
 * alternates presses, which queue a key and step the game, with checks on the focused object's
 * name, the state machine and the scene name. Fail and win are forced through the state machine,
 * so no run has to be played out. The scene can be replaced during a test, so the helpers look up
 * focus and machine afresh at each use.
 */
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Services;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Ui;

/// <summary>The shipped level's own panels (warm-up with the shop, fail, win) played with the keyboard alone, headless.</summary>
public sealed class KeyboardPanelTests : IDisposable
{
    sealed class KeyScript : IInputSource
    {
        readonly Queue<Key[]> _frames = new();

        public void Queue(params Key[] keys) => _frames.Enqueue(keys);

        /// <summary>
        /// One queued set is consumed per poll. With an empty queue the state is left untouched, so
        /// plain steps run without scripted keys.
        /// </summary>
        public void Poll(InputState state, Screen screen)
        {
            if (_frames.Count == 0) return;
            foreach (var k in _frames.Dequeue()) state.SetKey(k, downThisFrame: true, held: true);
        }
    }

    readonly KeyScript _keys = new();
    readonly GameHarness _game;

    public KeyboardPanelTests() => _game = new GameHarness(input: _keys);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Queueing must come before the step, since the key is read while the frame runs.
    /// </summary>
    void Press(Key key)
    {
        _keys.Queue(key);
        _game.Step();
    }

    string? Focused => _game.Runtime.Scene!.Ui.KeyFocus?.Object.Name;

    GameStateMachine Machine => _game.Runtime.Scene!.Find<GameStateMachine>()!;

    /// <summary>Level 1 with money enough for every upgrade, its warm-up panel shown.</summary>
    void LoadRich()
    {
        // The first load makes a currency system available to save through; the second starts the
        // level after the money has been saved.
        Assert.True(_game.Runtime.LoadSceneNow("Level1"));
        CurrencySystem.Current!.Save(1_000_000f);
        Assert.True(_game.Runtime.LoadSceneNow("Level1"));
        _game.Step(3);
    }

    [Fact]
    public void The_warm_up_shop_and_the_start_work_with_the_keyboard_alone()
    {
        LoadRich();
        Press(Key.Tab);
        Assert.Equal("TapToStart", Focused);
        Assert.Equal(GameState.Warmup, Machine.CurrentState);

        // Starting on TapToStart, four Tabs visit the three upgrades and wrap round to the start.
        var order = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            Press(Key.Tab);
            order.Add(Focused);
        }
        Assert.Equal(new[] { "Ammo", "Damage", "FireRate", "TapToStart" }, order);

        // Down from the middle of the window goes to the shop; sideways along it.
        Press(Key.Down);
        Assert.Equal("Damage", Focused);
        Press(Key.Left);
        Assert.Equal("Ammo", Focused);

        // Comparing with the amount before the purchase keeps the test independent of the
        // upgrade's price.
        float money = CurrencySystem.Current!.GetCurrentAmount();
        Press(Key.Enter);
        Assert.True(CurrencySystem.Current.GetCurrentAmount() < money, "Enter on the ammo upgrade bought nothing");
        Assert.Equal(GameState.Warmup, Machine.CurrentState);

        Press(Key.Up);
        Assert.Equal("TapToStart", Focused);
        Press(Key.Space);
        Assert.Equal(GameState.Gameplay, Machine.CurrentState);
        // Nothing on screen to focus during the run.
        _game.Step();
        Assert.Null(Focused);
    }

    [Fact]
    public void The_fail_panel_takes_the_focus_by_itself_and_Enter_restarts_the_level()
    {
        LoadRich();
        Press(Key.Enter);
        Press(Key.Enter);
        Assert.Equal(GameState.Gameplay, Machine.CurrentState);

        Machine.SetState(GameState.Fail, "test");
        Assert.True(_game.StepUntil(() => Focused == "Restart", 600), "the fail panel's Restart never took the focus");
        // A restart keeps the name Level1, so a different scene object is what proves the reload.
        var before = _game.Runtime.Scene;
        Press(Key.Enter);
        Assert.NotSame(before, _game.Runtime.Scene);
        Assert.Equal("Level1", _game.SceneName);
    }

    [Fact]
    public void On_the_win_panel_the_focus_lands_on_continue_when_the_count_ends_and_moves_between_continue_and_restart()
    {
        LoadRich();
        Press(Key.Enter);
        Press(Key.Enter);
        Machine.SetState(GameState.Win, "test");
        // Both objects are fetched while the panel may still be hidden; Restart becoming active
        // marks the panel as shown, while Continue appears later.
        var continueButton = _game.Runtime.Scene!.FindByPath("Level/UI/Win/Content/Continue")!;
        var restart = _game.Runtime.Scene!.FindByPath("Level/UI/Win/Content/Restart")!;
        Assert.True(_game.StepUntil(() => restart.ActiveInHierarchy, 600), "the win panel never showed");
        // While the panel counts, Continue is not there and the focus is not on it.
        _game.Step(30);
        Assert.False(continueButton.ActiveInHierarchy);
        Assert.NotEqual("Continue", Focused);
        Assert.True(_game.StepUntil(() => Focused == "Continue", 600), "the win panel's Continue never took the focus");
        Press(Key.Tab);
        Assert.Equal("Restart", Focused);
        // With two widgets to walk between, Tab reaching Continue means the pad pair left the
        // focus on Restart.
        Press(Key.PadUp);
        Press(Key.PadDown);
        Press(Key.Tab);
        Assert.Equal("Continue", Focused);

        Press(Key.PadA);
        Assert.True(_game.StepUntil(() => _game.SceneName != "Level1", 5), "Continue did not move on to the next level");
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.PadA)]
    public void A_key_ends_the_win_panel_s_count_without_pressing_anything_and_the_next_presses_continue(Key key)
    {
        LoadRich();
        // One press with no Tab before it starts the run, whereas in the shop test the first Tab
        // merely shows the focus.
        Press(key);
        Assert.Equal(GameState.Gameplay, Machine.CurrentState);
        Machine.SetState(GameState.Win, "test");
        var continueButton = _game.Runtime.Scene!.FindByPath("Level/UI/Win/Content/Continue")!;
        var restart = _game.Runtime.Scene!.FindByPath("Level/UI/Win/Content/Restart")!;
        Assert.True(_game.StepUntil(() => restart.ActiveInHierarchy, 600), "the win panel never showed");
        _game.Step(5);
        Assert.False(continueButton.ActiveInHierarchy);

        Press(key);
        Assert.True(continueButton.ActiveInHierarchy, "the key did not end the count");
        // The extra frame gives an unwanted press of Continue time to show up as a scene change
        // before the key is pressed again.
        _game.Step();
        Assert.Equal("Level1", _game.SceneName);
        Assert.Equal("Continue", Focused);
        Press(key);
        Assert.True(_game.StepUntil(() => _game.SceneName != "Level1", 5), "the key on Continue did not move on to the next level");
    }
}
