using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Files;

// Small component, record and data asset types for the file reader's tests, and their registry.

public enum Mode { Idle, Running, Dead }

/// <summary>One field of every plain kind a file can set.</summary>
public class Mover : Component
{
    [Authored] public float _moveSpeed = 1f;
    [Authored] public int Count;
    [Authored] public byte Small;
    [Authored] public long Big;
    [Authored] public double Precise;
    [Authored] public bool Flag;
    [Authored] public char Letter;
    [Authored] public string Label = "";
    [Authored] public Mode Mode;
    [Authored] public Vector2 V2;
    [Authored] public Vector3 V3;
    [Authored] public Vector4 V4;
    [Authored] public Quaternion Turn = Quaternion.Identity;
    [Authored] public Colour Tint = Colour.White;
    [Authored] public LayerMask Mask;
    [Authored] public List<int> Numbers = new();
    [Authored] public float[] Weights = Array.Empty<float>();
}

public interface IThing { }

public class Thing : Component, IThing
{
    [Authored] public int Value;
}

/// <summary>References of every kind.</summary>
public class Linker : Component
{
    [Authored] public SceneObject? Target;
    [Authored] public Node? Point;
    [Authored] public Mover? Mover;
    [Authored] public IThing? AnyThing;
    [Authored] public Thing? Exact;
    [Authored] public List<Mover> Movers = new();
    [Authored] public TestSettings? Settings;
    [Authored] public SceneObject? TemplateRoot;
    [Authored] public Mover? TemplateMover;
}

/// <summary>A record with a rule of its own.</summary>
public class Step : IValidatable
{
    [Authored] public string Name = "";
    [Authored] public float Time;
    [Authored] public SceneObject? Panel;

    public void Validate(ValidationReport report)
    {
        if (Time < 0) report.Error(nameof(Time), $"must not be negative, but is {Time}");
    }
}

public class TimedStep : Step
{
    [Authored] public int Repeat;
}

/// <summary>A plain class that is deliberately left out of the registry.</summary>
public class Secret
{
    [Authored] public int X;
}

public class Sequencer : Component
{
    [Authored] public List<Step> Steps = new();
    [Authored] public Step? Single;
    [Authored] public Secret? Hidden;
}

public class Button : Component
{
    [Authored] public readonly SceneEvent OnClick = new();
    [Authored] public SceneEvent? OnHold;
    [Authored] public int NotAnEvent;
}

/// <summary>Records every bound call it receives.</summary>
public class Counter : Component
{
    public List<string> Calls = new();

    public void Add() => Calls.Add("Add");
    public void Set(int value) => Calls.Add($"Set(int {value})");
    public void Set(string value) => Calls.Add($"Set(string {value})");
    public void Scale(float factor) => Calls.Add($"Scale({factor})");
    public void Aim(Node node) => Calls.Add($"Aim({node.Object.Name})");
    public void Pick(Thing thing) => Calls.Add($"Pick({thing.Object.Name})");
    public void Hit(Thing thing) => Calls.Add($"Hit(Thing {thing.Object.Name})");
    public void Hit(Mover mover) => Calls.Add($"Hit(Mover {mover.Object.Name})");
    public void Pair(int a, int b) => Calls.Add($"Pair({a}, {b})");
    void Hidden() => Calls.Add("Hidden");
    public static void Global() { }
}

/// <summary>A component whose fields point at parts of its own object, for template copies.</summary>
public class Gun : Component
{
    [Authored] public Node? _muzzle;
    [Authored] public SceneObject? _owner;
    [Authored] public Counter? _counter;
}

/// <summary>A component with a rule: Min may not exceed Max.</summary>
public class Rules : Component, IValidatable
{
    [Authored] public int Min;
    [Authored] public int Max = 10;

    public void Validate(ValidationReport report)
    {
        if (Min > Max) report.Error(nameof(Min), $"must not exceed Max ({Max}), but is {Min}");
    }
}

/// <summary>A real component type that no registry here lists.</summary>
public class NotRegistered : Component
{
    [Authored] public int X;
}

public sealed class TestSettings : DataAsset, IValidatable
{
    [Authored] public int Lives = 3;
    [Authored] public float Speed = 1f;
    [Authored] public Step? First;
    [Authored] public SceneObject? TemplateRoot;
    [Authored] public OtherSettings? Other;

    public void Validate(ValidationReport report)
    {
        if (Lives < 1) report.Error(nameof(Lives), $"must be at least 1, but is {Lives}");
    }
}

public sealed class OtherSettings : DataAsset
{
    [Authored] public int X;
    [Authored] public TestSettings? Back;
}

/// <summary>Fields with authored ranges, of every shape a range can bound.</summary>
public class Ranged : Component
{
    [AuthoredRange(1, 100)] public int Count = 1;
    [AuthoredRange(0, 0.5)] public float Share;
    [AuthoredRange(-10, 10)] public Vector3 Offset;
    [AuthoredRange(0, 1000)] public List<float> Steps = new();
    [Authored] public float Free;
}

public static class FileFixtures
{
    public static TypeRegistry Registry() => new TypeRegistry()
        .Register<Ranged>()
        .Register<Mover>().Register<Thing>().Register<Linker>().Register<Step>().Register<TimedStep>()
        .Register<Sequencer>().Register<Button>().Register<Counter>().Register<Gun>().Register<Rules>()
        .Register<TestSettings>().Register<OtherSettings>();

    /// <summary>JSON written with single quotes for readability in C# strings.</summary>
    public static string J(string text) => text.Replace('\'', '"');
}
