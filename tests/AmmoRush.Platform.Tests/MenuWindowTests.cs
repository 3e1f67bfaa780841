/*
 * Drives the game through its real window and checks what keys typed by xdotool do to the menu,
 * the settings, fullscreen mode and a text form. Each test brings the window to its default size,
 * loads a scene, puts the pointer over the window and then calls the host's Run with a script of
 * keys by frame number. Run returns after its fixed number of frames, and the test inspects the
 * state before it goes on with another Run. The window is shared through the fixture, so its size
 * and mode carry over from one test to the next unless reset.
 */
using System.Diagnostics;
using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Flow;
using AmmoRush.Hosting;
using AmmoRush.Hosting.Menus;
using AmmoRush.Platform.Raylib;
using AmmoRush.Platform.Raylib.Settings;

namespace AmmoRush.Platform.Tests;

/// <summary>
/// The menus, the settings, the focus and the fullscreen keys in the real window, with real key
/// presses sent through the X server by xdotool.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests : IClassFixture<WindowFixture>, IDisposable
{
    readonly WindowFixture _window;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder and
    /// no saved data passes between them.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ammorush-menu-window-").FullName;

    public MenuWindowTests(WindowFixture window) => _window = window;

    public void Dispose()
    {
        // A file still in use must not fail a test that has otherwise passed, so the folder is
        // then left behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The pointer over the window, so that the keyboard's events go to it.</summary>
    void PointAtWindow()
    {
        var (wx, wy) = _window.Host.WindowPosition;
        // The window's position is in screen coordinates; 20 pixels in from its corner lands
        // inside it.
        Xdotool.Run("mousemove", (wx + 20).ToString(), (wy + 20).ToString());
    }

    /// <summary>Runs frames; at each frame number in <paramref name="keys"/> xdotool taps those keys (down and up between two frames).</summary>
    static RunOptions Frames(int count, Dictionary<int, string[]> keys, PlayerSettings? settings = null, IWindowOverlay? overlay = null) => new()
    {
        MaxFrames = count,
        FixedFrameTime = 1f / 60f,
        Uncapped = true,
        PauseOnFocusLoss = false,
        Settings = settings,
        Overlay = overlay,
        OnFrame = frame =>
        {
            // Frame numbers start again with each Run, so a script counts from its own beginning.
            // A frame without an entry sends nothing.
            if (keys.TryGetValue(frame, out var k)) Xdotool.Run(new[] { "key", "--delay", "0" }.Concat(k).ToArray());
        },
    };

    /// <summary>
    /// The session takes the window host's own screen, audio, haptics and input, so keys that reach
    /// the window reach the game. The fixed seed and the test's own data folder keep runs alike.
    /// </summary>
    GameSession Session() => GameSession.Open(
        new GameOptions { DataDir = Path.Combine(_dir, "data"), AssetsDir = Display.AssetsDirectory, Seed = 3, LogToConsole = false, NoAnalytics = true },
        _window.Host.Screen, _window.Host.Audio, _window.Host.Haptics, _window.Host.Input);

    [XdotoolFact]
    public void The_keyboard_alone_starts_a_run_pauses_it_changes_a_setting_and_resumes()
    {
        var host = _window.Host;
        host.Resize(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        using var session = Session();
        var runtime = session.Runtime;
        Assert.True(runtime.LoadSceneNow("Level1"));
        var settings = new PlayerSettings();
        var saved = new List<PlayerSettings>();
        // The menu changes the one settings object in place, so each save is recorded as a clone;
        // without it every entry would show the latest values instead of those saved at the time.
        using var menu = new WindowMenu(runtime, settings, s => saved.Add(s.Clone()));
        PointAtWindow();

        // Return shows the focus on the start button, Return again starts the run.
        host.Run(runtime, Frames(40, new() { [5] = new[] { "Return" }, [10] = new[] { "Return" } }, settings, menu));
        var machine = runtime.Scene!.Find<GameStateMachine>()!;
        Assert.Equal(GameState.Gameplay, machine.CurrentState);

        // Escape pauses; Tab twice to Settings; Return opens it; Return on the first button
        // (master volume down); Tab six times to mute and Return; Escape back, Escape resumes.
        // One key a few frames apart, as a player types them.
        var keys = new Dictionary<int, string[]> { [5] = new[] { "Escape" }, [12] = new[] { "Tab" }, [16] = new[] { "Tab" }, [20] = new[] { "Return" }, [30] = new[] { "Return" } };
        // Tabs at frames 40, 44 and so on to 60, well inside the 120 frames, so the last one is
        // handled before Run returns.
        for (int i = 0; i < 6; i++) keys[40 + i * 4] = new[] { "Tab" };
        host.Run(runtime, Frames(120, keys, settings, menu));
        Assert.True(runtime.Paused);
        Assert.Equal("settings", menu.OpenPanel);
        Assert.Equal("Mute", menu.Scene!.Ui.KeyFocus?.Object.Name);
        // Taken while the game is paused, to be compared once the menu has closed.
        long frozen = runtime.Clock.FrameCount;

        // The single press on volume down has already reached the audio, with the menu still open.
        Assert.Equal(0.9f, host.SoundVolume, 3);
        // Return presses the focused Mute button, the first Escape leaves the settings panel and
        // the second closes the menu.
        host.Run(runtime, Frames(60, new() { [5] = new[] { "Return" }, [15] = new[] { "Escape" }, [25] = new[] { "Escape" } }, settings, menu));
        Assert.Equal(0f, host.SoundVolume);
        // Mute silences the output but leaves the chosen volume alone, so 0.9 is still there for
        // when it is turned off.
        Assert.Equal(0.9f, settings.MasterVolume, 3);
        Assert.True(settings.Mute);
        Assert.True(saved[^1].Mute);
        Assert.False(runtime.Paused);
        Assert.Null(menu.OpenPanel);
        Assert.True(runtime.Clock.FrameCount > frozen, "the run did not go on after the menu closed");
    }

    [XdotoolFact]
    public void F11_and_Alt_Enter_each_toggle_fullscreen_and_the_setting_follows()
    {
        var host = _window.Host;
        host.Resize(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        using var runtime = _window.NewRuntime();
        Assert.True(runtime.LoadSceneNow("test/PlatformTest"));
        // Shared by all four runs, so each toggle starts from the value the one before it left.
        var settings = new PlayerSettings();
        PointAtWindow();
        var sizes = new List<(int, int, bool)>();
        // Sends one key or chord at frame 3 and leaves the rest of the 20 frames for the window to
        // change size before it is measured.
        void Run(string[] keys)
        {
            host.Run(runtime, Frames(20, new() { [3] = keys }, settings));
            sizes.Add((host.Screen.Width, host.Screen.Height, settings.Fullscreen));
        }

        Run(new[] { "F11" });
        Run(new[] { "F11" });
        Run(new[] { "alt+Return" });
        Run(new[] { "alt+Return" });

        // Entries 0 and 2 follow the switch to fullscreen, 1 and 3 the switch back, one pair for
        // each shortcut.
        Assert.True(sizes[0].Item3 && !sizes[1].Item3 && sizes[2].Item3 && !sizes[3].Item3, string.Join(" ", sizes));
        Assert.True(host.Screen.Width == WindowOptions.DefaultWidth && host.Screen.Height == WindowOptions.DefaultHeight, $"windowed again at {host.Screen.Width}x{host.Screen.Height}");
        // Fullscreen covers the whole virtual screen.
        Assert.True(sizes[0].Item1 > WindowOptions.DefaultWidth && sizes[2].Item1 > WindowOptions.DefaultWidth, string.Join(" ", sizes));
        // Both shortcuts must lead to the same size and the same setting.
        Assert.Equal(sizes[0], sizes[2]);
        // The remembered place is the windowed one, not the fullscreen size.
        Assert.Equal((WindowOptions.DefaultWidth, WindowOptions.DefaultHeight), (host.WindowedPlacement.Width, host.WindowedPlacement.Height));
    }

    [XdotoolFact]
    public void Typed_text_goes_into_a_field_reached_with_Tab_and_Return_presses_the_button_after_it()
    {
        var host = _window.Host;
        host.Resize(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        using var runtime = _window.NewRuntime();
        var scene = runtime.LoadEmptyScene("Form");
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        InputField field;
        Button ok;
        {
            // The block keeps the short names local; only the field and the button are needed
            // afterwards.
            var f = scene.CreateObject("Name", canvas.Node);
            var r = f.AddComponent<UiRect>();
            r.Offset = new Vector2(0, 300);
            r.Size = new Vector2(800, 140);
            field = f.AddComponent<InputField>();
            var b = scene.CreateObject("Ok", canvas.Node);
            var rb = b.AddComponent<UiRect>();
            rb.Offset = new Vector2(0, -200);
            rb.Size = new Vector2(400, 140);
            ok = b.AddComponent<Button>();
        }
        int clicks = 0;
        ok.OnClick.AddListener(() => clicks++);
        PointAtWindow();

        // With nothing focused yet, the first Tab lands on the field. Focus stays there for the
        // next Run, which types into it.
        host.Run(runtime, Frames(60, new() { [3] = new[] { "Tab" } }));
        Assert.Same(field, scene.Ui.KeyFocus);
        // Real typing: letters, a space, a Backspace.
        host.Run(runtime, new RunOptions
        {
            MaxFrames = 40,
            FixedFrameTime = 1f / 60f,
            Uncapped = true,
            PauseOnFocusLoss = false,
            OnFrame = frame =>
            {
                // Ten characters go in, and the Backspace seven frames later takes off the last,
                // the exclamation mark, leaving "ammo rush".
                if (frame == 3) Xdotool.Run("type", "--delay", "0", "ammo rush!");
                if (frame == 10) Xdotool.Run("key", "BackSpace");
            },
        });
        Assert.Equal("ammo rush", field.Text);
        // The typed space belongs to the text and must not press a button.
        Assert.Equal(0, clicks);

        host.Run(runtime, Frames(30, new() { [3] = new[] { "Tab" }, [10] = new[] { "Return" } }));
        Assert.Same(ok, scene.Ui.KeyFocus);
        // One Return gives exactly one click, and the next assertion shows that neither Tab nor
        // Return left anything in the field.
        Assert.Equal(1, clicks);
        Assert.Equal("ammo rush", field.Text);
    }
}
