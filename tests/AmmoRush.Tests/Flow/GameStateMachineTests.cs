/*
 * Tests the GameManager state machine: how it enters Warmup, Gameplay, Fail and Win, what it calls
 * on the player, when it shows panels and which requests it refuses. The Fixture builds a
 * one-level scene whose player and panels only record calls, so a test requests a state or steps
 * frames and then reads the recordings, the log and the current state. Warmup is already in force
 * when the Fixture constructor returns, so a test that wants only later player calls clears the
 * list first. The last test does without the Fixture and drives real panels directly.
 */
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Player;
using AmmoRush.Game;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Flow;

public class GameStateMachineTests
{
    /// <summary>A player that writes down every call the machine makes on it.</summary>
    sealed class RecordingPlayer : PlayerBase
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The base call keeps the real blocking in effect; the other overrides replace the base
        /// behaviour and only record.
        /// </summary>
        public override void SetActionsBlocked(bool value) { base.SetActionsBlocked(value); Calls.Add($"SetActionsBlocked({value})"); }
        public override void Warmup() => Calls.Add("Warmup");
        public override void StartGameplay() => Calls.Add("StartGameplay");
        public override void SetWin() => Calls.Add("SetWin");
        public override void SetFail() => Calls.Add("SetFail");
    }

    sealed class RecordingPanel : StatePanel
    {
        /// <summary>
        /// Holds the parameters of each activation, null included, so the count shows how often the
        /// panel was shown and the items show with what.
        /// </summary>
        public readonly List<StatePanelParamsBase?> Activations = new();
        public override void Activate(StatePanelParamsBase? additionalParams) => Activations.Add(additionalParams);
    }

    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The default warmup time of -1 keeps the machine in Warmup until a test asks for another
        /// state, so stepping frames cannot start the run behind its back.
        /// </summary>
        public Fixture(float warmupTime = -1f, float endTime = 1f, bool withPlayer = true, Action<GameManager>? configure = null)
        {
            Game = new TestRuntime();
            var scene = Game.NewScene("Level1");
            var root = new SceneObject("Level");
            Progression = new LevelProgression { _currentData = new LevelProgressionData() };
            root.AddComponent(Progression);
            Player = new RecordingPlayer();
            var playerObj = new SceneObject("Player");
            playerObj.AddComponent(Player);
            playerObj.Node.SetParent(root.Node);
            // Gameplay gets a panel object as well, but its entry below does not refer to it.
            foreach (var state in new[] { GameState.Warmup, GameState.Gameplay, GameState.Fail, GameState.Win })
            {
                var panelObj = new SceneObject($"{state}Panel");
                panelObj.Node.SetParent(root.Node);
                var panel = new RecordingPanel();
                panelObj.AddComponent(panel);
                Panels[state] = panel;
            }
            // The order of the entries matters to tests that pick one by index: Gameplay is entry
            // 1.
            Machine = new GameManager
            {
                _playerBase = withPlayer ? Player : null,
                _levelProgression = Progression,
                _stateConfigurablesList =
                {
                    new StateConfigurables { Type = GameState.Warmup, PanelActivationTime = warmupTime, Panel = Panels[GameState.Warmup] },
                    new StateConfigurables { Type = GameState.Gameplay },
                    new StateConfigurables { Type = GameState.Fail, PanelActivationTime = endTime, Panel = Panels[GameState.Fail] },
                    new StateConfigurables { Type = GameState.Win, PanelActivationTime = endTime, Panel = Panels[GameState.Win] },
                },
            };
            // Changes to the entries must come before the machine joins the scene, because it
            // enters Warmup during creation and would otherwise do so with the unchanged list.
            configure?.Invoke(Machine);
            root.AddComponent(Machine);
            scene.Populate(new[] { root });
        }

        public TestRuntime Game { get; }
        public GameManager Machine { get; }
        public RecordingPlayer Player { get; }
        public LevelProgression Progression { get; }
        public Dictionary<GameState, RecordingPanel> Panels { get; } = new();
        /// <summary>
        /// The query runs anew on each use and sees entries logged since. To compare before and
        /// after, a test has to store the count, not the sequence.
        /// </summary>
        public IEnumerable<string> StateLogs => Game.Captured.Entries.Where(e => e.Message.StartsWith("Changing state to", StringComparison.Ordinal)).Select(e => e.Message);

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Creation_enters_warmup_with_its_player_calls_and_panel()
    {
        using var f = new Fixture();
        Assert.Equal(GameState.Warmup, f.Machine.CurrentState);
        Assert.Equal(new[] { "SetActionsBlocked(True)", "Warmup" }, f.Player.Calls);
        // One activation with null: the warmup panel shows at once under a negative warmup time
        // and gets no callbacks.
        Assert.Equal(new StatePanelParamsBase?[] { null }, f.Panels[GameState.Warmup].Activations);
        Assert.Equal(new[] { "Changing state to Warmup" }, f.StateLogs);
    }

    [Theory]
    [InlineData(GameState.Gameplay, new[] { "SetActionsBlocked(False)", "StartGameplay" })]
    [InlineData(GameState.Fail, new[] { "SetActionsBlocked(True)", "SetFail" })]
    [InlineData(GameState.Win, new[] { "SetActionsBlocked(True)", "SetWin" })]
    public void Each_state_calls_the_player_in_order(GameState state, string[] calls)
    {
        using var f = new Fixture();
        // Drops the two calls made on entering Warmup, so the comparison covers the requested
        // state alone.
        f.Player.Calls.Clear();
        f.Machine.SetState(state, "why");
        Assert.Equal(calls, f.Player.Calls);
        Assert.Equal("why", f.Machine.LastStateChangeReason);
        Assert.Equal($"Changing state to {state}", f.StateLogs.Last());
    }

    /// <summary>
    /// A repeated request must not reach the player or the log, and it must not replace the reason
    /// either: "first" stays although "again" was passed.
    /// </summary>
    [Fact]
    public void A_request_for_the_state_in_force_changes_nothing()
    {
        using var f = new Fixture();
        f.Machine.SetState(GameState.Gameplay, "first");
        f.Player.Calls.Clear();
        int logs = f.StateLogs.Count();
        f.Machine.SetState(GameState.Gameplay, "again");
        Assert.Empty(f.Player.Calls);
        Assert.Equal(logs, f.StateLogs.Count());
        Assert.Equal("first", f.Machine.LastStateChangeReason);
    }

    /// <summary>
    /// The third case shows that an ended run cannot go back to Gameplay either, so finality covers
    /// more than swapping one ending for the other.
    /// </summary>
    [Theory]
    [InlineData(GameState.Fail, GameState.Win)]
    [InlineData(GameState.Win, GameState.Fail)]
    [InlineData(GameState.Fail, GameState.Gameplay)]
    public void The_first_of_win_and_fail_is_final(GameState first, GameState later)
    {
        using var f = new Fixture();
        f.Machine.SetState(GameState.Gameplay, "");
        f.Machine.SetState(first, "");
        f.Machine.SetState(later, "");
        Assert.Equal(first, f.Machine.CurrentState);
    }

    [Fact]
    public void A_fail_during_warmup_outlasts_the_warmup_wait()
    {
        // Half a second is 30 frames. Stepping 60 goes well past the moment at which the pending
        // wait would have started Gameplay, so a wait that ignored the Fail would show up here.
        using var f = new Fixture(warmupTime: 0.5f);
        f.Machine.SetState(GameState.Fail, "");
        f.Game.Step(60);
        Assert.Equal(GameState.Fail, f.Machine.CurrentState);
        Assert.DoesNotContain("Changing state to Gameplay", f.StateLogs);
    }

    /// <summary>
    /// A negative time never starts the run, checked over 120 frames. Zero starts it on the first
    /// frame, and 0.5 s starts it on frame 30 but not on frame 29.
    /// </summary>
    [Theory]
    [InlineData(-1f, 120, GameState.Warmup)]
    [InlineData(0f, 1, GameState.Gameplay)]
    [InlineData(0.5f, 29, GameState.Warmup)]
    [InlineData(0.5f, 30, GameState.Gameplay)]
    public void The_warmup_time_decides_when_the_run_starts_by_itself(float warmupTime, int frames, GameState expected)
    {
        using var f = new Fixture(warmupTime);
        // Even with a time of zero the machine is still in Warmup after creation; the change needs
        // a frame.
        Assert.Equal(GameState.Warmup, f.Machine.CurrentState);
        f.Game.Step(frames);
        Assert.Equal(expected, f.Machine.CurrentState);
    }

    [Fact]
    public void End_panels_show_after_their_delay_with_callbacks_that_reach_level_progression()
    {
        using var f = new Fixture(endTime: 1f);
        f.Machine.SetState(GameState.Win, "");
        // The delay of 1 s is 60 frames, so the panel must still be hidden after 59 and show on
        // the next one.
        f.Game.Step(59);
        Assert.Empty(f.Panels[GameState.Win].Activations);
        f.Game.Step(1);
        var p = Assert.IsType<WinStateParams>(Assert.Single(f.Panels[GameState.Win].Activations));
        // Only the first press counts, as the level progression takes one request per instance.
        // The stored number goes from its starting 1 to 2; a second accepted press would make it
        // 3, and an accepted restart would change the pending scene.
        p.OnContinueButtonClicked!();
        p.OnRestartButtonClicked!();
        p.OnContinueButtonClicked!();
        Assert.Equal("Level2", f.Game.Runtime.PendingScene);
        Assert.Equal(2, f.Game.Store.GetInt("AmmoRushTAL"));
    }

    [Fact]
    public void Entry_lists_switch_objects_and_an_object_in_both_ends_active()
    {
        var both = new SceneObject("both");
        var off = new SceneObject("off");
        using var f = new Fixture(configure: m =>
        {
            var entry = m._stateConfigurablesList[1];
            // The null in the middle must be skipped without stopping the loop, or "off" behind it
            // would stay active. An object in both lists ends active only if enabling has the last
            // word.
            entry.ObjectsToDisableList.AddRange(new[] { both, null, off });
            entry.ObjectsToEnableList.Add(both);
        });
        // The objects join the scene after the machine has entered Warmup, which is early enough
        // because only the Gameplay entry names them.
        f.Game.Scene.Populate(new[] { both, off });
        f.Machine.SetState(GameState.Gameplay, "");
        Assert.True(both.ActiveSelf);
        Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void Two_entries_of_one_type_use_the_first()
    {
        var marker = new SceneObject("marker");
        using var f = new Fixture(configure: m =>
        {
            // The second Gameplay entry would switch the marker off, so a marker still active
            // afterwards shows that this entry was not used.
            m._stateConfigurablesList.Add(new StateConfigurables { Type = GameState.Gameplay, ObjectsToDisableList = { marker } });
        });
        f.Game.Scene.Populate(new[] { marker });
        f.Machine.SetState(GameState.Gameplay, "");
        Assert.True(marker.ActiveSelf);
    }

    [Fact]
    public void A_state_without_an_entry_is_refused_with_a_warning_and_keeps_the_finality_check()
    {
        // Without its entry, Gameplay is refused and Warmup stays in force. The refusal must not
        // count as an ending: Fail is still accepted next, and only then is Win turned down.
        using var f = new Fixture(configure: m => m._stateConfigurablesList.RemoveAll(e => e.Type == GameState.Gameplay));
        f.Machine.SetState(GameState.Gameplay, "");
        Assert.Equal(GameState.Warmup, f.Machine.CurrentState);
        Assert.Contains(f.Game.Captured.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Gameplay"));
        f.Machine.SetState(GameState.Fail, "");
        f.Machine.SetState(GameState.Win, "");
        Assert.Equal(GameState.Fail, f.Machine.CurrentState);
    }

    [Fact]
    public void Without_a_player_the_states_still_change()
    {
        // The player component is still in the scene and only the machine's reference is null. Its
        // empty call list shows that the machine does not go looking for a player.
        using var f = new Fixture(withPlayer: false);
        f.Machine.SetState(GameState.Gameplay, "");
        f.Machine.SetState(GameState.Win, "");
        Assert.Equal(GameState.Win, f.Machine.CurrentState);
        Assert.Empty(f.Player.Calls);
    }

    [Fact]
    public void Win_panel_buttons_do_nothing_before_activation_or_without_parameters()
    {
        using var game = new TestRuntime();
        var obj = game.NewScene().CreateObject("panel");
        var content = game.Scene.CreateObject("content");
        content.SetActive(false);
        var panel = new WinStatePanel { _content = content };
        obj.AddComponent(panel);
        // These presses have no assert of their own: they come before any parameters exist, and an
        // exception would fail the test.
        panel.ContinueButtonClicked();
        panel.RestartButtonClicked();
        panel.Activate(null);
        Assert.True(content.ActiveSelf);
        panel.ContinueButtonClicked();
        var warm = new WarmupStatePanel { _content = content };
        obj.AddComponent(warm);
        // Hidden again so that the last assert can only be met by the warmup panel, which must
        // show its content even when handed parameters meant for another state.
        content.SetActive(false);
        warm.Activate(new FailStateParams());
        Assert.True(content.ActiveSelf);
    }
}
