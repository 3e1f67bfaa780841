using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Logging;
using AmmoRush.Hosting;
using AmmoRush.Hosting.Replay;

namespace AmmoRush.Tests.Support;

/// <summary>
/// The real game over the shipped assets, in a fresh data folder, stepped headless with
/// scripted touches; the log is captured with the frame of each line.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    readonly bool _ownsData;
    ReplayWriter? _recorder;

    /// <param name="storeBelow">A layer put under the game's store, for tests that inject storage faults.</param>
    public GameHarness(int seed = 1, string? dataDir = null, IInputSource? input = null, Func<AmmoRush.Engine.Store.IKeyValueStore, AmmoRush.Engine.Store.IKeyValueStore>? storeBelow = null, string? assetsDir = null)
    {
        _ownsData = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("ammorush-game-").FullName;
        Session = GameSession.Open(
            new GameOptions { DataDir = DataDir, AssetsDir = assetsDir ?? AssetsDir, Seed = seed, LogToConsole = false, NoAnalytics = true, StoreBelow = storeBelow },
            new Screen(540, 960),
            input: input ?? Script);
        Session.Log.AddSink(Captured);
        // Calls made straight from a test (outside a frame) see this game's services and sources.
        _ambient = AmmoRush.Engine.Ambient.Enter(Session.Runtime);
    }

    readonly AmmoRush.Engine.Ambient.Scope _ambient;

    /// <summary>The assets copied next to the test assembly.</summary>
    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    public string DataDir { get; }
    public GameSession Session { get; }
    public ScriptedTouches Script { get; } = new();
    public MemoryLogSink Captured { get; } = new();
    public AmmoRush.Engine.Runtime Runtime => Session.Runtime;
    public string? SceneName => Runtime.Scene?.Name;

    /// <summary>The state changes logged so far, with the frame each came in.</summary>
    public List<(long Frame, string Message)> StateChanges =>
        Captured.Entries.Where(e => e.Message.StartsWith("Changing state to", StringComparison.Ordinal)).Select(e => (e.Frame, e.Message)).ToList();

    public void Record(string path) =>
        _recorder = new ReplayWriter(path, ReplaySetup.HeaderFor(Session.Options.Seed, GameSession.BootScene, 540, 960, Session.Store));

    public void Boot()
    {
        if (!Session.Boot()) throw new InvalidOperationException("The boot scene did not load.");
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(Frame);
            _recorder?.WriteFrame(Frame, Runtime.Input, Runtime.Screen, Runtime.Paused, Runtime.Clock.Calm);
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>A tap: a finger down in one frame and up in the next, at a point in pixels (origin bottom left).</summary>
    public void Tap(float x, float y)
    {
        Script.Queue(new Touch(0, TouchPhase.Began, new Vector2(x, y)));
        Step();
        Script.Queue(new Touch(0, TouchPhase.Ended, new Vector2(x, y)));
        Step();
    }

    public void Dispose()
    {
        _ambient.Dispose();
        _recorder?.Dispose();
        Session.Dispose();
        if (_ownsData)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Touches queued by a test, one frame's worth per poll.</summary>
public sealed class ScriptedTouches : IInputSource
{
    readonly Queue<Touch[]> _frames = new();

    public void Queue(params Touch[] touches) => _frames.Enqueue(touches);

    public void Poll(InputState state, Screen screen)
    {
        if (_frames.Count == 0) return;
        foreach (var t in _frames.Dequeue()) state.AddTouch(t);
    }
}

/// <summary>Whole frames of input (touches, keys, pad buttons) queued by a test, one per poll.</summary>
public sealed class ScriptedFrames : IInputSource
{
    readonly Queue<Action<InputState>> _frames = new();

    public void Queue(Action<InputState> frame) => _frames.Enqueue(frame);

    public void Poll(InputState state, Screen screen)
    {
        if (_frames.Count > 0) _frames.Dequeue()(state);
    }
}
