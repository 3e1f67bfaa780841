/*
 * Loads small scenes whose `bindings` tie an event field of one component to a method of another,
 * then checks the calls made or the load error. `Bind` writes one binding as JSON text and `Load`
 * saves a scene built from `Objects`, asserts that it loaded, and hands back the button to fire
 * and the `Counter` call log to read. The `Broken` rows skip `Load`, since it insists on success,
 * and compare the error list instead.
 */
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Files;

public class BindingTests : IDisposable
{
    /// <summary>
    /// Order and shape matter here: `Load` takes `UI` as root 0, its first child as the button's
    /// object, and `Game` as root 1. `Player` holds both a `Thing` and a `Mover` while `Crate`
    /// holds just a `Thing`; the overload rows depend on that difference.
    /// </summary>
    const string Objects = """
        { 'name': 'UI', 'children': [ { 'name': 'Start', 'components': [ { 'type': 'Button' } ] } ] },
        { 'name': 'Game', 'components': [ { 'type': 'Counter' } ] },
        { 'name': 'Player', 'components': [ { 'type': 'Thing' }, { 'type': 'Mover' } ] },
        { 'name': 'Crate', 'components': [ { 'type': 'Thing' } ] }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so cases can all write a scene named
    /// `Bound` without meeting.
    /// </summary>
    readonly AssetFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// `argument` is raw JSON, so the caller supplies the quotes: `7` is a number and `'seven'` a
    /// string. A C# null leaves the key out altogether, which differs from binding a JSON null.
    /// </summary>
    static string Bind(string call, string? argument = null, string @event = "Button.OnClick") =>
        $"{{ 'from': 'UI/Start', 'event': '{@event}', 'to': 'Game', 'call': '{call}'{(argument is null ? "" : ", 'argument': " + argument)} }}";

    (List<string> Calls, Button Button) Load(params string[] bindings)
    {
        // Several bindings become consecutive entries of one array, so their order in the call is
        // their order in the file.
        _folder.Scene("Bound", Objects, string.Join(", ", bindings));
        var result = _folder.Library().LoadScene("Bound");
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var button = result.Roots[0].Node.GetChild(0).Object.GetComponent<Button>()!;
        // The list is the counter's live log, not a snapshot: the tests take it before firing the
        // event and read the new entries from it afterwards.
        return (result.Roots[1].GetComponent<Counter>()!.Calls, button);
    }

    /// <summary>
    /// The JSON kind picks between overloads: `7` reaches `Set(int)` and `'seven'` reaches
    /// `Set(string)`. The parameter type decides what a string means, so `'Player'` is an object
    /// path for `Aim`, while `'seven'` is plain text for `Set`.
    /// </summary>
    public static TheoryData<string, string?, string> Calls => new()
    {
        { "Counter.Add", null, "Add" },
        { "Counter.Scale", "1.5", "Scale(1.5)" },
        { "Counter.Set", "7", "Set(int 7)" },
        { "Counter.Set", "'seven'", "Set(string seven)" },
        { "Counter.Aim", "'Player'", "Aim(Player)" },
        { "Counter.Pick", "'Crate'", "Pick(Crate)" },
        // Both overloads take a component; the object's components decide which one fits.
        { "Counter.Hit", "'Crate'", "Hit(Thing Crate)" },
        { "Counter.Hit", "'Player#Mover'", "Hit(Mover Player)" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_bound_call_runs_with_its_argument_when_the_event_fires(string call, string? argument, string expected)
    {
        var (calls, button) = Load(Bind(call, argument));

        // Loading must connect the call without running it.
        Assert.Empty(calls);
        button.OnClick.Invoke();

        Assert.Equal(new[] { expected }, calls);
    }

    [Fact]
    public void Bindings_run_in_file_order_and_an_unset_event_field_is_created()
    {
        var (calls, button) = Load(Bind("Counter.Add"), Bind("Counter.Set", "2"), Bind("Counter.Scale", "3", "Button.OnHold"));

        button.OnClick.Invoke();
        // `OnHold` starts out null, so this line throws unless the loader made the event while
        // binding to it.
        button.OnHold!.Invoke();

        Assert.Equal(new[] { "Add", "Set(int 2)", "Scale(3)" }, calls);
    }

    /// <summary>
    /// A row holds a single binding, hence index 0 throughout; the rest of the path names the key
    /// at fault. A missing argument is reported at `call`, as there is no `argument` key to point
    /// to, and a missing `to` at the entry itself.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { Bind("Counter.Missing"), "$.bindings[0].call: type \"Counter\" has no method \"Missing\"" },
        { Bind("Counter.Hidden"), "$.bindings[0].call: method \"Counter.Hidden\" is not public" },
        { Bind("Counter.Global"), "$.bindings[0].call: method \"Counter.Global\" is static; bindings call methods of a component" },
        { Bind("Counter.Set"), "$.bindings[0].call: Counter.Set takes a parameter: give an \"argument\"" },
        { Bind("Counter.Add", "1"), "$.bindings[0].argument: Counter.Add takes no argument; remove \"argument\" or pick an overload with one parameter" },
        { Bind("Counter.Pair", "1"), "$.bindings[0].argument: Counter.Pair takes 2 parameters; a binding passes none or one" },
        { Bind("Counter.Hit", "'Player'"), "$.bindings[0].argument: \"Player\" fits more than one overload of Counter.Hit (Thing, Mover)" },
        { Bind("Counter.Scale", "'big'"), "$.bindings[0].argument: expected a number, found \"big\"" },
        { Bind("Counter.Set", "true"), "$.bindings[0].argument: no overload of Counter.Set takes true (they take int, string)" },
        { Bind("Counter.Pick", "'UI'"), "$.bindings[0].argument: object \"UI\" has no component of type Thing" },
        { Bind("Mover.Add"), "$.bindings[0].to: object \"Game\" has no component of type Mover" },
        { Bind("Counter.Add", null, "Button.OnClik"), "$.bindings[0].event: type \"Button\" has no field \"OnClik\"" },
        { Bind("Counter.Add", null, "Button.NotAnEvent"), "$.bindings[0].event: field \"Button.NotAnEvent\" is not a SceneEvent" },
        { Bind("Counter.Add", null, "Foo.OnClick"), "$.bindings[0].event: unknown type \"Foo\"" },
        { Bind("Counter.Add", null, "OnClick"), "$.bindings[0].event: expected \"Type.Member\", found \"OnClick\"" },
        { Bind("Counter.Add", null, "TestSettings.OnClick"), "$.bindings[0].event: type \"TestSettings\" is not a component" },
        { "{ 'from': 'UI/Stop', 'event': 'Button.OnClick', 'to': 'Game', 'call': 'Counter.Add' }", "$.bindings[0].from: no object at path \"UI/Stop\"" },
        { "{ 'from': 'UI/Start', 'event': 'Button.OnClick', 'to': 'Game', 'call': 'Counter.Add', 'args': 1 }",
          "$.bindings[0].args: unknown key \"args\" in a binding (expected one of from, event, to, call, argument)" },
        { "{ 'from': 'UI/Start', 'event': 'Button.OnClick', 'call': 'Counter.Add' }", "$.bindings[0]: missing \"to\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_binding_that_cannot_be_made_is_an_error(string binding, string expected)
    {
        _folder.Scene("Bound", Objects, binding);

        var result = _folder.Library().LoadScene("Bound");

        // The objects are valid in these scenes, yet one bad binding must leave no roots.
        Assert.Empty(result.Roots);
        Assert.Equal(new[] { "scenes/Bound.json:" + expected }, result.Errors);
    }
}
