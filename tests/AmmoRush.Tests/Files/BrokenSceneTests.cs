/*
 * Feeds two tables of malformed JSON to `LoadScene` and compares the whole error list with one
 * expected text. `Entries` varies a single object, placed after the valid objects of `Base`, while
 * `Files` varies the outer structure of the file. The constructor first writes a template and two
 * data assets, so that rows can refer to things that exist but do not fit. Small helpers wrap
 * field or override text into an object entry, and the string constants hold the parts of messages
 * that many rows share.
 */
namespace AmmoRush.Tests.Files;

/// <summary>Broken scene files: each gives no roots and exactly the one error line expected.</summary>
public class BrokenSceneTests : IDisposable
{
    // Every case adds one object after these two, so it sits at $.objects[2].
    const string Base = """
        { 'name': 'Player', 'components': [ { 'type': 'Mover' }, { 'type': 'Thing' } ] },
        { 'name': 'UI', 'children': [ { 'name': 'Panel' }, { 'name': 'Panel' }, { 'name': 'Menu' } ] }
        """;

    /// <summary>
    /// Start of the JSON path for a field of the added object's first component, which is where
    /// `With` puts it. Appending `Count: ...` gives `$.objects[2].components[0].fields.Count: ...`.
    /// Override rows spell out their own path, because their fields sit under `overrides[0]`.
    /// </summary>
    const string Fields = "$.objects[2].components[0].fields.";

    readonly AssetFolder _folder = new();

    /// <summary>
    /// Runs before each case, as xUnit creates the class anew for it. These files must load cleanly
    /// themselves, or rows that refer to them would report a different error from the one under
    /// test.
    /// </summary>
    public BrokenSceneTests()
    {
        // The root has a `Mover` but no `Thing`, and `Sparkle` has no components. The override
        // rows that name a missing component rely on both facts, so adding components here can
        // turn their errors into successes.
        _folder.Write("templates/Coin.json", "{ 'format': 1, 'objects': [ { 'name': 'Coin', 'components': [ { 'type': 'Mover' } ], 'children': [ { 'name': 'Sparkle' } ] } ] }");
        // Exists so that the row for `data/Settings.json` fails because of the extension in the
        // reference and not because the asset is absent.
        _folder.Write("data/Settings.json", "{ 'format': 1, 'type': 'TestSettings' }");
        // An asset that is found but has the wrong type for the `Settings` field. It keeps the
        // type mismatch apart from `data/Nope`, which is not found at all.
        _folder.Write("data/Other.json", "{ 'format': 1, 'type': 'OtherSettings' }");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// `fields` is pasted in as raw text, so a row can hold JSON that an object model could not
    /// express, such as `'Count': 1, 'Count': 2` for the repeated key. The doubled braces are the
    /// escapes of an interpolated string and come out as single ones.
    /// </summary>
    static string With(string type, string fields) => $"{{ 'name': 'X', 'components': [ {{ 'type': '{type}', 'fields': {{ {fields} }} }} ] }}";
    /// <summary>
    /// This wrapper and the two below choose the fixture component by the kind of field under test:
    /// `Mover` for plain values, `Linker` for references and `Sequencer` for records.
    /// </summary>
    static string Mover(string fields) => With("Mover", fields);
    static string Linker(string fields) => With("Linker", fields);
    static string Sequencer(string fields) => With("Sequencer", fields);
    /// <summary>
    /// Makes the added object a template instance. It has no `components` of its own, so errors in
    /// `overrides` are reported under `$.objects[2].overrides[0]`.
    /// </summary>
    static string Coin(string overrides) => $"{{ 'template': 'Coin', 'overrides': [ {overrides} ] }}";

    /// <summary>
    /// Shared ending for asset and template paths with a character outside the set. The dot is such
    /// a character, so the one rule turns away both `../x` and `data/Settings.json`.
    /// </summary>
    const string Unsafe = "it may only hold letters, digits, '_' and '-' in '/'-separated parts";

    /// <summary>
    /// Ranges are tried just past their ends: -1 and 300 for a byte, layer 32 where 31 is the last.
    /// A layer mask accepts signed and unsigned 32-bit spellings, hence its range of -2147483648 to
    /// 4294967295. `1e3` is refused for an integer although it equals 1000, because the spelling
    /// counts. `UI/Panel` is ambiguous since `Base` has two children of that name. `System.IO.File`
    /// is a real .NET type yet unknown here: a type name has to be one the loader knows, not merely
    /// one that exists.
    /// </summary>
    public static TheoryData<string, string> Entries => new()
    {
        // plain values
        { Mover("'_moveSpeed': 'fast'"), Fields + "_moveSpeed: expected a number, found \"fast\"" },
        { Mover("'_moveSpeed': 1e39"), Fields + "_moveSpeed: 1e39 is out of range for float" },
        { Mover("'_speeed': 1"), Fields + "_speeed: type \"Mover\" has no field \"_speeed\"" },
        { Mover("'Count': 3000000000"), Fields + "Count: 3000000000 is out of range for int (-2147483648..2147483647)" },
        { Mover("'Small': 300"), Fields + "Small: 300 is out of range for byte (0..255)" },
        { Mover("'Small': -1"), Fields + "Small: -1 is out of range for byte (0..255)" },
        { Mover("'Big': 1e3"), Fields + "Big: expected an integer, found 1e3" },
        { Mover("'Count': 1.5"), Fields + "Count: expected an integer, found 1.5" },
        { Mover("'Count': null"), Fields + "Count: expected an integer, found null" },
        { Mover("'Flag': 1"), Fields + "Flag: expected true or false, found 1" },
        { Mover("'Letter': 'ab'"), Fields + "Letter: expected a string of one character, found \"ab\"" },
        { Mover("'Label': 5"), Fields + "Label: expected a string, found 5" },
        { Mover("'Mode': 'running'"), Fields + "Mode: expected a Mode (one of Idle, Running, Dead), found \"running\"" },
        { Mover("'Mode': 1"), Fields + "Mode: expected a Mode (one of Idle, Running, Dead), found 1" },
        { Mover("'V3': [1, 2]"), Fields + "V3: expected an array of 3 numbers, found 2 items" },
        { Mover("'V3': [1, 'a', 3]"), Fields + "V3[1]: expected a number, found \"a\"" },
        { Mover("'Turn': { 'x': 1 }"), Fields + "Turn: expected an array of 3 numbers (Euler degrees x, y, z), found an object" },
        { Mover("'Tint': '#12345'"), Fields + "Tint: expected a colour (\"#RRGGBB\", \"#RRGGBBAA\", or [r, g, b] or [r, g, b, a] in 0..1), found \"#12345\"" },
        { Mover("'Tint': [0, 2, 0]"), Fields + "Tint[1]: colour channel 2 is out of range (0..1)" },
        { Mover("'Mask': [3, 32]"), Fields + "Mask[1]: layer 32 is out of range (0..31)" },
        { Mover("'Mask': 5000000000"), Fields + "Mask: 5000000000 is out of range for a layer mask (-2147483648..4294967295)" },
        { Mover("'Numbers': [1, 'x']"), Fields + "Numbers[1]: expected an integer, found \"x\"" },
        { Mover("'Numbers': 5"), Fields + "Numbers: expected an array (List<int>), found 5" },
        { Mover("'Weights': [true]"), Fields + "Weights[0]: expected a number, found true" },
        { Mover("'Count': 1, 'Count': 2"), Fields + "Count: key \"Count\" appears twice" },

        // references
        { Linker("'Target': 'UI/Missing'"), Fields + "Target: no object at path \"UI/Missing\"" },
        { Linker("'Target': 'Nobody'"), Fields + "Target: no object at path \"Nobody\"" },
        { Linker("'Target': 'UI/Panel'"), Fields + "Target: path \"UI/Panel\" is ambiguous: 2 objects named \"Panel\" under \"UI\"" },
        { Linker("'Target': ''"), Fields + "Target: an object path may not be empty in a scene file (it starts with a root object's name)" },
        { Linker("'Target': 5"), Fields + "Target: expected an object path or null, found 5" },
        { Linker("'Mover': 'UI/Menu'"), Fields + "Mover: object \"UI/Menu\" has no component of type Mover" },
        { Linker("'AnyThing': 'UI'"), Fields + "AnyThing: object \"UI\" has no component of type IThing" },
        { Linker("'Exact': 'Player#Foo'"), Fields + "Exact: unknown type \"Foo\"" },
        { Linker("'Exact': 'Player#Mover'"), Fields + "Exact: type \"Mover\" does not fit a value of type Thing" },
        { Linker("'Exact': 'Player#TestSettings'"), Fields + "Exact: type \"TestSettings\" is not a component" },
        { Linker("'Exact': 'UI#Thing'"), Fields + "Exact: object \"UI\" has no component of type Thing" },
        { Linker("'Movers': [ 'Player', 'UI' ]"), Fields + "Movers[1]: object \"UI\" has no component of type Mover" },
        { Linker("'Settings': 'data/Nope'"), Fields + "Settings: no such asset \"data/Nope\"" },
        { Linker("'Settings': 'data/Other'"), Fields + "Settings: asset \"data/Other\" is a OtherSettings, which does not fit a value of type TestSettings" },
        { Linker("'Settings': '../x'"), Fields + "Settings: invalid asset path \"../x\": " + Unsafe },
        { Linker("'Settings': 'data/Settings.json'"), Fields + "Settings: invalid asset path \"data/Settings.json\": " + Unsafe },
        { Linker("'Settings': 'scenes/Broken'"), Fields + "Settings: invalid asset path \"scenes/Broken\": scenes/ holds no data assets" },
        { Linker("'Settings': 'Settings'"), Fields + "Settings: invalid asset path \"Settings\": it names a folder and a file, as in \"data/Settings\"" },
        { Linker("'Settings': { }"), Fields + "Settings: expected an asset path (\"data/Name\") or null, found an object" },
        { Linker("'TemplateRoot': 'template:Nope'"), Fields + "TemplateRoot: no such template \"Nope\"" },
        { Linker("'TemplateRoot': 'template:../x'"), Fields + "TemplateRoot: invalid template path \"../x\": " + Unsafe },
        { Linker("'TemplateMover': 'template:Coin#Thing'"), Fields + "TemplateMover: type \"Thing\" does not fit a value of type Mover" },

        // records
        { Sequencer("'Steps': [ { 'Nme': 'x' } ]"), Fields + "Steps[0].Nme: type \"Step\" has no field \"Nme\"" },
        { Sequencer("'Steps': 'x'"), Fields + "Steps: expected an array (List<Step>), found \"x\"" },
        { Sequencer("'Single': { 'type': 'Mover' }"), Fields + "Single.type: type \"Mover\" does not fit a value of type Step" },
        { Sequencer("'Single': { 'type': 'System.IO.File' }"), Fields + "Single.type: unknown type \"System.IO.File\"" },
        { Sequencer("'Single': 5"), Fields + "Single: expected an object of Step fields, found 5" },
        { Sequencer("'Hidden': { 'X': 1 }"), Fields + "Hidden: type Secret is not in the type registry" },

        // components
        { "{ 'name': 'X', 'components': [ { 'type': 'Foo' } ] }", "$.objects[2].components[0].type: unknown type \"Foo\"" },
        { "{ 'name': 'X', 'components': [ { 'type': 'System.IO.File' } ] }", "$.objects[2].components[0].type: unknown type \"System.IO.File\"" },
        { "{ 'name': 'X', 'components': [ { 'type': 'NotRegistered' } ] }", "$.objects[2].components[0].type: unknown type \"NotRegistered\"" },
        { "{ 'name': 'X', 'components': [ { 'type': 'TestSettings' } ] }", "$.objects[2].components[0].type: type \"TestSettings\" is not a component" },
        { "{ 'name': 'X', 'components': [ { 'type': 'Step' } ] }", "$.objects[2].components[0].type: type \"Step\" is not a component" },
        { "{ 'name': 'X', 'components': [ { 'fields': { } } ] }", "$.objects[2].components[0]: missing \"type\"" },
        { "{ 'name': 'X', 'components': [ { 'type': 'Mover', 'field': { } } ] }",
          "$.objects[2].components[0].field: unknown key \"field\" in a component entry (expected one of type, enabled, fields)" },
        { "{ 'name': 'X', 'components': [ { 'type': 'Mover', 'enabled': 0 } ] }", "$.objects[2].components[0].enabled: expected true or false, found 0" },
        { With("Button", "'OnClick': [ ]"), Fields + "OnClick: \"OnClick\" is a SceneEvent: its calls go in \"bindings\", not in \"fields\"" },

        // objects
        { "{ 'name': 'X', 'posiiton': [0, 0, 0] }",
          "$.objects[2].posiiton: unknown key \"posiiton\" in an object entry (expected one of name, active, tag, layer, position, rotation, scale, components, children)" },
        { "{ 'active': true }", "$.objects[2]: missing \"name\"" },
        { "{ 'name': 'A/B' }", "$.objects[2].name: object name \"A/B\" may not hold '/' or '#'" },
        { "{ 'name': '' }", "$.objects[2].name: an object name may not be empty" },
        { "{ 'name': 'X', 'name': 'Y' }", "$.objects[2].name: key \"name\" appears twice" },
        { "{ 'name': 'X', 'layer': 40 }", "$.objects[2].layer: layer 40 is out of range (0..31)" },
        { "{ 'name': 'X', 'layer': -1 }", "$.objects[2].layer: layer -1 is out of range (0..31)" },
        { "{ 'name': 'X', 'active': 'yes' }", "$.objects[2].active: expected true or false, found \"yes\"" },
        { "{ 'name': 'X', 'tag': 3 }", "$.objects[2].tag: expected a string, found 3" },
        { "{ 'name': 'X', 'rotation': [0, 90] }", "$.objects[2].rotation: expected an array of 3 numbers, found 2 items" },
        { "{ 'name': 'X', 'children': { } }", "$.objects[2].children: expected an array, found an object" },
        { "{ 'name': 'X', 'children': [ 'Y' ] }", "$.objects[2].children[0]: expected an object entry (an object), found \"Y\"" },

        // template instances
        { "{ 'template': 'Coin', 'components': [ ] }",
          "$.objects[2].components: unknown key \"components\" in a template instance (expected one of template, name, active, tag, layer, position, rotation, scale, overrides)" },
        { "{ 'template': 5 }", "$.objects[2].template: expected a string, found 5" },
        { Coin("{ 'path': 'Nope', 'active': false }"), "$.objects[2].overrides[0].path: no object at path \"Nope\" in the template instance" },
        { Coin("{ 'path': '', 'component': 'Thing', 'fields': { } }"), "$.objects[2].overrides[0].component: the instance root has no component of type Thing" },
        { Coin("{ 'path': 'Sparkle', 'component': 'Mover', 'enabled': false }"), "$.objects[2].overrides[0].component: object \"Sparkle\" has no component of type Mover" },
        { Coin("{ 'path': '' }"), "$.objects[2].overrides[0]: an override sets nothing: give \"active\", or \"component\" with \"enabled\" or \"fields\"" },
        { Coin("{ 'path': '', 'active': true, 'fields': { } }"), "$.objects[2].overrides[0]: \"fields\" needs \"component\" to name the component it is for" },
        { Coin("{ 'path': '', 'component': 'Mover' }"), "$.objects[2].overrides[0]: \"component\" needs \"enabled\" or \"fields\" to change" },
        { Coin("{ 'path': '', 'component': 'Mover', 'fields': { 'Count': 'x' } }"), "$.objects[2].overrides[0].fields.Count: expected an integer, found \"x\"" },
        { Coin("{ 'path': '', 'component': 'Mover', 'fields': { 'Target': 'UI/Menu' } }"), "$.objects[2].overrides[0].fields.Target: type \"Mover\" has no field \"Target\"" },
        { Coin("{ 'active': false }"), "$.objects[2].overrides[0]: missing \"path\"" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_broken_entry_is_one_error_at_its_json_path(string entry, string expected)
    {
        // The entry goes last, so `Base` keeps indexes 0 and 1. Another object in `Base` would
        // shift the index in the expected paths.
        _folder.Scene("Broken", Base + ", " + entry);

        var result = _folder.Library().LoadScene("Broken");

        // The two objects of `Base` are sound, so an empty list shows that a scene with an error
        // is given up whole and not loaded in part.
        Assert.Empty(result.Roots);
        // The file name is added here, which lets a row state just the JSON path and the message.
        // Comparing the complete list also catches a second error that follows from the first,
        // which a search for the expected line would let through.
        Assert.Equal(new[] { "scenes/Broken.json:" + expected }, result.Errors);
    }

    /// <summary>
    /// Here `$` is the top of the file and there is no `Base`, so the bad entry in the last row is
    /// at index 0. The format must be the number 1: the string `'1'` has the wrong kind and 2 is a
    /// number this build does not read, which give two different messages. Apart from the fault
    /// under test, a row stays valid, so that one message is all it can cause.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "[ ]", "$: expected a scene file (an object), found an array" },
        { "{ 'objects': [ ] }", "$: missing \"format\" (this build reads format 1)" },
        { "{ 'format': 2, 'objects': [ ] }", "$.format: unsupported format 2 (this build reads format 1)" },
        { "{ 'format': '1', 'objects': [ ] }", "$.format: expected a format number, found \"1\"" },
        { "{ 'format': 1 }", "$: missing \"objects\"" },
        { "{ 'format': 1, 'objects': { } }", "$.objects: expected an array of objects, found an object" },
        { "{ 'format': 1, 'objects': [ ], 'bindingz': [ ] }", "$.bindingz: unknown key \"bindingz\" in a scene file (expected one of format, objects, bindings)" },
        { "{ 'format': 1, 'objects': [ ], 'bindings': { } }", "$.bindings: expected an array, found an object" },
        { "{ 'format': 1, 'objects': [ 5 ] }", "$.objects[0]: expected an object entry (an object), found 5" },
    };

    /// <summary>
    /// Same checks as for the entries, but the row is the entire file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void A_broken_file_is_one_error(string file, string expected)
    {
        // `Write` is used because `Scene` takes object entries and bindings, not the outer object.
        // A top-level array, a missing `format` or a misspelt `bindings` key needs control over
        // the full text.
        _folder.Write("scenes/Broken.json", file);

        var result = _folder.Library().LoadScene("Broken");

        Assert.Empty(result.Roots);
        // Exact equality again, so the row for a missing `format` also shows that the empty
        // `objects` array beside it raises no complaint.
        Assert.Equal(new[] { "scenes/Broken.json:" + expected }, result.Errors);
    }
}
