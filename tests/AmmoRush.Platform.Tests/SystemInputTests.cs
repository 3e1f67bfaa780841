/*
 * Drives the real window through the X server and checks what reaches the game. The tests share
 * one window from WindowFixture, but each makes its own runtime or session and runs it for a set
 * number of frames, sending xdotool commands from the frame callback. The last test mixes two
 * sources: the mouse is scripted through ScriptedDevices, while Escape is a real key press. It
 * records that run, then replays the file without a window and compares frame count and player
 * position.
 */
using System.Diagnostics;
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Hosting;
using AmmoRush.Hosting.Replay;
using AmmoRush.Platform.Raylib;
using AmmoRush.Platform.Raylib.Input;

namespace AmmoRush.Platform.Tests;

/// <summary>Skips a test that sends input through the X server when there is no display or no xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit skips a test whose Skip is set and runs it while Skip is null. The display is checked
    /// first, so its reason is the one shown when both are missing. Only these two paths count as
    /// installed.
    /// </summary>
    public XdotoolFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
        else if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Skip = "xdotool is not installed";
    }
}

/// <summary>
/// Input sent through the X server, as a player's devices send it (xdotool's synthetic
/// pointer and keyboard), into the real window: fast clicks, F12, and the window's pause in a
/// recorded game replayed headless.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SystemInputTests : IClassFixture<WindowFixture>
{
    readonly WindowFixture _window;

    public SystemInputTests(WindowFixture window) => _window = window;

    /// <summary>
    /// A fixed frame time ties game time to the frame count, however fast the uncapped loop runs.
    /// Pausing on lost focus is off, because a test window may not hold the focus and a paused game
    /// would spoil the counts.
    /// </summary>
    static RunOptions Frames(int count, Action<int> onFrame) => new()
    {
        MaxFrames = count,
        FixedFrameTime = 1f / 60f,
        Uncapped = true,
        PauseOnFocusLoss = false,
        OnFrame = onFrame,
    };

    [XdotoolFact]
    public void Clicks_whose_press_and_release_come_between_two_frames_each_click_the_button()
    {
        var host = _window.Host;
        // The window is shared, so its size is set here and not taken as another test left it.
        host.Resize(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        using var runtime = _window.NewRuntime();
        Assert.True(runtime.LoadSceneNow("test/PlatformTest"));
        // A click that starts and ends within one frame leaves the button up at both polls, so
        // only the event hook can see it. Checking it first gives a clearer failure than a wrong
        // click count.
        Assert.True(RaylibHost.EventHookInstalled, "the window's event hook is not in place");
        var play = runtime.Scene!.FindByPath("UI/Play")!.GetComponent<Button>()!;
        int clicks = 0;
        play.OnClick.AddListener(() => clicks++);
        host.Run(runtime, Frames(2, _ => { }));
        // This rectangle is measured from the bottom of the screen upwards, while desktop pixels
        // count down from the top. That is why y below is taken from the screen height.
        var rect = play.GetComponent<UiRect>()!.GetScreenRect(runtime.Screen);
        var (wx, wy) = host.WindowPosition;
        // On the button's face, in desktop pixels from the top left.
        int x = wx + (int)(rect.X + rect.Width * 0.12f), y = wy + (int)(runtime.Screen.Height - rect.Y - rect.Height * 0.6f);

        // Eight clicks, each sent whole (press, release) while a frame is busy, a few frames apart.
        host.Run(runtime, Frames(8 * 4 + 4, frame =>
        {
            // Sends on frames 1, 5, 9 and so on up to 29, which makes eight. The run goes on to 36
            // frames so that the last click still has time to arrive.
            if (frame % 4 == 1 && frame < 8 * 4) Xdotool.Run("mousemove", x.ToString(), y.ToString(), "click", "1");
        }));

        // Exactly eight: a lost click gives fewer, one counted twice gives more.
        Assert.Equal(8, clicks);
    }

    [XdotoolFact]
    public void F12_saves_no_screenshot_into_the_working_folder()
    {
        var host = _window.Host;
        using var runtime = _window.NewRuntime();
        Assert.True(runtime.LoadSceneNow("test/PlatformTest"));
        // The two folders may be the same one, and Distinct then keeps it from being searched
        // twice.
        var folders = new[] { Environment.CurrentDirectory, AppContext.BaseDirectory }.Distinct().ToArray();
        // Screenshots already lying there are noted, so that only new files fail the test.
        var before = folders.SelectMany(f => Directory.GetFiles(f, "screenshot*.png")).ToHashSet();
        var (wx, wy) = host.WindowPosition;
        // Without a window manager, X sends keys to the window under the pointer, so the pointer
        // is put inside this one first.
        Xdotool.Run("mousemove", (wx + 20).ToString(), (wy + 20).ToString());

        // Held over several frames, so that raylib's own state would see it go down.
        host.Run(runtime, Frames(12, frame =>
        {
            if (frame == 2) Xdotool.Run("keydown", "F12");
            if (frame == 6) Xdotool.Run("keyup", "F12");
        }));

        var after = folders.SelectMany(f => Directory.GetFiles(f, "screenshot*.png")).ToHashSet();
        after.ExceptWith(before);
        Assert.True(after.Count == 0, $"raylib saved {string.Join(", ", after)}");
    }

    /// <summary>Feeds scripted device readings through the platform's own conversion, frame by frame.</summary>
    sealed class ScriptedDevices : IInputSource
    {
        readonly RaylibInput _input = new();
        readonly Func<int, DeviceSample> _script;
        /// <summary>
        /// Counts polls, not time: the script's frame numbers hold only while the host polls once a
        /// frame.
        /// </summary>
        int _frame;

        public ScriptedDevices(Func<int, DeviceSample> script) => _script = script;

        public void Poll(InputState state, Screen screen) => _input.Apply(_script(_frame++), state, screen);
    }

    /// <summary>
    /// Pressed and released mark the single frame of the change, held the state in between, so a
    /// press sets both pressed and held. With no flags given the pointer just rests at the
    /// position.
    /// </summary>
    static DeviceSample Mouse(float x, float y, bool pressed = false, bool held = false, bool released = false) => new()
    {
        ScreenWidth = WindowOptions.DefaultWidth,
        ScreenHeight = WindowOptions.DefaultHeight,
        MousePosition = new Vector2(x, y),
        MousePressed = pressed,
        MouseHeld = held,
        MouseReleased = released,
    };

    [XdotoolFact]
    public void A_game_paused_in_the_window_with_Escape_replays_headless_to_the_same_positions()
    {
        var host = _window.Host;
        host.Resize(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        string dir = Directory.CreateTempSubdirectory("ammorush-window-replay-").FullName;
        try
        {
            // The drag moves 2 pixels a frame for 60 frames: x is 272 at frame 21, reaches 390 at
            // frame 80 and stays there until the release at frame 150.
            string path = Path.Combine(dir, "paused.replay");
            // A tap to start the run at frame 5, then a drag to the right from frame 20 on.
            var devices = new ScriptedDevices(frame => frame switch
            {
                5 => Mouse(270, 480, pressed: true, held: true),
                6 => Mouse(270, 480, released: true),
                20 => Mouse(270, 700, pressed: true, held: true),
                > 20 and < 150 => Mouse(270 + System.Math.Min(frame - 20, 60) * 2, 700, held: true),
                150 => Mouse(390, 700, released: true),
                _ => Mouse(270, 480),
            });
            var options = new GameOptions { DataDir = Path.Combine(dir, "window"), AssetsDir = Display.AssetsDirectory, Seed = 7, LogToConsole = false, NoAnalytics = true };
            // Kept outside the block below, because the recorded session is disposed before the
            // replay starts.
            Vector3 recordedPosition;
            long recordedFrames;
            int pausedFrames = 0;
            using (var session = GameSession.Open(options, host.Screen, host.Audio, host.Haptics, devices))
            {
                var runtime = session.Runtime;
                // The header is made before Boot, so it holds the store as the run found it.
                // Declared after the session, the recorder is disposed first, and the replay is
                // read only after this block has ended.
                using var recorder = new ReplayWriter(path, ReplaySetup.HeaderFor(options.Seed, GameSession.BootScene, host.Screen.Width, host.Screen.Height, session.Store));
                Assert.True(session.Boot());
                var (wx, wy) = host.WindowPosition;
                Xdotool.Run("mousemove", (wx + 20).ToString(), (wy + 20).ToString());
                host.Run(runtime, new RunOptions
                {
                    MaxFrames = 200,
                    FixedFrameTime = 1f / 60f,
                    Uncapped = true,
                    PauseOnFocusLoss = false,
                    AfterFrame = frameTime =>
                    {
                        // The paused flag is written with each frame, paused frames included, so
                        // the file has 200 frames although the game's clock counts fewer.
                        recorder.WriteFrame(frameTime, runtime.Input, runtime.Screen, runtime.Paused);
                        if (runtime.Paused) pausedFrames++;
                    },
                    // Escape tapped (down and up between two frames) at frame 40 pauses, at frame 100 resumes.
                    OnFrame = frame =>
                    {
                        if (frame is 40 or 100) Xdotool.Run("key", "Escape");
                    },
                });
                Assert.False(runtime.Paused);
                recordedPosition = runtime.Scene!.Find<AmmoRush.Game.Character.Player>()!.Node.Position;
                recordedFrames = runtime.Clock.FrameCount;
            }
            // Frames 40 to 100 should give about 60 paused frames; the slack is for the time a key
            // takes to come through the X server.
            Assert.InRange(pausedFrames, 50, 70);
            // The clock stands still while paused: 60 paused frames leave 140.
            Assert.Equal(200 - pausedFrames, recordedFrames);

            var file = ReplayFile.Read(path);
            using var source = new ReplayInputSource(file);
            // The replay gets its own data folder, so nothing the first run saved there leaks in;
            // the seed and screen size come from the file.
            using var replay = GameSession.Open(options with { DataDir = Path.Combine(dir, "replay"), Seed = file.Header.Seed }, new Screen(file.Header.ScreenWidth, file.Header.ScreenHeight), input: source);
            // Must come before the scene is loaded, so that the scene starts from the same stored
            // values as the recording.
            file.Header.RestoreInto(replay.Store);
            Assert.True(replay.Runtime.LoadSceneNow(file.Header.Scene));
            HeadlessHost.RunReplay(replay.Runtime, source);

            Assert.Equal(recordedFrames, replay.Runtime.Clock.FrameCount);
            // Compared without a tolerance: a single step or random draw that differed could show
            // up here.
            Assert.Equal(recordedPosition, replay.Runtime.Scene!.Find<AmmoRush.Game.Character.Player>()!.Node.Position);
            Assert.NotEqual(0f, recordedPosition.X); // the drag steered it off the middle
        }
        finally
        {
            // The sessions and the replay source declared inside the try are disposed before this
            // runs, also when a check fails.
            Directory.Delete(dir, recursive: true);
        }
    }
}
