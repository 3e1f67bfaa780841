/*
 * Measures pointer handling against a canvas of buttons that Setup builds once for each widget
 * count. The two touch benchmarks refill one shared input state and pass it to the scene's UI
 * system, while the hit test asks that system about a point directly. The frame and click counters
 * carry over from call to call.
 */
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.Ui;
using BenchmarkDotNet.Attributes;

namespace AmmoRush.Benchmarks;

/// <summary>
/// The interface's pointer dispatch as it runs in every frame's input phase: a grid of buttons
/// on panels of an overlay canvas, hit by a held finger, a tap and the hover test. The memory
/// columns should read zero: the dispatch walks the scene without allocating.
/// </summary>
[MemoryDiagnoser]
public class UiPointerBenchmarks
{
    [Params(20, 200)]
    public int Widgets;

    Runtime _runtime = null!;
    UiSystem _ui = null!;
    readonly InputState _input = new();
    readonly Screen _screen = AmmoRush.Game.GameScreen.Create();
    int _frame;
    int _clicks;

    [GlobalSetup]
    public void Setup()
    {
        var log = new Log();
        _runtime = new Runtime(new RuntimeOptions
        {
            Assets = new AssetLibrary(Path.GetTempPath(), new TypeRegistry().RegisterEngineTypes(), log),
            Store = new MemoryKeyValueStore(),
            Log = log,
            Screen = _screen,
        });
        var scene = _runtime.LoadEmptyScene("Bench");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        const int PerPanel = 10;
        // Panels hold ten buttons each: 20 widgets give 2 panels and 200 give 20. The inner bound
        // also stops at the total, so 25 would leave 5 on a third panel.
        for (int p = 0; p * PerPanel < Widgets; p++)
        {
            var panel = scene.CreateObject($"Panel{p}", canvas.Node).AddComponent<UiRect>();
            panel.FillParent = true;
            for (int i = 0; i < PerPanel && p * PerPanel + i < Widgets; i++)
            {
                var rect = scene.CreateObject($"Button{i}", panel.Node).AddComponent<UiRect>();
                rect.Anchor = Vector2.Zero;
                rect.Pivot = Vector2.Zero;
                // Each panel is one row, with steps of 100 leaving gaps of 10 between buttons. The
                // remainder wraps the rows: panel 18 sits at 1800, and panel 19 returns to 0, over
                // panel 0's row.
                rect.Offset = new Vector2(i * 100, p * 100 % 1900);
                rect.Size = new Vector2(90, 90);
                rect.Object.AddComponent<Button>().OnClick.AddListener(OnClick);
            }
        }
        _ui = scene.Ui;
    }

    void OnClick() => _clicks++;

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Description = "held finger moving over buttons")]
    public void HeldFinger()
    {
        _input.Clear();
        // Only the first call presses; later ones continue the same hold. The counter has already
        // advanced when the position is built, so x cycles through 20 to 27 and the finger keeps
        // moving.
        var phase = _frame++ == 0 ? TouchPhase.Began : TouchPhase.Moved;
        _input.AddTouch(new Touch(0, phase, new Vector2(20 + (_frame & 7), 20)));
        _ui.ProcessPointer(_input, _screen);
    }

    [Benchmark(Description = "tap: press and release in one frame")]
    public int Tap()
    {
        _input.Clear();
        _input.AddTouch(new Touch(0, TouchPhase.Began, new Vector2(20, 20)));
        _input.AddTouch(new Touch(0, TouchPhase.Ended, new Vector2(20, 20)));
        _ui.ProcessPointer(_input, _screen);
        return _clicks;
    }

    /// <summary>
    /// By the offsets set above, this is the corner of Button3 on Panel5, which exists only with
    /// 200 widgets; with 20 the rows end at 190.
    /// </summary>
    [Benchmark(Description = "hit test at one point")]
    public PointerTarget? HitTest() => _ui.HitTest(new Vector2(300, 500), _screen);
}
