using System.Numerics;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Tweening;

/// <summary>A live empty scene to tween in, stepped at 60 frames a second.</summary>
public sealed class TweenFixture : IDisposable
{
    public TweenFixture() => Scene = Test.NewScene();

    public TestRuntime Test { get; } = new();
    public Scene Scene { get; }

    public Node Node(string name = "n") => Scene.CreateObject(name).Node;

    /// <summary>Steps whole frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => Test.Step((int)MathF.Round(seconds * 60f));

    public void Dispose() => Test.Dispose();

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
