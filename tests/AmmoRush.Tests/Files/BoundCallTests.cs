/*
 * Builds `BoundCall` directly from a component, a reflected method, a flag and an argument, with
 * no scene file or loader involved. `Panel` and `WinPanel` log what ran in `Calls`, which the
 * tests read after `Invoke`.
 */
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Files;

/// <summary>A bound call behaves as a call of its method: the override runs, the method's own exception comes out, the argument is the one bound.</summary>
public class BoundCallTests
{
    /// <summary>
    /// The theory finds methods by name with `Single`, so an overload of a tested method would make
    /// that lookup throw.
    /// </summary>
    public class Panel : Component
    {
        public readonly List<string> Calls = new();

        public virtual void Open() => Calls.Add("Panel.Open");
        public bool Close() { Calls.Add("Close"); return true; }
        public void Name(string? name) => Calls.Add($"Name({name ?? "null"})");
        public void Count(int n) => Calls.Add($"Count({n})");
        public void Fail() => throw new InvalidOperationException("broken panel");
    }

    public sealed class WinPanel : Panel
    {
        /// <summary>
        /// Does not call the base, so the log shows which of the two bodies ran.
        /// </summary>
        public override void Open() => Calls.Add("WinPanel.Open");
    }

    /// <summary>
    /// The flag is separate from the value because null is itself a bindable argument: `true, null`
    /// gives `Name(null)`, while `false, null` means no argument.
    /// </summary>
    public static TheoryData<string, bool, object?, string> Calls => new()
    {
        { nameof(Panel.Open), false, null, "WinPanel.Open" }, // the method of the base type, called on the derived one
        { nameof(Panel.Close), false, null, "Close" },         // a result is dropped
        { nameof(Panel.Name), true, "gold", "Name(gold)" },
        { nameof(Panel.Name), true, null, "Name(null)" },
        { nameof(Panel.Count), true, 7, "Count(7)" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_bound_call_runs_its_method_with_the_bound_argument(string method, bool hasArgument, object? argument, string expected)
    {
        using var game = new TestRuntime();
        var panel = game.NewScene().CreateObject("p").AddComponent<WinPanel>();
        // The method is taken from `Panel` although the target is a `WinPanel`, so `Open` reaches
        // the override just when the call dispatches virtually.
        var call = new BoundCall(panel, typeof(Panel).GetMethods().Single(m => m.Name == method), hasArgument, argument);

        // Invoked twice to show that a bound call can be reused.
        call.Invoke();
        call.Invoke();

        Assert.Equal(new[] { expected, expected }, panel.Calls);
    }

    [Fact]
    public void The_methods_own_exception_comes_out_and_a_destroyed_target_is_skipped()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var panel = scene.CreateObject("p").AddComponent<Panel>();
        var fail = new BoundCall(panel, typeof(Panel).GetMethod(nameof(Panel.Fail))!, false, null);
        // `Assert.Throws` wants the exact type, so an exception still wrapped by reflection in
        // `TargetInvocationException` would fail here.
        Assert.Equal("broken panel", Assert.Throws<InvalidOperationException>(fail.Invoke).Message);

        var open = new BoundCall(panel, typeof(Panel).GetMethod(nameof(Panel.Open))!, false, null);
        scene.Destroy(panel.Object);
        game.Step();
        // Must return quietly: a throw fails the test, and an entry in the log fails the check
        // below.
        open.Invoke();
        Assert.Empty(panel.Calls);
    }

    [Fact]
    public void An_argument_the_parameter_cannot_take_fails_at_the_call_not_at_the_load()
    {
        using var game = new TestRuntime();
        var panel = game.NewScene().CreateObject("p").AddComponent<Panel>();
        // The constructor accepts a string for an `int` parameter; the mismatch surfaces in
        // `Invoke`.
        var call = new BoundCall(panel, typeof(Panel).GetMethod(nameof(Panel.Count))!, true, "seven");
        Assert.Throws<ArgumentException>(call.Invoke);
    }
}
