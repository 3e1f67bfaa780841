using AmmoRush.Engine;
using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Platform;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Tests.Services;

/// <summary>The sound device as a list of what it was asked to play.</summary>
sealed class RecordingAudio : IAudioOutput
{
    public List<(AudioClip Clip, float Volume, float Pitch)> Played { get; } = new();
    public void Play(AudioClip clip, float volume, float pitch) => Played.Add((clip, volume, pitch));
}

/// <summary>A haptics library that keeps the patterns it played; silent while switched off, as the real one is.</summary>
sealed class RecordingHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public List<HapticPattern> Played { get; } = new();
    public void Play(HapticPattern pattern)
    {
        if (Enabled) Played.Add(pattern);
    }
}

/// <summary>
/// A runtime for the service tests: an in-memory store (or a given one), the game's type
/// registry over an assets folder, the sound and vibration output recorded and the log captured.
/// </summary>
sealed class ServiceGame : IDisposable
{
    public const string Prefix = "AmmoRush";

    readonly Ambient.Scope _ambient;

    public ServiceGame(IKeyValueStore? store = null, string? assetsRoot = null, int seed = 1)
    {
        Log.AddSink(Captured);
        Store = store ?? new MemoryKeyValueStore();
        Runtime = new Runtime(new RuntimeOptions
        {
            Screen = AmmoRush.Game.GameScreen.Create(),
            Assets = new AssetLibrary(assetsRoot ?? Path.GetTempPath(), GameTypes.CreateRegistry(), Log),
            Store = Store,
            Log = Log,
            Seed = seed,
            Audio = Audio,
            Haptics = Haptics,
            RethrowComponentErrors = true,
        });
        _ambient = Ambient.Enter(Runtime);
        NewScene();
    }

    public Log Log { get; } = new();
    public MemoryLogSink Captured { get; } = new();
    public IKeyValueStore Store { get; }
    public Runtime Runtime { get; }
    public RecordingAudio Audio { get; } = new();
    public RecordingHaptics Haptics { get; } = new();
    public Scene Scene => Runtime.Scene!;

    public List<string> Warnings => Captured.Messages(LogLevel.Warning).ToList();

    /// <summary>Replaces the scene with an empty one, as a level load does.</summary>
    public Scene NewScene(string name = "Level") => Runtime.LoadEmptyScene(name);

    /// <summary>Adds a component on a new object of the scene.</summary>
    public T Add<T>(T component, string name = "Object") where T : Component
    {
        Scene.CreateObject(name).AddComponent(component);
        return component;
    }

    /// <summary>Adds a service and initialises it as the state machine does.</summary>
    public T AddService<T>(T service) where T : PluginSystem
    {
        Add(service, typeof(T).Name);
        service.Initialize(Prefix);
        return service;
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> (at most a third of a second).</summary>
    public void Step(float seconds = 1f / 60f) => Runtime.Step(seconds);

    /// <summary>Lets game time pass in frames of at most 0.25 seconds.</summary>
    public void Wait(float seconds)
    {
        while (seconds > 0f)
        {
            float frame = MathF.Min(seconds, 0.25f);
            Runtime.Step(frame);
            seconds -= frame;
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _ambient.Dispose();
    }
}
