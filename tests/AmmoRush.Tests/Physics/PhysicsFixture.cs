/*
 * Gives the physics tests a scene of their own and short ways to fill it. A test creates the
 * fixture, adds colliders and bodies through the helpers, advances time with Step or StepSeconds,
 * and then reads nodes or queries Physics. The shape helpers build on Object, and DynamicBox
 * builds on Box, so naming, parenting, layer and placement happen in one place. Near supplies the
 * tolerant comparisons, and TriggerJournal records callbacks in the order they arrive.
 */
using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Physics;

/// <summary>A live empty scene with helpers to put colliders and bodies into it.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Game = new TestRuntime();
        Scene = Game.NewScene();
    }

    public TestRuntime Game { get; }
    public Scene Scene { get; }
    public PhysicsWorld Physics => Scene.Physics;

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>
    /// Rounds to whole frames: at 1/60 s a frame, 0.3 s becomes 18 steps. Without the rounding, a
    /// quotient just below 18 would be cut to 17.
    /// </summary>
    public void StepSeconds(float seconds) => Game.Step((int)MathF.Round(seconds / TestRuntime.Frame));

    public SceneObject Object(string name, Vector3 position, Node? parent = null, int layer = 0)
    {
        // The parent is set before the position, and the position is in world space, so a child
        // lands at the given point wherever its parent stands.
        var obj = Scene.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Node.Position = position;
        return obj;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0, Node? parent = null)
    {
        var obj = Object(name, position, parent, layer);
        var box = new BoxCollider { Size = size, IsTrigger = trigger };
        // The collider gets its settings before it joins the live object, so it never exists there
        // with default ones.
        obj.AddComponent(box);
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0, Node? parent = null)
    {
        var obj = Object(name, position, parent, layer);
        var sphere = new SphereCollider { Radius = radius, IsTrigger = trigger };
        obj.AddComponent(sphere);
        return sphere;
    }

    /// <summary>A flat static box whose top face is at y = 0: the track.</summary>
    public BoxCollider Track(float length = 40f) => Box("track", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, length));

    /// <summary>A simulated unit box (or a box of <paramref name="size"/>) with a rigid body.</summary>
    public RigidBody DynamicBox(string name, Vector3 position, Vector3? size = null, float mass = 1f, bool kinematic = false, Node? parent = null)
    {
        var box = Box(name, position, size ?? Vector3.One, parent: parent);
        var body = new RigidBody { Mass = mass, IsKinematic = kinematic };
        box.Object.AddComponent(body);
        return body;
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Writes the trigger steps it hears, and the other collider's object, into a journal.</summary>
public sealed class TriggerJournal : Component
{
    public List<string> Entries = new();

    protected internal override void OnTriggerBegin(Collider other) => Entries.Add($"begin {other.Object.Name}");
    protected internal override void OnTriggerEnd(Collider other) => Entries.Add($"end {other.Object.Name}");
    protected internal override void OnDestroyed() => Entries.Add("destroyed");
}

public static class Near
{
    /// <summary>
    /// The bound is inclusive. A NaN in either vector makes the comparison false, so the assertion
    /// fails rather than passing unnoticed.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what ?? "value"}: expected {expected} ± {tolerance}, was {actual}");

    public static void Equal(float expected, float actual, float tolerance, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what ?? "value"}: expected {expected} ± {tolerance}, was {actual}");
}
