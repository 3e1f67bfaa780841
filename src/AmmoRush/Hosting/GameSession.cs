using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Platform;
using AmmoRush.Engine.Store;
using AmmoRush.Game;

namespace AmmoRush.Hosting;

/// <summary>What a run of the program is given on its command line.</summary>
public sealed record GameOptions
{
    public string? DataDir { get; init; }
    /// <summary>The folder of settings.json; null for the player's configuration folder.</summary>
    public string? ConfigDir { get; init; }
    public string? AssetsDir { get; init; }
    public int Seed { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public bool NoAnalytics { get; init; }
    /// <summary>Writes log lines to standard error as well as to the log file.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Puts a layer between the file store and the game, for tests that inject faults below the game's store.</summary>
    internal Func<IKeyValueStore, IKeyValueStore>? StoreBelow { get; init; }
}

/// <summary>
/// The composition of one run: data folder, log (standard error and ammorush.log), the SQLite
/// store, the asset library with the game's type registry, and the runtime. Disposing closes
/// the store and flushes the log.
/// </summary>
/// <remarks>
/// A data folder that cannot be written never stops the game: progress that cannot be saved is
/// said once as an error (and offered to the window in <see cref="SaveProblem"/>), and a log file
/// or analytics record that cannot be written is skipped with one warning each. The run owns
/// its data folder through <see cref="DataFolderLock"/>; when another process owns it, this run
/// plays from the stored progress without saving any of it.
/// </remarks>
public sealed class GameSession : IDisposable
{
    readonly Foundation _base;

    GameSession(GameOptions options, Foundation parts, Screen screen, IAudioOutput? audio, IHaptics? haptics, IInputSource? input)
    {
        Options = options;
        _base = parts;
        Runtime = new Runtime(new RuntimeOptions
        {
            Assets = Assets,
            Store = Store,
            Log = Log,
            Seed = options.Seed,
            // The game's overlays are authored for its reference screen, whatever the window's size.
            Screen = WithGameReference(screen),
            InputSource = input,
            Audio = audio ?? new SilentAudio(),
            Haptics = haptics ?? new NoHaptics(),
            Analytics = parts.Analytics,
        });
    }

    /// <summary>
    /// The part of a session that needs no window: data folder, log, store, type registry, asset
    /// library and analytics. It touches nothing a window needs, so it may be made on a worker
    /// thread while the window opens.
    /// </summary>
    sealed class Foundation : IDisposable
    {
        readonly FileLogSink? _fileLog;
        readonly DataFolderLock? _folderLock;

        public Foundation(GameOptions options)
        {
            DataDirectory = DataPaths.DataDirectory(options.DataDir);
            AssetsDirectory = DataPaths.AssetsDirectory(options.AssetsDir);

            Log = new Log { MinimumLevel = options.LogLevel };
            if (options.LogToConsole) Log.AddSink(new TextLogSink(Console.Error));

            string? folderProblem = null;
            try { Directory.CreateDirectory(DataDirectory); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { folderProblem = e.Message; }

            string logPath = Path.Combine(DataDirectory, DataPaths.LogFileName);
            string? logProblem = folderProblem;
            if (folderProblem is null) _fileLog = FileLogSink.TryOpen(logPath, out logProblem);
            if (_fileLog is null)
            {
                Log.Warning($"The log file {logPath} cannot be written ({logProblem}); logging to standard error only.");
            }
            else
            {
                var fileLog = _fileLog;
                fileLog.Failed = reason => Log.Warning($"The log file {fileLog.Path} cannot be written any more ({reason}); logging to standard error only.");
                Log.AddSink(fileLog);
            }

            SqliteKeyValueStore? file = null;
            try
            {
                if (folderProblem is not null)
                {
                    // Open says why in its one error, and keeps the progress in memory.
                    file = SqliteKeyValueStore.Open(DataDirectory, Log);
                }
                else
                {
                    _folderLock = DataFolderLock.TryAcquire(DataDirectory, TimeSpan.Zero, out bool heldByOther, out string? lockProblem);
                    // The session's own frames sync the store at their end, so its writes share one sync a frame.
                    file = _folderLock is not null
                        ? SqliteKeyValueStore.Open(DataDirectory, Log, groupSyncs: true)
                        : SqliteKeyValueStore.OpenUnsaved(DataDirectory, heldByOther ? $"{lockProblem}, so this run plays without saving" : lockProblem!, Log);
                }
                IKeyValueStore below = options.StoreBelow?.Invoke(file) ?? file;
                Store = new FailSafeStore(below, Log, file.UnavailableReason);

                Registry = GameTypes.CreateRegistry();
                Assets = new AssetLibrary(AssetsDirectory, Registry, Log);
                Analytics = options.NoAnalytics ? new NoAnalytics() : new LocalAnalytics(DataDirectory, options.Seed, log: Log);
            }
            catch
            {
                // A session that does not open leaves the data folder free for the next one.
                file?.Dispose();
                _folderLock?.Dispose();
                _fileLog?.Dispose();
                throw;
            }
        }

        public string DataDirectory { get; }
        public string AssetsDirectory { get; }
        public Log Log { get; }
        public FailSafeStore Store { get; }
        public TypeRegistry Registry { get; }
        public AssetLibrary Assets { get; }
        public IAnalytics Analytics { get; }

        public void Dispose()
        {
            Store.Dispose();
            _folderLock?.Dispose();
            Log.Flush();
            _fileLog?.Dispose();
        }
    }

    /// <summary>
    /// Why progress is not being saved now, in one line (the data folder cannot be written,
    /// another process owns it, the disk is full), or null while it is saved.
    /// </summary>
    public string? SaveProblem => _base.Store.SaveProblem;

    /// <summary>The scene every run starts in.</summary>
    public const string BootScene = "Boot";

    public GameOptions Options { get; }
    public string DataDirectory => _base.DataDirectory;
    public string AssetsDirectory => _base.AssetsDirectory;
    public Log Log => _base.Log;
    public IKeyValueStore Store => _base.Store;
    public TypeRegistry Registry => _base.Registry;
    public AssetLibrary Assets => _base.Assets;
    public Runtime Runtime { get; }

    public static GameSession Open(GameOptions options, Screen? screen = null, IAudioOutput? audio = null, IHaptics? haptics = null, IInputSource? input = null) =>
        new(options, new Foundation(options), screen ?? GameScreen.Create(), audio, haptics, input);

    /// <summary>
    /// Starts opening a session on worker threads, so that the caller can open the window
    /// meanwhile: the data folder, log, store and assets, then <paramref name="firstScene"/> read
    /// ahead (with the level its first frame will ask for, see <see cref="InitialScene.FirstLevel"/>);
    /// beside it a hidden rehearsal of the scene's first frames readies their code.
    /// <see cref="Opening.Finish"/> makes the session with the window's devices.
    /// </summary>
    public static Opening BeginOpen(GameOptions options, string firstScene) => new(options, firstScene);

    /// <summary>A session being opened on a worker thread; disposing it unfinished closes what was opened.</summary>
    public sealed class Opening : IDisposable
    {
        readonly GameOptions _options;
        readonly Task<Foundation> _work;
        bool _finished;

        readonly Task _settled;

        internal Opening(GameOptions options, string firstScene)
        {
            _options = options;
            _work = Task.Factory.StartNew(() => Prepare(options, firstScene), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            var rehearsal = Task.Factory.StartNew(() => Rehearse(options, firstScene), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            // Once both are done, the rehearsal's garbage is collected and what was read ahead is
            // moved out of the youngest generation, while the window is still opening: otherwise
            // the first collection comes in the middle of the game's first frame.
            _settled = Task.WhenAll(_work, rehearsal).ContinueWith(static _ => GC.Collect(1, GCCollectionMode.Forced, blocking: true), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        static Foundation Prepare(GameOptions options, string firstScene)
        {
            var parts = new Foundation(options);
            try
            {
                // Only the files are read here: the trees built wait, belonging to no scene, for
                // the load of their name on the game's thread, which reports their errors as usual.
                var prepared = parts.Assets.PrepareScene(firstScene);
                if (InitialScene.FirstLevel(prepared.Roots, parts.Store) is { } level) parts.Assets.PrepareScene(level);
            }
            catch
            {
                parts.Dispose();
                throw;
            }
            return parts;
        }

        /// <summary>
        /// Plays the first two frames of <paramref name="firstScene"/> (for the boot scene: its own
        /// frame, then the first of the level it loads) in a runtime of its own that nothing sees:
        /// its own types, asset cache and log, a store in memory, no sound, no analytics. The code
        /// that a scene's creation and first frame run (the physics world, the interface, the pools)
        /// is then ready when the game's first frame needs it, instead of being readied while the
        /// player waits. It shares no object with the session, and the game's thread does nothing
        /// with the game until it is done. Whatever goes wrong here is left for the game's own load to report.
        /// </summary>
        static void Rehearse(GameOptions options, string firstScene)
        {
            try
            {
                var assets = new AssetLibrary(DataPaths.AssetsDirectory(options.AssetsDir), GameTypes.CreateRegistry(), new Log());
                using var runtime = new Runtime(new RuntimeOptions
                {
                    Assets = assets,
                    Store = new MemoryKeyValueStore(),
                    Log = new Log(),
                    Seed = options.Seed,
                    Screen = WithGameReference(GameScreen.Create()),
                });
                if (!runtime.LoadSceneNow(firstScene)) return;
                runtime.Step(WindowedGame.FixedFrameTime);
                runtime.Step(WindowedGame.FixedFrameTime);
            }
            catch (Exception)
            {
                // A rehearsal only readies code: the real load meets and reports the same fault.
            }
        }

        /// <summary>Waits for the worker and makes the session on the window's devices; the worker's exception, if any, is thrown here as it was thrown there.</summary>
        public GameSession Finish(Screen screen, IAudioOutput? audio, IHaptics? haptics, IInputSource? input)
        {
            _settled.Wait();
            var parts = _work.GetAwaiter().GetResult();
            _finished = true;
            return new GameSession(_options, parts, screen, audio, haptics, input);
        }

        public void Dispose()
        {
            if (_finished) return;
            _finished = true;
            // Left unfinished (the window did not open): close the store and the log it opened.
            _settled.Wait();
            try { _work.GetAwaiter().GetResult().Dispose(); }
            catch (Exception) { /* the caller is already leaving with its own failure */ }
        }
    }

    static Screen WithGameReference(Screen screen)
    {
        screen.UiReference = GameScreen.UiReference;
        return screen;
    }

    /// <summary>Loads the boot scene; false when it does not load (the errors are logged).</summary>
    public bool Boot() => Runtime.LoadSceneNow(BootScene);

    public void Dispose()
    {
        Runtime.Dispose();
        _base.Dispose();
    }
}
