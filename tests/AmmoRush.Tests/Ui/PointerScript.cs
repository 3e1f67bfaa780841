using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Ui;

/// <summary>Feeds one frame of input at a time, as a bot or a replay would.</summary>
public sealed class ScriptedInput : IInputSource
{
    public Action<InputState>? Next;

    public void Poll(InputState state, Screen screen)
    {
        Next?.Invoke(state);
        Next = null;
    }
}

/// <summary>A 540×960 test game with an overlay canvas, and one-line ways to tap, click and drag.</summary>
public sealed class UiGame : IDisposable
{
    readonly ScriptedInput _input = new();

    public UiGame()
    {
        Game = new TestRuntime();
        Game.NewScene("Ui");
        Game.Runtime.InputSource = _input;
        Canvas = AddCanvas("Canvas", sortOrder: 0);
    }

    public TestRuntime Game { get; }
    public Scene Scene => Game.Scene;
    public Screen Screen => Game.Runtime.Screen;
    public Canvas Canvas { get; }

    public Canvas AddCanvas(string name, int sortOrder, CanvasRenderMode mode = CanvasRenderMode.ScreenOverlay)
    {
        var canvas = Scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.RenderMode = mode;
        return canvas;
    }

    /// <summary>A widget with its bottom-left corner at <paramref name="x"/>, <paramref name="y"/> in reference pixels of the canvas (twice the window's pixels at 540×960).</summary>
    public T AddWidget<T>(string name, float x, float y, float w, float h, Node? parent = null) where T : PointerTarget, new()
    {
        var obj = Scene.CreateObject(name, parent ?? Canvas.Node);
        var rect = obj.AddComponent<UiRect>();
        rect.Anchor = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.Offset = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
        return obj.AddComponent<T>();
    }

    public (Button Button, List<string> Clicks) AddButton(string name, float x, float y, float w, float h, List<string>? clicks = null, Node? parent = null)
    {
        clicks ??= new List<string>();
        var button = AddWidget<Button>(name, x, y, w, h, parent);
        var journal = clicks;
        button.OnClick.AddListener(() => journal.Add(name));
        return (button, clicks);
    }

    public void Frame(Action<InputState>? input = null)
    {
        _input.Next = input;
        Game.Step();
    }

    public void TouchBegin(Vector2 p) => Frame(s => s.AddTouch(new Touch(0, TouchPhase.Began, p)));
    public void TouchMove(Vector2 p) => Frame(s => s.AddTouch(new Touch(0, TouchPhase.Moved, p)));
    public void TouchEnd(Vector2 p) => Frame(s => s.AddTouch(new Touch(0, TouchPhase.Ended, p)));

    /// <summary>A finger down one frame and up the next at the same window point.</summary>
    public void Tap(Vector2 p)
    {
        TouchBegin(p);
        TouchEnd(p);
    }

    public void Dispose() => Game.Dispose();
}
