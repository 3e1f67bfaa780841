using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Player;
using AmmoRush.Tests.Support;
using Xunit.Abstractions;

namespace AmmoRush.Tests.Player;

/// <summary>
/// How far a finger (or the mouse, which the window turns into a finger) must drag, and how long
/// the keys must be held, to steer the shipped level-1 runner from the middle of the track to
/// one edge and to the middle of one gate of a pair, in a 540 × 960 window. Counted in pixels
/// and frames of 1/60 s, never timed. Run with
/// <c>dotnet test --filter SteeringFeelTests --logger "console;verbosity=detailed"</c> to print the figures.
/// </summary>
public sealed class SteeringFeelTests
{
    /// <summary>The x of the middle of the right gate of a pair on the shipped tracks.</summary>
    const float GateMiddleX = 1.6f;

    readonly ITestOutputHelper _output;

    public SteeringFeelTests(ITestOutputHelper output) => _output = output;

    sealed class Script : IInputSource
    {
        public Action<InputState>? Next;

        public void Poll(InputState state, Screen screen)
        {
            Next?.Invoke(state);
            Next = null;
        }
    }

    sealed class Run : IDisposable
    {
        public readonly Script Input = new();
        public readonly GameHarness Game;
        public readonly RunnerPlayerBase Runner;

        public Run()
        {
            Game = new GameHarness(input: Input);
            Assert.True(Game.Runtime.LoadSceneNow("Level1"));
            Game.Step(3);
            Runner = Game.Runtime.Scene!.Find<RunnerPlayerBase>()!;
        }

        public GameStateMachine Machine => Game.Runtime.Scene!.Find<GameStateMachine>()!;

        public void Frame(Action<InputState>? input)
        {
            Input.Next = input;
            Game.Step();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Presses at (the middle of the window, <paramref name="fingerY"/>), which starts the run, then
    /// drags right <paramref name="pixelsPerFrame"/> a frame until the runner's target reaches
    /// <paramref name="x"/>; the pixels dragged, and the frames until the runner itself is there.
    /// </summary>
    static (float Pixels, int Frames) Drag(float fingerY, float pixelsPerFrame, float x)
    {
        using var run = new Run();
        var at = new Vector2(270f, fingerY);
        // Started by a key, so that the finger can come down anywhere (also where the shop was).
        run.Frame(s => s.SetKey(Key.Space, downThisFrame: true, held: true));
        Assert.Equal(GameState.Gameplay, run.Machine.CurrentState);
        run.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Began, at)));
        Assert.Equal(0f, run.Runner.Node.Position.X, 3);
        float dragged = 0f;
        int frames = 0;
        while (run.Runner._targetPosition.X < x - 1e-3f)
        {
            Assert.True(dragged < 540f, $"a drag across the whole window did not bring the target to {x}");
            dragged += pixelsPerFrame;
            var p = at + new Vector2(dragged, 0f);
            run.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Moved, p)));
            frames++;
        }
        var held = at + new Vector2(dragged, 0f);
        while (run.Runner.Node.Position.X < x - 0.05f && frames < 600)
        {
            run.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Stationary, held)));
            frames++;
        }
        return (dragged, frames);
    }

    /// <summary>Drags right <paramref name="pixels"/> at 2 px a frame, then holds the finger still for a second; the target after the drag and after the second.</summary>
    static (float AfterDrag, float AfterHold) DragBy(float fingerY, float pixels)
    {
        using var run = new Run();
        var at = new Vector2(270f, fingerY);
        run.Frame(s => s.SetKey(Key.Space, downThisFrame: true, held: true));
        run.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Began, at)));
        for (float dragged = 2f; dragged <= pixels; dragged += 2f)
        {
            var p = at + new Vector2(dragged, 0f);
            run.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Moved, p)));
        }
        float afterDrag = run.Runner._targetPosition.X;
        var held = at + new Vector2(pixels, 0f);
        for (int i = 0; i < 60; i++) run.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Stationary, held)));
        return (afterDrag, run.Runner._targetPosition.X);
    }

    /// <summary>Starts the run with Space, then holds the axis right; frames until the runner is within reach of <paramref name="x"/>.</summary>
    static int HoldKey(float x)
    {
        using var run = new Run();
        run.Frame(s => s.SetKey(Key.Space, downThisFrame: true, held: true));
        Assert.Equal(GameState.Gameplay, run.Machine.CurrentState);
        int frames = 0;
        while (run.Runner.Node.Position.X < x - 0.05f)
        {
            Assert.True(frames < 600, "ten seconds of the key did not get there");
            run.Frame(s => s.Horizontal = 1f);
            frames++;
        }
        return frames;
    }

    static float EdgeX()
    {
        using var run = new Run();
        return run.Runner._maxMovementX;
    }

    /// <summary>Window heights (pixels from the bottom) a thumb drags at: the lower third, the character's feet, the middle.</summary>
    public static TheoryData<string, float> FingerHeights => new()
    {
        { "lower third", 200f },
        { "at the character", 260f },
        { "middle", 480f },
    };

    [Theory]
    [MemberData(nameof(FingerHeights))]
    public void A_drag_from_the_middle_reaches_either_edge_within_half_the_window_and_a_gate_in_about_half_of_that(string where, float fingerY)
    {
        float edge = EdgeX();
        var slow = Drag(fingerY, 2f, edge);
        var quick = Drag(fingerY, 20f, edge);
        var gate = Drag(fingerY, 2f, GateMiddleX);
        _output.WriteLine($"finger {where} (y {fingerY}): middle to edge {slow.Pixels:0} px dragged slowly, {quick.Pixels:0} px in a flick; to a gate's middle {gate.Pixels:0} px, the runner there {gate.Frames} frames after the drag began");
        // Room for it: from the middle of the window a drag has 270 px to either side, slow or
        // quick; and not so twitchy that a pixel of jitter moves the runner a visible step.
        Assert.InRange(slow.Pixels, 80f, 260f);
        Assert.InRange(quick.Pixels, 80f, 260f);
        // A gate's middle takes about half of it; the runner is within the gate from a third to
        // one and a half of that drag, so lining up forgives a large miss.
        Assert.InRange(gate.Pixels, 40f, 150f);
    }

    [Fact]
    public void The_runner_moves_in_proportion_to_the_drag_and_stays_put_when_the_finger_stops()
    {
        // The view follows the runner sideways, so the ground under a finger moves with it; a
        // drag must not feed on that and run away to the edge.
        var shortDrag = DragBy(260f, 30f);
        var longDrag = DragBy(260f, 60f);
        _output.WriteLine($"30 px: target {shortDrag.AfterDrag:0.00}, 60 px: target {longDrag.AfterDrag:0.00}");
        Assert.InRange(longDrag.AfterDrag / shortDrag.AfterDrag, 1.7f, 2.3f);
        Assert.Equal(shortDrag.AfterDrag, shortDrag.AfterHold, 3);
        Assert.Equal(longDrag.AfterDrag, longDrag.AfterHold, 3);
    }

    [Fact]
    public void Holding_a_key_takes_the_runner_to_a_gate_in_about_a_quarter_second_and_to_the_edge_in_about_half_a_second()
    {
        int gate = HoldKey(GateMiddleX);
        int edge = HoldKey(EdgeX());
        _output.WriteLine($"keys: middle to a gate's middle {gate} frames ({gate / 60f:0.00} s), to the edge {edge} frames ({edge / 60f:0.00} s)");
        Assert.InRange(gate, 10, 24);
        Assert.InRange(edge, 20, 45);
    }
}
