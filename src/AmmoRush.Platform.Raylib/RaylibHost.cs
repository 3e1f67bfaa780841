using System.Diagnostics;
using System.Runtime.InteropServices;
using AmmoRush.Engine;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Platform;
using AmmoRush.Engine.Ui;
using AmmoRush.Platform.Raylib.Audio;
using AmmoRush.Platform.Raylib.Haptics;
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
/// resumes, losing focus pauses; closing the window, Ctrl+Q, SIGINT or SIGTERM end the loop.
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
    readonly GamepadHaptics _haptics;
    volatile bool _stopRequested;
    bool _disposed;
    int _frameRate = -1;

    RaylibHost(WindowOptions options)
    {
        _options = options;
        Screen = new Screen(GetScreenWidth(), GetScreenHeight());
        Input = new RaylibInput();
        _haptics = new GamepadHaptics(() => IsGamepadAvailable(0));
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
        // raylib's desktop build talks to X11 (also under Wayland, through XWayland). The probe's
        // connection stays open until raylib has made its own, so that the server cannot reset
        // in between and refuse raylib (see DisplayProbe).
        using var display = DisplayProbe.Connect() ?? throw new DisplayUnavailableException(NoDisplayMessage);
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

    /// <summary>Changes the window's size, as a player dragging its border would.</summary>
    internal void Resize(int width, int height) => SetWindowSize(width, height);

    /// <summary>Asks the loop to end after the current frame (thread-safe).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Steps and draws <paramref name="runtime"/> until a stop; the runtime's screen must be <see cref="Screen"/>.</summary>
    public RunResult Run(Runtime runtime, RunOptions run)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _audio?.OpenDevice(runtime.Log);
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
                if (_stopRequested) { reason = "signal"; break; }
                if (WindowShouldClose()) { reason = "closed"; break; }
                if (run.MaxFrames is int max && frames >= max) { reason = "frames"; break; }
                if (IsKeyPressed(KeyboardKey.Q) && (IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl))) { reason = "quit"; break; }

                float frameTime = run.FixedFrameTime ?? GetFrameTime();
                if (run.NextFrameTime is { } next)
                {
                    if (next() is not float recorded) { reason = "replay-ended"; break; }
                    frameTime = recorded;
                }
                if (!run.Uncapped) SetFrameRate(runtime.Clock.TargetFrameRate > 0 ? runtime.Clock.TargetFrameRate : DefaultFrameRate);

                if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
                if (IsKeyPressed(KeyboardKey.Escape)) runtime.Paused = !runtime.Paused;
                bool focused = IsWindowFocused();
                if (run.PauseOnFocusLoss && wasFocused && !focused) runtime.Paused = true;
                wasFocused = focused;

                Screen.Width = GetScreenWidth();
                Screen.Height = GetScreenHeight();
                TypeIntoFocusedField(runtime);

                BeginDrawing();
                runtime.Step(frameTime);
                if (runtime.Scene is null) _renderer.Draw(null, runtime.Screen);
                if (runtime.Paused) _renderer.DrawPaused(runtime.Screen);
                frames++;
                run.AfterFrame?.Invoke(frameTime);
                run.OnFrame?.Invoke(frames);
                _haptics.Update(frameTime);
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

    /// <summary>Typed characters and Backspace go to the input field that has the focus.</summary>
    static void TypeIntoFocusedField(Runtime runtime)
    {
        if (runtime.Scene?.Ui.FocusedField is not InputField field)
        {
            while (GetCharPressed() != 0) { }
            return;
        }
        string text = field.Text;
        bool changed = false;
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            text += char.ConvertFromUtf32(c);
            changed = true;
        }
        if ((IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) && text.Length > 0)
        {
            int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
            text = text[..^cut];
            changed = true;
        }
        if (changed) field.Text = text;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio?.Dispose();
        _renderer.Dispose();
        CloseWindow();
        Volatile.Write(ref s_open, 0);
    }
}
