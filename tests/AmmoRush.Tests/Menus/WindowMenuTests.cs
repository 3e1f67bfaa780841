/*
 * Drives the pause and settings menus over level 1 without a window. Frame is the path every input
 * takes: it queues one entry, steps the game, records the frame if a recorder is set, and then
 * updates the menu. Press and Tap are built on it, and StartRun and FocusOn bring the game and the
 * menu to the state a test needs. xUnit makes a new instance for each test, so the game, the menu
 * and the saved settings are not shared between tests.
 */
using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Flow;
using AmmoRush.Hosting;
using AmmoRush.Hosting.Menus;
using AmmoRush.Hosting.Replay;
using AmmoRush.Platform.Raylib.Settings;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Menus;

/// <summary>The program's pause menu and settings panel over the shipped level 1, headless, as the window runs them: after each frame's step.</summary>
public sealed class WindowMenuTests : IDisposable
{
    /// <summary>
    /// Handed to the game in the constructor and filled by Frame, one entry for each step.
    /// </summary>
    readonly ScriptedFrames _input = new();
    readonly GameHarness _game;
    readonly WindowMenu _menu;
    /// <summary>
    /// Holds a clone for each save, because the menu goes on changing the same settings object and
    /// earlier entries would change with it.
    /// </summary>
    readonly List<PlayerSettings> _saved = new();
    /// <summary>
    /// Set only by the replay test; while it is null, Frame records nothing.
    /// </summary>
    ReplayWriter? _recorder;

    public WindowMenuTests()
    {
        _game = new GameHarness(input: _input);
        _menu = new WindowMenu(_game.Runtime, new PlayerSettings(), s => _saved.Add(s.Clone()));
    }

    /// <summary>
    /// The menu was built on the game's runtime, so it is disposed before the game.
    /// </summary>
    public void Dispose()
    {
        _recorder?.Dispose();
        _menu.Dispose();
        _game.Dispose();
    }

    /// <summary>One frame as the window runs it: the game's step, its recording, then the menus.</summary>
    void Frame(Action<InputState>? input = null)
    {
        // A frame without input still queues an empty entry, which keeps the queue in step with
        // the game.
        if (input is not null) _input.Queue(input);
        else _input.Queue(_ => { });
        _game.Runtime.Step(GameHarness.Frame);
        // Written before the menu update, so the frame is stored with the Paused and Calm values
        // from before the menu can change them.
        _recorder?.WriteFrame(GameHarness.Frame, _game.Runtime.Input, _game.Runtime.Screen, _game.Runtime.Paused, _game.Runtime.Clock.Calm);
        _menu.Update(_game.Runtime);
    }

    void Press(Key key) => Frame(s => s.SetKey(key, downThisFrame: true, held: true));

    /// <summary>
    /// Takes two frames, one for the touch going down and one for it lifting at the same point, so
    /// the game is stepped twice.
    /// </summary>
    void Tap(Vector2 p)
    {
        Frame(s => s.AddTouch(new Touch(0, TouchPhase.Began, p)));
        Frame(s => s.AddTouch(new Touch(0, TouchPhase.Ended, p)));
    }

    /// <summary>
    /// Worked out at each call from the current layout and screen. The path must exist in the
    /// menu's scene, or the test stops here.
    /// </summary>
    Vector2 CentreOf(string path) =>
        _menu.Scene!.FindByPath(path)!.GetComponent<UiRect>()!.GetScreenRect(_game.Runtime.Screen).Center;

    string? MenuFocus => _menu.Scene!.Ui.KeyFocus?.Object.Name;

    /// <summary>
    /// Looked up each time, because a restart replaces the scene and a kept reference would belong
    /// to the old run.
    /// </summary>
    GameStateMachine Machine => _game.Runtime.Scene!.Find<GameStateMachine>()!;

    /// <summary>
    /// Leaves level 1 in Gameplay. The tap lands in the middle of a 540 by 960 screen, on the
    /// tap-to-start button that covers the window.
    /// </summary>
    void StartRun()
    {
        Assert.True(_game.Runtime.LoadSceneNow("Level1"));
        Frame();
        Tap(new Vector2(270, 480));
        Frame();
        Assert.Equal(GameState.Gameplay, Machine.CurrentState);
    }

    /// <summary>Moves the menu's focus with Tab until it is on <paramref name="name"/>.</summary>
    void FocusOn(string name)
    {
        // Stops after 20 presses, so a button that cannot be reached fails the assertion below
        // instead of looping for ever.
        for (int i = 0; i < 20 && MenuFocus != name; i++) Press(Key.Tab);
        Assert.Equal(name, MenuFocus);
    }

    [Fact]
    public void Escape_pauses_a_run_into_the_pause_menu_and_goes_back_out_of_it()
    {
        StartRun();
        Assert.True(_menu.Scene!.FindByPath("Menus/Pause")!.ActiveSelf, "no pause button during the run");

        Press(Key.Escape);
        Assert.True(_game.Runtime.Paused);
        Assert.Equal("pause", _menu.OpenPanel);
        Assert.True(_game.Runtime.InterfaceBlocked);
        Assert.False(_menu.Scene.FindByPath("Menus/Pause")!.ActiveSelf);
        // Read once the game is paused: the next Frame still updates the menu but must not advance
        // the game's clock.
        long frame = _game.Runtime.Clock.FrameCount;
        Frame();
        // Opened with a key, the menu shows the focus on its first button.
        Assert.Equal("Resume", MenuFocus);
        Assert.Equal(frame, _game.Runtime.Clock.FrameCount);

        Press(Key.Escape);
        Assert.False(_game.Runtime.Paused);
        Assert.Null(_menu.OpenPanel);
        Assert.False(_game.Runtime.InterfaceBlocked);
    }

    /// <summary>
    /// The opening and closing keys need not come from the same device: a pause made with Escape
    /// also ends with the gamepad's B.
    /// </summary>
    [Theory]
    [InlineData(Key.PadStart, Key.PadStart)]
    [InlineData(Key.PadStart, Key.PadB)]
    [InlineData(Key.Escape, Key.PadB)]
    public void The_gamepad_pauses_and_resumes(Key open, Key close)
    {
        StartRun();
        Press(open);
        Assert.True(_game.Runtime.Paused);
        Press(close);
        Assert.False(_game.Runtime.Paused);
    }

    [Fact]
    public void The_pause_button_pauses_and_Resume_clicked_goes_on()
    {
        StartRun();
        Tap(CentreOf("Menus/Pause"));
        Assert.True(_game.Runtime.Paused);
        Assert.Equal("pause", _menu.OpenPanel);
        Tap(CentreOf("Menus/PauseMenu/Resume"));
        Assert.False(_game.Runtime.Paused);
        Assert.Equal(GameState.Gameplay, Machine.CurrentState);
    }

    [Fact]
    public void Restart_level_from_the_pause_menu_starts_the_level_again_unpaused()
    {
        StartRun();
        _game.Step(30);
        // Kept to show that a restart loads a new scene and does not just resume this one.
        var run = _game.Runtime.Scene;
        Press(Key.Escape);
        FocusOn("Restart");
        Press(Key.Enter);
        Frame();
        Assert.False(_game.Runtime.Paused);
        Assert.NotSame(run, _game.Runtime.Scene);
        Assert.Equal("Level1", _game.SceneName);
        Assert.Equal(GameState.Warmup, Machine.CurrentState);
    }

    [Fact]
    public void With_the_menus_closed_the_keys_move_only_the_games_focus_and_never_onto_the_corner_buttons()
    {
        Assert.True(_game.Runtime.LoadSceneNow("Level1"));
        Frame();
        Press(Key.Tab);
        Assert.Equal("TapToStart", _game.Runtime.Scene!.Ui.KeyFocus?.Object.Name);
        Assert.Null(MenuFocus);
        // Through the pause menu and out again with keys: the pause button of the run gets no focus.
        Press(Key.Escape);
        Frame();
        Assert.Equal("Resume", MenuFocus);
        Press(Key.Escape);
        // With the menu closed, Enter goes to the game's own focus, still on the tap-to-start
        // button, and starts the run.
        Press(Key.Enter);
        Assert.Equal(GameState.Gameplay, Machine.CurrentState);
        Frame();
        Assert.True(_menu.Scene!.FindByPath("Menus/Pause")!.ActiveSelf);
        Assert.Null(MenuFocus);
        // Enter would pause the run if the pause button had taken the focus.
        Press(Key.Enter);
        Assert.False(_game.Runtime.Paused);
    }

    [Fact]
    public void Quit_from_the_pause_menu_asks_the_window_to_close()
    {
        StartRun();
        Press(Key.Escape);
        FocusOn("Quit");
        Assert.False(_menu.QuitRequested);
        Press(Key.Space);
        Assert.True(_menu.QuitRequested);
    }

    [Fact]
    public void The_settings_panel_changes_and_saves_each_setting_and_Escape_goes_back_to_the_pause_menu()
    {
        StartRun();
        Press(Key.Escape);
        FocusOn("Settings");
        Press(Key.Enter);
        Assert.Equal("settings", _menu.OpenPanel);
        Frame();
        Assert.Equal("MasterDown", MenuFocus);

        Press(Key.Enter); // master down a tenth
        FocusOn("Mute");
        Press(Key.Enter);
        FocusOn("ReduceMotion");
        Press(Key.Enter);
        var settings = _menu.Settings;
        Assert.Equal(0.9f, settings.MasterVolume, 3);
        Assert.True(settings.Mute);
        Assert.True(settings.ReduceMotion);
        // One save for each of the three changes: master volume, mute and reduced motion.
        Assert.Equal(3, _saved.Count);
        Assert.True(_saved[^1].Mute);
        Assert.Equal("Mute: On", _menu.Scene!.FindByPath("Menus/SettingsMenu/Mute/Label")!.GetComponent<TextLabel>()!.Text);

        FocusOn("Defaults");
        Press(Key.Enter);
        Assert.False(settings.Mute);
        Assert.Equal(1f, settings.MasterVolume);
        // Comparing the JSON covers every setting written to the file, not only the two checked
        // above.
        Assert.Equal(SettingsFile.ToJson(new PlayerSettings()), SettingsFile.ToJson(_saved[^1]));

        Press(Key.Escape);
        Assert.Equal("pause", _menu.OpenPanel);
        Assert.True(_game.Runtime.Paused);
    }

    /// <summary>
    /// The button is tapped twice in each row. From 0.5 up gives 0.6, then 0.7. From 0.1 down
    /// reaches 0 and stays there, and 0.95 up stops at 1 instead of going to 1.05.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0.1f, false, 0f)]
    [InlineData(0.5f, true, 0.7f)]
    [InlineData(0.95f, true, 1f)]
    [InlineData(1f, true, 1f)]
    public void A_volume_stays_within_0_and_1_in_tenths(float start, bool up, float afterTwoSteps)
    {
        _menu.Settings.EffectsVolume = start;
        StartRun();
        Press(Key.Escape);
        Tap(CentreOf("Menus/PauseMenu/Settings"));
        string button = up ? "Menus/SettingsMenu/EffectsUp" : "Menus/SettingsMenu/EffectsDown";
        Tap(CentreOf(button));
        Tap(CentreOf(button));
        Assert.Equal(afterTwoSteps, _menu.Settings.EffectsVolume, 4);
    }

    [Fact]
    public void The_settings_button_on_the_warm_up_screen_opens_settings_without_starting_the_run_under_it()
    {
        Assert.True(_game.Runtime.LoadSceneNow("Level1"));
        Frame();
        var gear = _menu.Scene!.FindByPath("Menus/OpenSettings")!;
        Assert.True(gear.ActiveSelf);
        // The level's tap-to-start button covers the whole window, under the settings button.
        Tap(CentreOf("Menus/OpenSettings"));
        Assert.Equal("settings", _menu.OpenPanel);
        Assert.True(_game.Runtime.Paused);
        // Settings was opened straight from the warm-up screen, so Back closes the menus and ends
        // the pause, with no pause menu in between.
        Tap(CentreOf("Menus/SettingsMenu/Back"));
        Assert.Null(_menu.OpenPanel);
        Assert.False(_game.Runtime.Paused);
        Frame();
        Assert.Equal(GameState.Warmup, Machine.CurrentState);
        // A tap elsewhere still starts the run.
        Tap(new Vector2(270, 480));
        Assert.Equal(GameState.Gameplay, Machine.CurrentState);
    }

    [Fact]
    public void While_a_menu_is_open_a_click_on_it_does_not_reach_the_level_below()
    {
        Assert.True(_game.Runtime.LoadSceneNow("Level1"));
        Frame();
        Press(Key.Escape);
        // Resume lies over the tap-to-start button: only the menu hears it.
        Frame(s => s.AddTouch(new Touch(0, TouchPhase.Began, CentreOf("Menus/PauseMenu/Settings"))));
        Frame(s => s.AddTouch(new Touch(0, TouchPhase.Ended, CentreOf("Menus/PauseMenu/Settings"))));
        Assert.Equal("settings", _menu.OpenPanel);
        // The first Escape goes from settings back to the pause menu, and the second closes that.
        Press(Key.Escape);
        Press(Key.Escape);
        Frame();
        Assert.Equal(GameState.Warmup, Machine.CurrentState);
    }

    [Fact]
    public void A_run_restarted_from_the_pause_menu_replays_headless_to_the_same_positions()
    {
        string dir = Directory.CreateTempSubdirectory("ammorush-menu-replay-").FullName;
        try
        {
            string path = Path.Combine(dir, "menu.replay");
            Assert.True(_game.Runtime.LoadSceneNow("Level1"));
            // Made after the scene is loaded and before its first frame, so the recording begins
            // where the replay will. The header carries the seed, the scene, the screen size and
            // the stored values.
            _recorder = new ReplayWriter(path, ReplaySetup.HeaderFor(_game.Session.Options.Seed, "Level1", 540, 960, _game.Session.Store));
            Frame();
            Tap(new Vector2(270, 480));
            // Steers right before the restart and left after it, so a replay that missed the
            // restart should end in another place.
            for (int i = 0; i < 40; i++) Frame(s => s.Horizontal = 1f);
            Press(Key.Escape);
            FocusOn("Restart");
            Press(Key.Enter);
            Frame();
            Tap(new Vector2(270, 480));
            for (int i = 0; i < 50; i++) Frame(s => s.Horizontal = -1f);
            var recorded = _game.Runtime.Scene!.Find<AmmoRush.Game.Character.Player>()!.Node.Position;
            long frames = _game.Runtime.Clock.FrameCount;
            // Closes the file before it is read. Clearing the field keeps Dispose from disposing
            // the recorder a second time.
            _recorder.Dispose();
            _recorder = null;

            var file = ReplayFile.Read(path);
            using var source = new ReplayInputSource(file);
            // Uses a data directory of its own, so the replay does not share saved values with the
            // recorded game.
            using var replay = GameSession.Open(new GameOptions { DataDir = Path.Combine(dir, "replay"), AssetsDir = GameHarness.AssetsDir, Seed = file.Header.Seed, LogToConsole = false, NoAnalytics = true }, new Screen(540, 960), input: source);
            // Restored before the scene is loaded, so the level starts from the values it had when
            // recorded.
            file.Header.RestoreInto(replay.Store);
            Assert.True(replay.Runtime.LoadSceneNow(file.Header.Scene));
            // The test makes no menu for the replay, so the pause and the restart have to come out
            // of the recording.
            HeadlessHost.RunReplay(replay.Runtime, source);

            Assert.Equal(frames, replay.Runtime.Clock.FrameCount);
            // Compared without a tolerance: the replay must reach exactly the same position.
            Assert.Equal(recorded, replay.Runtime.Scene!.Find<AmmoRush.Game.Character.Player>()!.Node.Position);
        }
        finally
        {
            // Runs when an assertion fails too. The replay's source and session are declared
            // inside the try block, so they are disposed before the directory goes.
            Directory.Delete(dir, recursive: true);
        }
    }
}
