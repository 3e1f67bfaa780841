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

    RaylibHost(WindowOptions options)
    {
        _options = options;
        Screen = new Screen(GetScreenWidth(), GetScreenHeight());
        Input = new RaylibInput();
        _rumble = EvdevRumble.ForThisMachine(() => IsGamepadAvailable(0) ? GetGamepadName_(0) : null);
        _haptics = new GamepadHaptics(() => IsGamepadAvailable(0), _rumble);
        _audio = options.Mute ? null : new RaylibAudio();
        Audio = (IAudioOutput?)_audio ?? new SilentAudio();
        _renderer = new SceneRenderer(Path.Combine(options.AssetsDirectory, "fonts", FontFile)) { DrawDebugLines = options.Debug };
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
    /// <exception cref="DisplayUnavailableException">There is no display, or the window did not open.</exception>
    /// <exception cref="InvalidOperationException">Another host is open in this process.</exception>
    public static RaylibHost Open(WindowOptions options)
    {
        if (!DisplayNamed) throw new DisplayUnavailableException(NoDisplayMessage);
        // raylib's desktop build talks to X11 (also under Wayland, through XWayland).
        if (!DisplayProbe.CanOpenWindow()) throw new DisplayUnavailableException(NoDisplayMessage);
        if (Interlocked.Exchange(ref s_open, 1) == 1) throw new InvalidOperationException("A game window is already open in this process.");
        try
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow);
            InitWindow(System.Math.Max(64, options.Width), System.Math.Max(64, options.Height), options.Title);
            if (!IsWindowReady()) throw new DisplayUnavailableException(NoDisplayMessage);
            // Escape pauses the game instead of closing the window.
            SetExitKey(KeyboardKey.Null);
            SetWindowMinSize(120, 160);
            // Fast clicks are counted and raylib's F12 screenshot key is turned off.
            WindowEventHook.Install();
            if (options.Fullscreen) ToggleBorderlessWindowed();
            return new RaylibHost(options);
        }
        catch
        {
            if (IsWindowReady()) CloseWindow();
            Volatile.Write(ref s_open, 0);
            throw;
        }
    }

    internal SceneRenderer Renderer => _renderer;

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
        runtime.Draw = scene => _renderer.Draw(scene, runtime.Screen);
        if (run.Uncapped) SetFrameRate(0);

        var clock = Stopwatch.StartNew();
        double firstFrame = 0;
        int frames = 0;
        bool wasFocused = IsWindowFocused();
        string reason = "closed";
        ScreenImage? capture = null;
        double steadyStart = 0;
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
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

                if (Input.WentDown(KeyboardKey.F11)) ToggleBorderlessWindowed();
                bool focused = IsWindowFocused();
                if (run.NextPaused is { } recordedPause)
                {
                    // A recording's own pauses replay as recorded; the window's keys and focus leave them alone.
                    runtime.Paused = recordedPause();
                }
                else
                {
                    if (Input.WentDown(KeyboardKey.Escape)) runtime.Paused = !runtime.Paused;
                    if (run.PauseOnFocusLoss && wasFocused && !focused) runtime.Paused = true;
                }
                wasFocused = focused;

                Screen.Width = GetScreenWidth();
                Screen.Height = GetScreenHeight();

                BeginDrawing();
                runtime.Step(frameTime);
                if (runtime.Scene is null) _renderer.Draw(null, runtime.Screen);
                if (runtime.Paused) _renderer.DrawPaused(runtime.Screen);
                if (run.Notice?.Invoke() is { } notice) _renderer.DrawNotice(notice, runtime.Screen);
                frames++;
                run.AfterFrame?.Invoke(frameTime);
                run.OnFrame?.Invoke(frames);
                _haptics.Update(frameTime);
                _audio?.Update();
                bool last = run.MaxFrames is int m && frames >= m;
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
