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
    readonly FileLogSink? _fileLog;
    readonly DataFolderLock? _folderLock;
    readonly FailSafeStore _store;

    GameSession(GameOptions options, Screen screen, IAudioOutput? audio, IHaptics? haptics, IInputSource? input)
    {
        Options = options;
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

        SqliteKeyValueStore file;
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
        _store = new FailSafeStore(below, Log, file.UnavailableReason);
        Store = _store;

        Registry = GameTypes.CreateRegistry();
        Assets = new AssetLibrary(AssetsDirectory, Registry, Log);
        IAnalytics analytics = options.NoAnalytics ? new NoAnalytics() : new LocalAnalytics(DataDirectory, options.Seed, log: Log);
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
            Analytics = analytics,
        });
    }

    /// <summary>
    /// Why progress is not being saved now, in one line (the data folder cannot be written,
    /// another process owns it, the disk is full), or null while it is saved.
    /// </summary>
    public string? SaveProblem => _store.SaveProblem;

    /// <summary>The scene every run starts in.</summary>
    public const string BootScene = "Boot";

    public GameOptions Options { get; }
    public string DataDirectory { get; }
    public string AssetsDirectory { get; }
    public Log Log { get; }
    public IKeyValueStore Store { get; }
    public TypeRegistry Registry { get; }
    public AssetLibrary Assets { get; }
    public Runtime Runtime { get; }

    public static GameSession Open(GameOptions options, Screen? screen = null, IAudioOutput? audio = null, IHaptics? haptics = null, IInputSource? input = null) =>
        new(options, screen ?? GameScreen.Create(), audio, haptics, input);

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
        Store.Dispose();
        _folderLock?.Dispose();
        Log.Flush();
        _fileLog?.Dispose();
    }
}
