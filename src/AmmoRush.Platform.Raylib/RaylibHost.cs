using System.Diagnostics;
using System.Runtime.InteropServices;
using AmmoRush.Engine;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Platform;
using AmmoRush.Engine.Ui;
using AmmoRush.Platform.Raylib.Audio;
using AmmoRush.Platform.Raylib.Haptics;
using AmmoRush.Platform.Raylib.Haptics.Evdev;
using AmmoRush.Platform.Raylib.Input;
using AmmoRush.Platform.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib;

/// <summary>
/// The game window and its frame loop. <see cref="Open"/> makes the window and the devices
/// (input, sound, haptics) for the program to hand to the runtime; <see cref="Run"/> then
/// steps the runtime once per frame and draws it: input, simulation and drawing in the
/// runtime's fixed order, then the frame is shown. F11 toggles fullscreen, Escape pauses and
/// resumes, losing focus pauses (a replay's recorded pauses replace both); closing the window,
/// Ctrl+Q, SIGINT or SIGTERM end the loop. raylib's own F12 screenshot key is off.
/// raylib is one global window per process, so only one host can be open at a time.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const string NoDisplayMessage = "no display: cannot open the game window (set DISPLAY, or use `sim` to run headless)";
    const int DefaultFrameRate = 60;
    static int s_open;

    readonly WindowOptions _options;
    readonly SceneRenderer _renderer;
    readonly RaylibAudio? _audio;
    readonly EvdevRumble _rumble;
    readonly GamepadHaptics _haptics;
    volatile bool _stopRequested;
    bool _disposed;
    bool _hookWarned;
    int _frameRate = -1;

    RaylibHost(WindowOptions options, SceneRenderer.Images images)
    {
        _options = options;
        Screen = new Screen(GetScreenWidth(), GetScreenHeight());
        Input = new RaylibInput();
        _rumble = EvdevRumble.ForThisMachine(() => IsGamepadAvailable(0) ? GetGamepadName_(0) : null);
        _haptics = new GamepadHaptics(() => IsGamepadAvailable(0), _rumble);
        _audio = options.Mute ? null : new RaylibAudio();
        Audio = (IAudioOutput?)_audio ?? new SilentAudio();
        _renderer = new SceneRenderer(images) { DrawDebugLines = options.Debug };
    }

    /// <summary>The interface font, under the assets folder's fonts/.</summary>
    public const string FontFile = "LiberationSans-Bold.ttf";

    /// <summary>The window's drawing area, current after every resize; hand it to the runtime.</summary>
    public Screen Screen { get; }

    public RaylibInput Input { get; }
    public IAudioOutput Audio { get; }
    public IHaptics Haptics => _haptics;

    /// <summary>True when the process has somewhere to open a window: DISPLAY or WAYLAND_DISPLAY is set.</summary>
    public static bool DisplayNamed =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window (resizable, portrait by default) and makes the devices; the sound device opens in <see cref="Run"/>.</summary>
    /// <param name="options">The window's size, place and devices.</param>
    /// <param name="displayFound">
    /// Called once a display is known to be there, just before the window is made: work started
    /// there (on other threads) runs while the window opens, and none is started when there is no display.
    /// </param>
    /// <exception cref="DisplayUnavailableException">There is no display, or the window did not open.</exception>
    /// <exception cref="InvalidOperationException">Another host is open in this process.</exception>
    public static RaylibHost Open(WindowOptions options, Action? displayFound = null)
    {
        if (!DisplayNamed) throw new DisplayUnavailableException(NoDisplayMessage);
        // raylib's desktop build talks to X11 (also under Wayland, through XWayland). The probe's
        // connection stays open until raylib has made its own, so that the server cannot reset
        // in between and refuse raylib (see DisplayProbe).
        using var display = DisplayProbe.Connect() ?? throw new DisplayUnavailableException(NoDisplayMessage);
        if (Interlocked.Exchange(ref s_open, 1) == 1) throw new InvalidOperationException("A game window is already open in this process.");
        SceneRenderer.Images? images = null;
        try
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow);
            // The font's glyphs and the sprites are drawn on the CPU while raylib opens the window.
            images = SceneRenderer.Images.Start(Path.Combine(options.AssetsDirectory, "fonts", FontFile));
            WindowEventHook.BeginLookup();
            displayFound?.Invoke();
            InitWindow(System.Math.Max(64, options.Width), System.Math.Max(64, options.Height), options.Title);
            if (!IsWindowReady()) throw new DisplayUnavailableException(NoDisplayMessage);
            float scale = MonitorScale(options);
            Place(options, scale);
            SetWindowIcon(options);
            // Escape pauses the game instead of closing the window.
            SetExitKey(KeyboardKey.Null);
            SetWindowMinSize(120, 160);
            // Fast clicks are counted and raylib's F12 screenshot key is turned off.
            WindowEventHook.Install();
            if (options.Fullscreen) ToggleBorderlessWindowed();
            return new RaylibHost(options, images) { Scale = scale, _fullscreen = options.Fullscreen };
        }
        catch
        {
            images?.Dispose();
            if (IsWindowReady()) CloseWindow();
            Volatile.Write(ref s_open, 0);
            throw;
        }
    }

    internal SceneRenderer Renderer => _renderer;

    /// <summary>The monitor's scale factor the window was sized with (1 on a 96 DPI screen).</summary>
    public float Scale { get; private init; } = 1f;

    bool _fullscreen;

    /// <summary>The window is fullscreen (borderless, covering its monitor).</summary>
    public bool IsFullscreen => _fullscreen;

    /// <summary>The window's last size and place while it was not fullscreen, in desktop pixels.</summary>
    public Settings.WindowPlacement WindowedPlacement { get; private set; }

    static float MonitorScale(WindowOptions options)
    {
        if (options.ScaleOverride is float forced) return float.IsFinite(forced) && forced > 0f ? System.Math.Clamp(forced, 0.5f, 8f) : 1f;
        if (!options.ScaleWithMonitor) return 1f;
        var dpi = GetWindowScaleDPI();
        return float.IsFinite(dpi.X) && dpi.X >= 1f ? System.Math.Min(dpi.X, 8f) : 1f;
    }

    /// <summary>
    /// Sizes and places the new window: scaled by the monitor's factor when asked, never larger
    /// than the monitor it is on (shrunk with its shape kept), and never off screen (a
    /// remembered place on no monitor now, after a monitor was unplugged, centres it instead;
    /// one partly off is pulled inside).
    /// </summary>
    static void Place(WindowOptions options, float scale)
    {
        int width = System.Math.Max(64, options.Width), height = System.Math.Max(64, options.Height);
        if (options.ScaleWithMonitor || options.ScaleOverride is not null)
        {
            width = (int)MathF.Round(width * scale);
            height = (int)MathF.Round(height * scale);
        }
        var monitors = Monitors();
        var placed = WindowPlacer.Place(width, height, options.Position, monitors);
        SetWindowSize(placed.Width, placed.Height);
        SetWindowPosition(placed.X, placed.Y);
    }

    static WindowPlacer.Area[] Monitors()
    {
        int count = System.Math.Max(0, GetMonitorCount());
        var list = new WindowPlacer.Area[count];
        for (int i = 0; i < count; i++)
        {
            var p = GetMonitorPosition(i);
            list[i] = new WindowPlacer.Area((int)p.X, (int)p.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }
        return list;
    }

    static void SetWindowIcon(WindowOptions options)
    {
        string path = Path.Combine(options.AssetsDirectory, "icons", IconFile);
        if (!File.Exists(path)) return;
        var image = LoadImage(path);
        if (image.Width > 0) Raylib_cs.Raylib.SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>The window's icon, under the assets folder's icons/.</summary>
    public const string IconFile = "ammorush.png";

    void ToggleFullscreen(Settings.PlayerSettings? settings)
    {
        if (settings is not null) settings.Fullscreen = !settings.Fullscreen;
        else SetFullscreen(!_fullscreen);
    }

    void SetFullscreen(bool on)
    {
        if (on == _fullscreen) return;
        ToggleBorderlessWindowed();
        _fullscreen = on;
    }

    /// <summary>The volume every sound is played at now (the player's settings applied), 0 to 1; 0 without a sound device.</summary>
    internal float SoundVolume => _audio?.Volume ?? 0f;

    /// <summary>The share of the camera shake shown now.</summary>
    internal float ShownShake => _renderer.ShakeScale;

    void RememberPlacement()
    {
        if (_fullscreen || IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var p = GetWindowPosition();
        WindowedPlacement = new Settings.WindowPlacement((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight());
    }

    void Apply(Settings.PlayerSettings? settings)
    {
        if (settings is null) return;
        if (_audio is not null)
        {
            _audio.Volume = settings.EffectiveEffectsVolume;
            _audio.SetMusicVolume(settings.EffectiveMusicVolume);
        }
        _haptics.PlayerAllows = settings.Vibration;
        _renderer.ShakeScale = settings.ShakeScale;
        _renderer.FlashScale = settings.FlashScale;
        SetFullscreen(settings.Fullscreen);
    }

    /// <summary>The window's top-left corner on the desktop, in pixels (tests aim the system's pointer with it).</summary>
    internal (int X, int Y) WindowPosition
    {
        get
        {
            var p = GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    /// <summary>True when fast clicks are counted and F12 is kept from raylib.</summary>
    internal static bool EventHookInstalled => WindowEventHook.Installed;

    /// <summary>Changes the window's size, as a player dragging its border would.</summary>
    internal void Resize(int width, int height) => SetWindowSize(width, height);

    /// <summary>Asks the loop to end after the current frame (thread-safe).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Steps and draws <paramref name="runtime"/> until a stop; the runtime's screen must be <see cref="Screen"/>.</summary>
    public RunResult Run(Runtime runtime, RunOptions run)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _audio?.OpenDevice(runtime.Log);
        if (!WindowEventHook.Installed && !_hookWarned)
        {
            _hookWarned = true;
            runtime.Log.Warning($"Clicks shorter than a frame may be lost and F12 saves raylib's screenshots into the working folder: {WindowEventHook.FailureReason}");
        }
        _rumble.Info = runtime.Log.Info;
        _stopRequested = false;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        // The drawing inside the runtime's step is timed apart from the rest of the step, so that the
        // window's own allocations can be told from the game's.
        long stepDrawBytes = 0;
        runtime.Draw = scene =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _renderer.Draw(scene, runtime.Screen);
            stepDrawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        };
        if (run.Uncapped) SetFrameRate(0);

        var clock = Stopwatch.StartNew();
        double firstFrame = 0;
        int frames = 0;
        bool wasFocused = IsWindowFocused();
        string reason = "closed";
        ScreenImage? capture = null;
        double steadyStart = 0;
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        long gameBytes = 0;
        try
        {
            while (true)
            {
                Input.BeginFrame();
                if (_stopRequested) { reason = "signal"; break; }
                if (WindowShouldClose()) { reason = "closed"; break; }
                if (run.MaxFrames is int max && frames >= max) { reason = "frames"; break; }
                if (QuitPressed()) { reason = "quit"; break; }

                float frameTime = run.FixedFrameTime ?? GetFrameTime();
                if (run.NextFrameTime is { } next)
                {
                    if (next() is not float recorded) { reason = "replay-ended"; break; }
                    frameTime = recorded;
                }
                if (!run.Uncapped) SetFrameRate(runtime.Clock.TargetFrameRate > 0 ? runtime.Clock.TargetFrameRate : DefaultFrameRate);

                if (Input.WentDown(KeyboardKey.F11) || AltEnterPressed()) ToggleFullscreen(run.Settings);
                Apply(run.Settings);
                RememberPlacement();
                bool focused = IsWindowFocused();
                // Reduced motion calms the game's hit-stops and slow motion; a replay runs as it was recorded.
                runtime.Clock.Calm = run.NextCalm is { } recordedCalm ? recordedCalm() : run.Settings?.ReduceMotion ?? false;
                if (run.NextPaused is { } recordedPause)
                {
                    // A recording's own pauses replay as recorded; the window's keys and focus leave them alone.
                    runtime.Paused = recordedPause();
                }
                else
                {
                    // With an overlay, Escape is the overlay's: it opens and closes its menus.
                    if (run.Overlay is null && Input.WentDown(KeyboardKey.Escape)) runtime.Paused = !runtime.Paused;
                    if (run.PauseOnFocusLoss && wasFocused && !focused) runtime.Paused = true;
                }
                wasFocused = focused;

                Screen.Width = GetScreenWidth();
                Screen.Height = GetScreenHeight();

                BeginDrawing();
                long stepStart = GC.GetAllocatedBytesForCurrentThread();
                stepDrawBytes = 0;
                runtime.Step(frameTime);
                gameBytes += GC.GetAllocatedBytesForCurrentThread() - stepStart - stepDrawBytes;
                if (runtime.Scene is null) _renderer.Draw(null, runtime.Screen);
                frames++;
                long afterFrame = GC.GetAllocatedBytesForCurrentThread();
                run.AfterFrame?.Invoke(frameTime);
                gameBytes += GC.GetAllocatedBytesForCurrentThread() - afterFrame;
                if (run.Overlay is { } overlay)
                {
                    // The program's menus are the game's too: their update counts with the step.
                    long beforeMenus = GC.GetAllocatedBytesForCurrentThread();
                    overlay.Update(runtime);
                    gameBytes += GC.GetAllocatedBytesForCurrentThread() - beforeMenus;
                    if (runtime.Paused) _renderer.DrawDim(runtime.Screen);
                    if (overlay.Scene is { } menu) _renderer.DrawOverlay(menu, runtime.Screen);
                }
                else if (runtime.Paused)
                {
                    _renderer.DrawPaused(runtime.Screen);
                }
                if (run.Notice?.Invoke() is { } notice) _renderer.DrawNotice(notice, runtime.Screen);
                if (run.OnFrame is { } onFrame)
                {
                    long beforeCaller = GC.GetAllocatedBytesForCurrentThread();
                    onFrame(frames);
                    gameBytes += GC.GetAllocatedBytesForCurrentThread() - beforeCaller;
                }
                if (run.Notices?.Invoke() is { Count: > 0 } notices) _renderer.DrawNotices(notices, runtime.Screen);
                _haptics.Update(frameTime);
                _audio?.Update();
                bool last = run.MaxFrames is int m && frames >= m;
                if (run.Overlay is { QuitRequested: true } && !last)
                {
                    EndDrawing();
                    reason = "quit";
                    break;
                }
                if (run.CaptureLastFrame && last)
                {
                    // The copy of the pixels is the caller's, not the frame's: keep it out of the allocation figure.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    capture = ScreenImage.Capture();
                    allocatedAtStart += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                EndDrawing();
                if (frames == 1) firstFrame = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                if (frames == run.WarmUpFrames)
                {
                    steadyStart = clock.Elapsed.TotalSeconds;
                    allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                    gameBytes = 0;
                }
            }
        }
        finally
        {
            runtime.Draw = null;
            // The runtime's log closes with its session, before this host does.
            _haptics.StopPattern();
            _rumble.Info = null;
        }
        if (run.CaptureLastFrame && capture is null && frames > 0)
        {
            // The loop ended early: capture whatever the window shows now.
            BeginDrawing();
            _renderer.Draw(runtime.Scene, runtime.Screen);
            capture = ScreenImage.Capture();
            EndDrawing();
        }
        double seconds = clock.Elapsed.TotalSeconds;
        int steadyFrames = frames - run.WarmUpFrames;
        return new RunResult
        {
            Frames = frames,
            EndReason = reason,
            Seconds = seconds,
            FirstFrameMilliseconds = firstFrame,
            LastFrame = capture,
            SteadyFramesPerSecond = steadyFrames > 0 && seconds > steadyStart ? steadyFrames / (seconds - steadyStart) : 0,
            AllocatedBytesPerFrame = steadyFrames > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / (double)steadyFrames : 0,
            WindowBytesPerFrame = steadyFrames > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart - gameBytes) / (double)steadyFrames : 0,
        };
    }

    void OnSignal(PosixSignalContext context)
    {
        // End the loop cleanly (store closed, log flushed) instead of dying mid-frame.
        context.Cancel = true;
        _stopRequested = true;
    }

    void SetFrameRate(int fps)
    {
        if (fps == _frameRate) return;
        _frameRate = fps;
        SetTargetFPS(fps);
    }

    /// <summary>Alt+Enter went down this frame: the other key for fullscreen; a quick one, released before the frame began, counts too.</summary>
    bool AltEnterPressed() =>
        (Input.WentDown(KeyboardKey.Enter) || Input.WentDown(KeyboardKey.KpEnter))
        && (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt) || Input.WentDown(KeyboardKey.LeftAlt) || Input.WentDown(KeyboardKey.RightAlt));

    /// <summary>Ctrl+Q went down this frame; a quick one, released before the frame began, counts too.</summary>
    bool QuitPressed() =>
        Input.WentDown(KeyboardKey.Q)
        && (IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl) || Input.WentDown(KeyboardKey.LeftControl) || Input.WentDown(KeyboardKey.RightControl));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _haptics.Dispose();
        _audio?.Dispose();
        _renderer.Dispose();
        WindowEventHook.Uninstall();
        CloseWindow();
        Volatile.Write(ref s_open, 0);
    }
}
