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
    public float _moveSpeed = 1f;
    public int Count;
    public byte Small;
    public long Big;
    public double Precise;
    public bool Flag;
    public char Letter;
    public string Label = "";
    public Mode Mode;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn = Quaternion.Identity;
    public Colour Tint = Colour.White;
    public LayerMask Mask;
    public List<int> Numbers = new();
    public float[] Weights = Array.Empty<float>();
}

public interface IThing { }

public class Thing : Component, IThing
{
    public int Value;
}

/// <summary>References of every kind.</summary>
public class Linker : Component
{
    public SceneObject? Target;
    public Node? Point;
    public Mover? Mover;
    public IThing? AnyThing;
    public Thing? Exact;
    public List<Mover> Movers = new();
    public TestSettings? Settings;
    public SceneObject? TemplateRoot;
    public Mover? TemplateMover;
}

/// <summary>A record with a rule of its own.</summary>
public class Step : IValidatable
{
    public string Name = "";
    public float Time;
    public SceneObject? Panel;

    public void Validate(ValidationReport report)
    {
        if (Time < 0) report.Error(nameof(Time), $"must not be negative, but is {Time}");
    }
}

public class TimedStep : Step
{
    public int Repeat;
}

/// <summary>A plain class that is deliberately left out of the registry.</summary>
public class Secret
{
    public int X;
}

public class Sequencer : Component
{
    public List<Step> Steps = new();
    public Step? Single;
    public Secret? Hidden;
}

public class Button : Component
{
    public readonly SceneEvent OnClick = new();
    public SceneEvent? OnHold;
    public int NotAnEvent;
}

/// <summary>Records every bound call it receives.</summary>
public class Counter : Component
{
    [NonSerialized] public List<string> Calls = new();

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
    public Node? _muzzle;
    public SceneObject? _owner;
    public Counter? _counter;
}

/// <summary>A component with a rule: Min may not exceed Max.</summary>
public class Rules : Component, IValidatable
{
    public int Min;
    public int Max = 10;

    public void Validate(ValidationReport report)
    {
        if (Min > Max) report.Error(nameof(Min), $"must not exceed Max ({Max}), but is {Min}");
    }
}

/// <summary>A real component type that no registry here lists.</summary>
public class NotRegistered : Component
{
    public int X;
}

public sealed class TestSettings : DataAsset, IValidatable
{
    public int Lives = 3;
    public float Speed = 1f;
    public Step? First;
    public SceneObject? TemplateRoot;
    public OtherSettings? Other;

    public void Validate(ValidationReport report)
    {
        if (Lives < 1) report.Error(nameof(Lives), $"must be at least 1, but is {Lives}");
    }
}

public sealed class OtherSettings : DataAsset
{
    public int X;
    public TestSettings? Back;
}

/// <summary>Fields with authored ranges, of every shape a range can bound.</summary>
public class Ranged : Component
{
    [AuthoredRange(1, 100)] public int Count = 1;
    [AuthoredRange(0, 0.5)] public float Share;
    [AuthoredRange(-10, 10)] public Vector3 Offset;
    [AuthoredRange(0, 1000)] public List<float> Steps = new();
    public float Free;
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
