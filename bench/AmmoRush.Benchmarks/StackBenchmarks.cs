using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Stack;
using BenchmarkDotNet.Attributes;

namespace AmmoRush.Benchmarks;

/// <summary>
/// One frame of a character carrying 1,000 stacked bullets while it runs and weaves, in steady
/// state (every fly-in over): as a trail, where every item chases its predecessor, and as a
/// grid, where the items only ride along. The shipped variant uses the game's bullet template,
/// whose collider each trail item drags through the physics world.
/// </summary>
[MemoryDiagnoser]
public class StackBenchmarks
{
    const int Items = 1000;
    const float Frame = 1f / 60f;

    Runtime _runtime = null!;
    Node _character = null!;
    BenchRuntime _bench = null!;
    int _frame;

    [Params("Trail", "Grid", "ShippedTrail")]
    public string Layout { get; set; } = "Trail";

    [GlobalSetup]
    public void Setup()
    {
        bool shipped = Layout == "ShippedTrail";
        _bench = new BenchRuntime(GameTypes.CreateRegistry(), shipped ? Path.Combine(AppContext.BaseDirectory, "assets") : null);
        _runtime = _bench.Runtime;
        var scene = _runtime.LoadEmptyScene("Bench");

        var character = new SceneObject("Character");
        var start = new SceneObject("StackStart");
        start.Node.SetParent(character.Node, keepWorldPose: false);
        start.Node.LocalPosition = new Vector3(0f, 1.2f, -0.4f);
        var stack = new StackCreator
        {
            StackStartLocation = start.Node,
            Content = character.Node,
            _stackableTemplate = shipped ? _runtime.Assets.LoadTemplate("StackBullet") : BareBullet(),
            _currentType = Layout == "Grid" ? StackType.Straight : StackType.Snake,
            _maxHorizontalCount = 5,
            _horizontalOffset = new Vector3(0.2f, 0f, 0f),
            _verticalOffset = new Vector3(0f, 0.5f, 0f),
            _maxVerticalCount = Items,
        };
        character.AddComponent(stack);
        scene.Populate(new[] { character });
        _character = character.Node;

        stack.AddStack(Items);
        for (int i = 0; i < 120; i++) Step();
    }

    /// <summary>A bullet with a model child and no collider: the stack's own cost alone.</summary>
    static SceneObject BareBullet()
    {
        var bullet = new SceneObject("Bullet");
        var model = new SceneObject("Model");
        model.Node.SetParent(bullet.Node, keepWorldPose: false);
        bullet.AddComponent(new StackableBullet
        {
            _model = model.Node,
            _moveDuration = 0.3f,
            _forwardMoveSpeed = 14f,
            _horizontalMoveSpeed = 12f,
            _followOffset = new Vector3(0f, 0f, -0.45f),
        });
        return bullet;
    }

    void Step()
    {
        _frame++;
        _character.Position = new Vector3(3f * MathF.Sin(_frame * 0.05f), 0f, _frame * 0.13f);
        _runtime.Step(Frame);
    }

    [Benchmark]
    public void Frame_of_a_1000_item_stack() => Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _bench.Dispose();
    }
}
