namespace AmmoRush.Platform.Raylib;

/// <summary>How the game window opens.</summary>
public sealed record WindowOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public string Title { get; init; } = "AmmoRush";
    public bool Fullscreen { get; init; }

    /// <summary>Where the window's top-left corner goes on the desktop; null lets the system place it. A place off every monitor is not used.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>
    /// Multiply <see cref="Width"/> and <see cref="Height"/> by the monitor's scale factor (its
    /// DPI over 96), so that the interface keeps its physical size on a dense screen. Off for a
    /// size remembered in pixels.
    /// </summary>
    public bool ScaleWithMonitor { get; init; }

    /// <summary>The scale factor to use in place of the monitor's (tests, and screens that report a wrong one); null measures it.</summary>
    public float? ScaleOverride { get; init; }

    /// <summary>No sound: the audio device is never opened.</summary>
    public bool Mute { get; init; }

    /// <summary>A development run: the scene's debug lines are drawn.</summary>
    public bool Debug { get; init; }

    /// <summary>The assets folder, which holds fonts/.</summary>
    public required string AssetsDirectory { get; init; }
}

/// <summary>How one run of the frame loop goes.</summary>
public sealed class RunOptions
{
    /// <summary>Close by itself after this many frames; null runs until the window is closed.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Step every frame by this time instead of the measured one (screenshots, benchmarks).</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>A recording's frame time for the next frame, or null when it has ended (replays).</summary>
    public Func<float?>? NextFrameTime { get; init; }

    /// <summary>
    /// A recording's pause for the next frame (replays). When given, it alone pauses the game:
    /// Escape and the window's focus do not.
    /// </summary>
    public Func<bool>? NextPaused { get; init; }

    /// <summary>A recording's calm motion for the frame about to run; null leaves it to the player's reduced-motion setting.</summary>
    public Func<bool>? NextCalm { get; init; }

    /// <summary>Called after each frame's step with its frame time (recording).</summary>
    public Action<float>? AfterFrame { get; init; }

    /// <summary>Called after each frame's step, before it is shown (tests feeding input, tools).</summary>
    public Action<int>? OnFrame { get; init; }

    /// <summary>Lines drawn over the game after each frame's step while there are any (errors of a hot reload, say).</summary>
    public Func<IReadOnlyList<string>>? Notices { get; init; }

    /// <summary>Losing the window's focus pauses the game.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>Run as fast as possible instead of at the game's target frame rate.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Frames left out of <see cref="RunResult.SteadyFramesPerSecond"/> and <see cref="RunResult.AllocatedBytesPerFrame"/> (caches filling, first compiles).</summary>
    public int WarmUpFrames { get; init; }

    /// <summary>Keep a copy of the last frame's pixels in <see cref="RunResult.LastFrame"/>.</summary>
    public bool CaptureLastFrame { get; init; }

    /// <summary>The player's settings, applied every frame: volume, vibration, shake, flashes, fullscreen (F11 and Alt+Enter change it).</summary>
    public AmmoRush.Platform.Raylib.Settings.PlayerSettings? Settings { get; init; }

    /// <summary>Menus of the program's own over the game; with one, Escape is the overlay's to handle.</summary>
    public IWindowOverlay? Overlay { get; init; }

    /// <summary>A line to show over the top of every frame while it gives one (progress that cannot be saved).</summary>
    public Func<string?>? Notice { get; init; }
}

/// <summary>What a run of the frame loop did.</summary>
public sealed class RunResult
{
    public int Frames { get; init; }

    /// <summary>Why the loop ended: "frames", "closed", "quit", "signal" or "replay-ended".</summary>
    public string EndReason { get; init; } = "";

    /// <summary>Wall-clock seconds the loop ran, from its first frame to its last.</summary>
    public double Seconds { get; init; }

    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;

    /// <summary>Milliseconds from the process's start to the end of the first drawn frame.</summary>
    public double FirstFrameMilliseconds { get; init; }

    public ScreenImage? LastFrame { get; init; }

    /// <summary>Bytes this thread allocated per frame after the first <see cref="RunOptions.WarmUpFrames"/> frames (steps and drawing).</summary>
    public double AllocatedBytesPerFrame { get; init; }

    /// <summary>
    /// Of <see cref="AllocatedBytesPerFrame"/>, the bytes the window's own work allocated per
    /// frame: drawing the scene and the overlays, reading the devices and showing the frame;
    /// the rest is the game's step (spawning, say).
    /// </summary>
    public double WindowBytesPerFrame { get; init; }

    /// <summary>Frames per second after the warm-up frames.</summary>
    public double SteadyFramesPerSecond { get; init; }
}

/// <summary>No window can be opened: there is no display, or it refused the window.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}
