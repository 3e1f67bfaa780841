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
    public string? AssetsDir { get; init; }
    public int Seed { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public bool NoAnalytics { get; init; }
    /// <summary>Writes log lines to standard error as well as to the log file.</summary>
    public bool LogToConsole { get; init; } = true;
}

/// <summary>
/// The composition of one run: data folder, log (standard error and ammorush.log), the SQLite
/// store, the asset library with the game's type registry, and the runtime. Disposing closes
/// the store and flushes the log.
/// </summary>
public sealed class GameSession : IDisposable
{
    readonly FileLogSink? _fileLog;

    GameSession(GameOptions options, Screen screen, IAudioOutput? audio, IHaptics? haptics, IInputSource? input)
    {
        Options = options;
        DataDirectory = DataPaths.DataDirectory(options.DataDir);
        AssetsDirectory = DataPaths.AssetsDirectory(options.AssetsDir);
        Directory.CreateDirectory(DataDirectory);

        Log = new Log { MinimumLevel = options.LogLevel };
        if (options.LogToConsole) Log.AddSink(new TextLogSink(Console.Error));
        _fileLog = new FileLogSink(Path.Combine(DataDirectory, DataPaths.LogFileName));
        Log.AddSink(_fileLog);

        Store = SqliteKeyValueStore.Open(DataDirectory, Log);
        Registry = GameTypes.CreateRegistry();
        Assets = new AssetLibrary(AssetsDirectory, Registry, Log);
        IAnalytics analytics = options.NoAnalytics ? new NoAnalytics() : new LocalAnalytics(DataDirectory, options.Seed);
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
        Log.Flush();
        _fileLog?.Dispose();
    }
}
