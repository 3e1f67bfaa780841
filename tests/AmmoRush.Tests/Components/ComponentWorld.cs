using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Components;

/// <summary>A live empty scene with helpers to place objects and components, stepped in frames of 1/60 s.</summary>
public sealed class ComponentWorld : IDisposable
{
    public ComponentWorld(int seed = 1)
    {
        Game = new TestRuntime(seed);
        Scene = Game.NewScene();
    }

    public TestRuntime Game { get; }
    public Scene Scene { get; }

    public SceneObject Object(string name, Vector3 position = default, Node? parent = null)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.Node.Position = position;
        return obj;
    }

    public T Add<T>(T component, string name = "Object", Vector3 position = default) where T : Component
    {
        Object(name, position).AddComponent(component);
        return component;
    }

    /// <summary>A main camera at <paramref name="position"/> turned by <paramref name="euler"/> degrees.</summary>
    public Camera MainCamera(Vector3 position, Vector3 euler)
    {
        var obj = Object("Main Camera", position);
        obj.Tag = Camera.MainCameraTag;
        obj.Node.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Steps frame by frame until <paramref name="done"/> holds; the number of frames it took, or fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 10_000)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"The condition did not hold within {maxFrames} frames.");
    }

    public void Dispose() => Game.Dispose();
}
