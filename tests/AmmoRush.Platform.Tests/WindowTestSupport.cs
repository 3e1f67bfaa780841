using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Store;
using AmmoRush.Platform.Raylib;

namespace AmmoRush.Platform.Tests;

/// <summary>Skips a test that needs a window when there is no display to open one on.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

/// <summary>Skips a test that needs the X server named by DISPLAY to be a local one (reachable through its socket).</summary>
public sealed class LocalDisplayFactAttribute : FactAttribute
{
    public LocalDisplayFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
        else if (ResettingDisplay.LocalDisplayNumber() is null) Skip = "DISPLAY names no local X server";
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

internal static class Display
{
    public const string SkipReason = "no display: DISPLAY is unset or its X server cannot be reached (run the tests under xvfb-run)";

    public static readonly bool Available = RaylibHost.DisplayNamed && DisplayProbe.CanOpenWindow();

    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");
}

/// <summary>
/// raylib has one window per process: every test that opens one runs in this collection, one at
/// a time. The tests that start the program run here too, so that only one window at a time is
/// open on the display.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>One window for a whole test class, opened by the first test that asks for it.</summary>
public sealed class WindowFixture : IDisposable
{
    RaylibHost? _host;

    public RaylibHost Host => _host ??= RaylibHost.Open(new WindowOptions { AssetsDirectory = Display.AssetsDirectory });

    public Log Log { get; }

    /// <summary>Every line logged by the runtimes made here.</summary>
    public List<string> LogLines { get; } = new();

    public WindowFixture()
    {
        Log = new Log();
        Log.AddSink(new ListSink(LogLines));
    }

    sealed class ListSink : ILogSink
    {
        readonly List<string> _lines;
        public ListSink(List<string> lines) => _lines = lines;
        public void Write(in LogEntry entry) => _lines.Add(entry.Message);
    }

    static Screen WithGameReference(Screen screen)
    {
        screen.UiReference = AmmoRush.Game.GameScreen.UiReference;
        return screen;
    }

    /// <summary>A runtime on the window's screen and sound, with the engine's types and an in-memory store.</summary>
    public Runtime NewRuntime(IInputSource? input = null) => new(new RuntimeOptions
    {
        Assets = new AssetLibrary(Display.AssetsDirectory, new TypeRegistry().RegisterEngineTypes(), Log),
        Store = new MemoryKeyValueStore(),
        Log = Log,
        Screen = WithGameReference(Host.Screen),
        Audio = Host.Audio,
        InputSource = input ?? Host.Input,
        RethrowComponentErrors = true,
    });

    public void Dispose() => _host?.Dispose();
}
