using AmmoRush.Cli;
using AmmoRush.Engine;
using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Platform;
using AmmoRush.Hosting.Menus;
using AmmoRush.Hosting.Replay;
using AmmoRush.Platform.Raylib;
using AmmoRush.Platform.Raylib.Settings;

namespace AmmoRush.Hosting;

/// <summary>
/// The composition of a windowed run: the window and its devices first, then the session
/// (store, log, assets, runtime) on top of them, the starting scene, and the frame loop.
/// Leaving closes the session (store closed, log flushed) before the window.
/// </summary>
public static class WindowedGame
{
    public const float FixedFrameTime = 1f / 60f;

    /// <summary>The environment variable that forces the monitor's scale factor (e.g. 2 for a screen of 192 DPI).</summary>
    public const string ScaleVariable = "AMMORUSH_SCALE";

    public sealed record PlaySettings
    {
        public int Width { get; init; } = WindowOptions.DefaultWidth;
        public int Height { get; init; } = WindowOptions.DefaultHeight;
        /// <summary>The size came from the command line: it wins over the remembered one.</summary>
        public bool SizeGiven { get; init; }
        public bool Fullscreen { get; init; }
        public int? Frames { get; init; }
        public bool Mute { get; init; }
        public string? Scene { get; init; }
        public string? RecordPath { get; init; }
        public string? ReplayPath { get; init; }
        public bool Debug { get; init; }
        /// <summary>The bot plays: it is the runtime's input source in place of the devices.</summary>
        public bool Autoplay { get; init; }
        /// <summary>Hot reload: the scene is loaded again when a file it uses changes (see <see cref="SceneWatcher"/>).</summary>
        public bool Watch { get; init; }
    }

    /// <summary>Steady frames per second of the scene and of an empty scene, the start-up time, and the scene's allocation per frame: in all and of the window's own work.</summary>
    public readonly record struct BenchFigures(double SceneFps, double EmptyFps, double FirstFrameMs, double SceneBytesPerFrame, double WindowBytesPerFrame);

    public readonly record struct ShotResult(int Width, int Height, BenchFigures? Bench);

    /// <summary>`play`: the game until the window closes (or --frames), recording or replaying when asked.</summary>
    public static int Play(GameOptions options, PlaySettings settings)
    {
        ReplayFile? replay = null;
        if (settings.ReplayPath is { } replayPath)
        {
            try { replay = ReplayFile.Read(replayPath); }
            catch (ReplayFormatException e) { throw new CommandFailure(ExitCodes.BadUsage, $"{replayPath}:{e.Line}: {e.Reason}"); }
            settings = settings with { Width = replay.Header.ScreenWidth, Height = replay.Header.ScreenHeight };
        }
        // A replay's temporary data folder is removed last, after the session on it has closed.
        using var folder = replay is null ? null : ReplaySetup.DataFolderFor(options.DataDir);
        if (replay is not null) options = options with { DataDir = folder!.Path, Seed = replay.Header.Seed };

        // The player's settings; a replay plays with a copy that is never saved, in the recording's window size.
        var warnings = new List<string>();
        string settingsPath = SettingsFile.PathFor(options.ConfigDir);
        var player = SettingsFile.Load(settingsPath, warnings.Add);
        if (settings.Fullscreen) player.Fullscreen = true;
        if (replay is not null) player = player.Clone();
        var remembered = replay is null ? player.Window : null;
        var window = new WindowOptions
        {
            Width = remembered is { } r && !settings.SizeGiven ? r.Width : settings.Width,
            Height = remembered is { } r2 && !settings.SizeGiven ? r2.Height : settings.Height,
            Position = remembered is { } at ? (at.X, at.Y) : null,
            // A remembered size is in pixels already; a replay keeps the recorded size.
            ScaleWithMonitor = replay is null && (remembered is null || settings.SizeGiven),
            ScaleOverride = replay is null ? ForcedScale(warnings) : null,
            Fullscreen = player.Fullscreen,
            Mute = settings.Mute,
            Debug = settings.Debug,
            AssetsDirectory = DataPaths.AssetsDirectory(options.AssetsDir),
        };
        string scene = replay?.Header.Scene ?? settings.Scene ?? GameSession.BootScene;
        // The session (store, log, assets) opens and the first scene is read on a worker while raylib opens the window.
        GameSession.Opening? opening = null;
        using var opened = new Disposer(() => opening?.Dispose());
        using var host = OpenWindow(window, () => opening = GameSession.BeginOpen(options, scene));
        using var source = replay is null ? null : new ReplayInputSource(replay);
        using var session = opening!.Finish(host.Screen, host.Audio, host.Haptics, (IInputSource?)source ?? host.Input);
        foreach (var warning in warnings) session.Log.Warning(warning);
        session.Log.Info($"Settings ({settingsPath}): {SettingsFile.Describe(player)}; window {host.Screen.Width}x{host.Screen.Height} at scale {host.Scale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}");
        Action<PlayerSettings>? save = replay is null ? s => SettingsFile.TrySave(settingsPath, s, session.Log.Warning) : null;
        using var menu = new WindowMenu(session.Runtime, player, save);
        replay?.Header.RestoreInto(session.Store);
        // The window's own keys (Escape, F11, Ctrl+Q) and its close button are read by the host, not through the input source.
        if (settings.Autoplay) session.Runtime.InputSource = new AmmoRush.Bot.BotPlayer(session.Runtime);
        using var recorder = settings.RecordPath is null ? null
            : RecordTarget.Open(settings.RecordPath, replay?.Header ?? ReplaySetup.HeaderFor(options.Seed, scene, host.Screen.Width, host.Screen.Height, session.Store));
        if (!session.Runtime.LoadSceneNow(scene)) throw new CommandFailure(ExitCodes.CheckFailed, $"the scene \"{scene}\" did not load");
        StartMusic(session.Runtime, host.Audio);

        var runtime = session.Runtime;
        var watcher = settings.Watch ? new SceneWatcher(runtime) : null;
        try
        {
            host.Run(runtime, new RunOptions
            {
                OnFrame = watcher is null ? null : _ => watcher.Poll(),
                Notices = watcher is null ? null : () => watcher.Errors,
                MaxFrames = settings.Frames,
                NextFrameTime = source is null ? null : () => source.Finished ? null : source.NextFrameTime,
                // A replay pauses where the recording paused, whatever the window's keys and focus do.
                NextPaused = source is null ? null : () => source.NextPaused,
                NextCalm = source is null ? null : () => source.NextCalm,
                AfterFrame = recorder is null ? null : frameTime => recorder.WriteFrame(frameTime, runtime.Input, runtime.Screen, runtime.Paused, runtime.Clock.Calm),
                PauseOnFocusLoss = source is null,
                Notice = SaveNotice(session),
                Settings = player,
                Overlay = menu,
            });
        }
        catch (ReplayFormatException e)
        {
            throw new CommandFailure(ExitCodes.BadUsage, $"{settings.ReplayPath}:{e.Line}: {e.Reason} (the file changed while it played)");
        }
        if (replay is null)
        {
            // The window opens next time where and as large as it was left.
            player.Window = host.WindowedPlacement;
            SettingsFile.TrySave(settingsPath, player, session.Log.Warning);
        }
        return ExitCodes.Success;
    }

    /// <summary>The asset of the music loop that plays under the whole game, across its scenes.</summary>
    public const string MusicClip = "sounds/clips/Music";

    /// <summary>Starts the music loop on <paramref name="audio"/> (silent when muted); a missing or broken asset is logged and the game plays without music.</summary>
    static void StartMusic(Runtime runtime, IAudioOutput audio)
    {
        if (!runtime.Assets.TryLoadAsset<AudioClip>(MusicClip, out var clip, out var errors))
        {
            runtime.Log.Warning($"The music cannot be played: {string.Join("; ", errors)}");
            return;
        }
        audio.PlayMusic(clip);
    }

    /// <summary>`screenshot`: <paramref name="frames"/> fixed frames of a scene, the last saved as a PNG; with <paramref name="bench"/> also an empty scene for comparison.</summary>
    /// <param name="idle">A player who taps to start and then does nothing, so that a picture can show how an idle run ends.</param>
    public static ShotResult Screenshot(GameOptions options, string scene, int frames, int width, int height, string? path, bool bench, bool autoplay = false, int? warmUp = null, bool idle = false)
    {
        using var host = OpenWindow(options, width, height, fullscreen: false, mute: true, debug: false);
        using var session = GameSession.Open(options, host.Screen, host.Audio, host.Haptics, host.Input);
        var runtime = session.Runtime;
        BenchFigures? figures = null;
        double emptyFps = 0, firstFrame = 0;
        if (bench)
        {
            runtime.LoadEmptyScene();
            var empty = host.Run(runtime, Fixed(frames, capture: false));
            emptyFps = empty.SteadyFramesPerSecond;
            firstFrame = empty.FirstFrameMilliseconds;
        }
        if (!runtime.LoadSceneNow(scene)) throw new CommandFailure(ExitCodes.CheckFailed, $"the scene \"{scene}\" did not load");
        // With the bot playing, a picture can show any moment of a run (the fight at the finish).
        if (autoplay) runtime.InputSource = new AmmoRush.Bot.BotPlayer(runtime);
        else if (idle) runtime.InputSource = new AmmoRush.Bot.IdlePlayer(runtime);
        var run = host.Run(runtime, Fixed(frames, capture: path is not null, notice: SaveNotice(session), warmUp));
        if (bench) figures = new BenchFigures(run.SteadyFramesPerSecond, emptyFps, firstFrame, run.AllocatedBytesPerFrame, run.WindowBytesPerFrame);
        var image = run.LastFrame;
        if (path is not null)
        {
            if (image is null) throw new CommandFailure(ExitCodes.CheckFailed, "no frame was drawn, so there is nothing to save");
            try { image.SavePng(path); }
            catch (IOException e) { throw new CommandFailure(ExitCodes.CheckFailed, e.Message); }
        }
        return new ShotResult(image?.Width ?? host.Screen.Width, image?.Height ?? host.Screen.Height, figures);
    }

    /// <summary>
    /// The one failure the window tells the player of: progress that cannot be saved, for as
    /// long as that lasts. The line is made once per problem, so drawing it allocates nothing.
    /// </summary>
    internal static Func<string?> SaveNotice(GameSession session)
    {
        string? problem = null, line = null;
        return () =>
        {
            string? now = session.SaveProblem;
            if (now is null) return null;
            if (!ReferenceEquals(now, problem)) (problem, line) = (now, $"Progress cannot be saved: {now}");
            return line;
        };
    }

    static RunOptions Fixed(int frames, bool capture, Func<string?>? notice = null, int? warmUp = null) => new()
    {
        Notice = notice,
        MaxFrames = frames,
        FixedFrameTime = FixedFrameTime,
        PauseOnFocusLoss = false,
        Uncapped = true,
        CaptureLastFrame = capture,
        // The first frames fill caches (batches, capsule meshes, shader state): leave them out of the figures.
        WarmUpFrames = warmUp ?? System.Math.Min(60, frames / 5),
    };

    /// <summary>The scale factor forced through <see cref="ScaleVariable"/>, or null; a value that is not a number from 0.5 to 8 is said once and left out.</summary>
    internal static float? ForcedScale(List<string> warnings)
    {
        string? text = Environment.GetEnvironmentVariable(ScaleVariable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) && v >= 0.5f && v <= 8f) return v;
        warnings.Add($"{ScaleVariable} must be a number from 0.5 to 8, but is \"{text}\"; the monitor's own scale is used.");
        return null;
    }

    static RaylibHost OpenWindow(GameOptions options, int width, int height, bool fullscreen, bool mute, bool debug) => OpenWindow(new WindowOptions
    {
        Width = width,
        Height = height,
        Fullscreen = fullscreen,
        Mute = mute,
        Debug = debug,
        AssetsDirectory = DataPaths.AssetsDirectory(options.AssetsDir),
    });

    static RaylibHost OpenWindow(WindowOptions window, Action? displayFound = null)
    {
        try
        {
            return RaylibHost.Open(window, displayFound);
        }
        catch (DisplayUnavailableException e)
        {
            throw new CommandFailure(ExitCodes.BadUsage, e.Message);
        }
    }

    /// <summary>Runs an action when disposed: an unfinished opening is closed however the window's opening ends.</summary>
    sealed class Disposer(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
