using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Platform;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.Time;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine;

/// <summary>What a runtime is made of; the host (headless or windowed) fills it in.</summary>
public sealed class RuntimeOptions
{
    public required AssetLibrary Assets { get; init; }
    public required IKeyValueStore Store { get; init; }
    public Log Log { get; init; } = new();
    public int Seed { get; init; }
    public required Screen Screen { get; init; }
    public IInputSource? InputSource { get; init; }
    public IAudioOutput Audio { get; init; } = new SilentAudio();
    public IHaptics Haptics { get; init; } = new NoHaptics();
    public IAnalytics Analytics { get; init; } = new NoAnalytics();
    /// <summary>Throw component errors out of the frame instead of logging them (tests).</summary>
    public bool RethrowComponentErrors { get; init; }
}

/// <summary>
/// One running game: the clock, the random sources, the log, the store, the input and the
/// current scene. The host calls <see cref="Step"/> once per frame; each frame runs in a fixed
/// order: input; the scene's simulation; drawing; the end of the frame (destruction, then a
/// requested scene load). Nothing here is static, so several runtimes can run side by side.
/// </summary>
public sealed class Runtime : IDisposable
{
    readonly bool _rethrow;
    string? _pendingScene;
    string? _pendingFallback;

    public Runtime(RuntimeOptions options)
    {
        Assets = options.Assets;
        Store = options.Store;
        Log = options.Log;
        Seed = options.Seed;
        Screen = options.Screen;
        InputSource = options.InputSource;
        Audio = options.Audio;
        Haptics = options.Haptics;
        Analytics = options.Analytics;
        _rethrow = options.RethrowComponentErrors;
        Random = new GameRandom(Seed);
        // The second source serves draws that must not consume the shared one (shuffles).
        ShuffleRandom = new GameRandom(unchecked(Seed * 31 + 0x5EED));
        Log.FrameSource ??= () => Clock.FrameCount;
    }

    public Clock Clock { get; } = new();
    public Log Log { get; }
    public IKeyValueStore Store { get; }
    public AssetLibrary Assets { get; }
    public int Seed { get; }

    /// <summary>The shared uniform random source.</summary>
    public GameRandom Random { get; }

    /// <summary>The second source, seeded from the same run seed, for shuffles.</summary>
    public GameRandom ShuffleRandom { get; }

    /// <summary>The services the game has published, read through each service's class-wide <c>Current</c>.</summary>
    public ServiceRegistry Services { get; } = new();

    public InputState Input { get; } = new();
    public Screen Screen { get; }
    public IInputSource? InputSource { get; set; }
    public IAudioOutput Audio { get; }
    public IHaptics Haptics { get; }
    public IAnalytics Analytics { get; }

    /// <summary>Draws the scene between camera placement and the end of the frame; null when headless.</summary>
    public Action<Scene>? Draw { get; set; }

    /// <summary>While paused only input and drawing run; game time stands still.</summary>
    public bool Paused { get; set; }

    public Scene? Scene { get; private set; }

    /// <summary>
    /// While true the scene's interface hears nothing: no press, hover, key or typed text (a
    /// menu of the host's lies over it). A press held when it is set is cancelled.
    /// </summary>
    public bool InterfaceBlocked { get; set; }

    /// <summary>
    /// Tells whether the host's own widgets cover a window point (origin bottom left): a press
    /// that begins there is not the scene interface's, so a button of the host's drawn over a
    /// button of the game's clicks only the host's. Null: nothing covers the interface.
    /// </summary>
    public Func<System.Numerics.Vector2, bool>? InterfaceCoveredAt { get; set; }

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Errors thrown by component code so far (logged, or rethrown in tests).</summary>
    public int ComponentErrorCount { get; private set; }

    /// <summary>Asks for a scene to replace the current one at the end of this frame.</summary>
    /// <param name="name">The scene to load.</param>
    /// <param name="fallback">A scene to load instead, with a warning, when <paramref name="name"/> does not load.</param>
    public void LoadScene(string name, string? fallback = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _pendingScene = name;
        _pendingFallback = fallback;
    }

    /// <summary>The last scene that was asked for and did not load, if any: a run can tell that it is not where it meant to be.</summary>
    public string? LastFailedScene { get; private set; }

    /// <summary>The scene requested for the end of this frame, if any.</summary>
    public string? PendingScene => _pendingScene;

    /// <summary>Loads a scene at once (boot, tests). False, with the error logged, when it does not load.</summary>
    public bool LoadSceneNow(string name)
    {
        using var ambient = Ambient.Enter(this);
        var result = Assets.LoadScene(name);
        if (!result.Ok)
        {
            LastFailedScene = name;
            foreach (var e in result.Errors) Log.Error(e);
            Log.Error($"Scene \"{name}\" did not load; the current scene keeps running.");
            return false;
        }
        Scene?.Unload();
        var scene = new Scene(this, name);
        Scene = scene;
        scene.Populate(result.Roots);
        SceneLoaded?.Invoke(scene);
        return true;
    }

    /// <summary>Replaces the current scene with an empty one, for scenes built in code (tests, benchmarks, tools).</summary>
    public Scene LoadEmptyScene(string name = "Empty")
    {
        using var ambient = Ambient.Enter(this);
        Scene?.Unload();
        var scene = new Scene(this, name);
        Scene = scene;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Runs one frame that lasted <paramref name="frameTime"/> seconds.</summary>
    public void Step(float frameTime)
    {
        using var ambient = Ambient.Enter(this);
        try
        {
            StepFrame(frameTime);
        }
        finally
        {
            // The frame's writes reach the disk together, whatever the frame did.
            Store.Sync();
        }
    }

    void StepFrame(float frameTime)
    {
        Input.Clear();
        InputSource?.Poll(Input, Screen);
        var scene = Scene;
        scene?.Ui.ProcessPointer(Input, Screen);
        if (!Paused && scene is not null)
        {
            Clock.Advance(frameTime);
            scene.Simulate(Clock.DeltaTime);
        }
        if (scene is not null) Draw?.Invoke(scene);
        if (Paused || scene is null) return;
        scene.ProcessDestroyQueue();
        if (_pendingScene is { } next)
        {
            string? fallback = _pendingFallback;
            _pendingScene = null;
            _pendingFallback = null;
            if (!LoadSceneNow(next) && fallback is not null && fallback != next)
            {
                Log.Warning($"Loading \"{fallback}\" instead of \"{next}\".");
                LoadSceneNow(fallback);
            }
        }
    }

    internal void ReportComponentError(Exception e, Component c)
    {
        ComponentErrorCount++;
        if (_rethrow) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        Log.Error($"{c}: {e.GetType().Name}: {e.Message}");
    }

    public void Dispose()
    {
        Scene?.Unload();
        Scene = null;
        Log.Flush();
    }
}
