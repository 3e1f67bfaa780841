/*
 * Checks what an asset library's ValidateAll reports for small asset folders written on the spot.
 * A test writes JSON files and scenes into its AssetFolder, builds a library over it and compares
 * the errors, strings of the form file:$.json.path: message, with the expected ones. xUnit creates
 * a new instance of the class for each test and disposes it afterwards, so no test sees another's
 * files.
 */
namespace AmmoRush.Tests.Files;

public class ValidateAllTests : IDisposable
{
    readonly AssetFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Rule_breaks_are_reported_with_file_and_json_path_sorted_by_file()
    {
        // Min 11 breaks the rule against the default Max of 10, so the template itself is at
        // fault. The three gates in the scene below show where such an error is reported.
        _folder.Write("templates/Gate.json", "{ 'format': 1, 'objects': [ { 'name': 'Gate', 'components': [ { 'type': 'Rules', 'fields': { 'Min': 11 } } ] } ] }");
        _folder.Write("data/Settings.json", "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Lives': 0, 'First': { 'Time': -1 } } }");
        // Gate 1 inherits the broken values without adding a second error. Gate 2 raises Max to
        // 20, so 11 fits and nothing is reported. Gate 3 lowers Max to 3, and the error lands on
        // its override at Min, a field the override does not set itself.
        _folder.Scene("Level", """
            { 'name': 'Fine', 'components': [ { 'type': 'Rules' } ] },
            { 'name': 'Flow', 'components': [ { 'type': 'Mover' }, { 'type': 'Sequencer', 'fields': { 'Steps': [ { 'Time': 1 }, { 'Time': -2 } ] } } ] },
            { 'name': 'Holder', 'children': [ { 'name': 'Bad', 'components': [ { 'type': 'Rules', 'fields': { 'Min': 5, 'Max': 1 } } ] } ] },
            { 'template': 'Gate', 'name': 'Gate 1' },
            { 'template': 'Gate', 'name': 'Gate 2', 'overrides': [ { 'path': '', 'component': 'Rules', 'fields': { 'Max': 20 } } ] },
            { 'template': 'Gate', 'name': 'Gate 3', 'overrides': [ { 'path': '', 'component': 'Rules', 'fields': { 'Max': 3 } } ] }
            """);
        // The link leads to settings that break two rules, yet Clean.json must stay out of the
        // list: those errors belong to data/Settings.json.
        _folder.Scene("Clean", "{ 'name': 'A', 'components': [ { 'type': 'Linker', 'fields': { 'Settings': 'data/Settings' } } ] }");

        var errors = _folder.Library().ValidateAll();

        Assert.Equal(new[]
        {
            "data/Settings.json:$.fields.Lives: must be at least 1, but is 0",
            "data/Settings.json:$.fields.First.Time: must not be negative, but is -1",
            "scenes/Level.json:$.objects[1].components[1].fields.Steps[1].Time: must not be negative, but is -2",
            "scenes/Level.json:$.objects[2].children[0].components[0].fields.Min: must not exceed Max (1), but is 5",
            "scenes/Level.json:$.objects[5].overrides[0].fields.Min: must not exceed Max (3), but is 11",
            "templates/Gate.json:$.objects[0].components[0].fields.Min: must not exceed Max (10), but is 11",
        }, errors);
    }

    [Fact]
    public void Load_errors_of_every_file_kind_are_collected_once_and_fonts_are_skipped()
    {
        _folder.Write("templates/Broken.json", "{ 'format': 1, 'objects': [ { 'name': 'B', 'components': [ { 'type': 'Foo' } ] } ] }");
        // Both scenes get an error at their own reference, while the unknown type behind it is
        // listed once, under templates/Broken.json.
        _folder.Scene("One", "{ 'template': 'Broken' }");
        _folder.Scene("Two", "{ 'template': 'Broken' }");
        _folder.Write("sounds/Shot.json", "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Speed': 'loud' } }");
        // Text that is no JSON shows that fonts are not parsed here, as an attempt would add an
        // error to the exact list below.
        _folder.Write("fonts/Main.json", "not json at all");
        _folder.Write("scenes/My Level.json", "{ 'format': 1, 'objects': [ ] }");
        _folder.Write("Loose.json", "{ }");
        _folder.Write("data/readme.txt", "not a json file");

        var errors = _folder.Library().ValidateAll();

        Assert.Equal(new[]
        {
            "Loose.json:$: files at the top of the assets folder are never read; put it in a folder such as data/",
            "scenes/My Level.json:$: this file cannot be named in a load: its name \"My Level\" may only hold letters, digits, '_' and '-' in '/'-separated parts",
            "scenes/One.json:$.objects[0].template: template \"Broken\" did not load",
            "scenes/Two.json:$.objects[0].template: template \"Broken\" did not load",
            "sounds/Shot.json:$.fields.Speed: expected a number, found \"loud\"",
            "templates/Broken.json:$.objects[0].components[0].type: unknown type \"Foo\"",
        }, errors);
    }

    /// <summary>
    /// The walk has to stop at a file already on its path. From A it goes A, B, A, and the error
    /// sits in B, whose reference closes the circle; from B it sits in A.
    /// </summary>
    [Fact]
    public void A_template_cycle_is_reported_without_overflowing()
    {
        _folder.Write("templates/A.json", "{ 'format': 1, 'objects': [ { 'template': 'B' } ] }");
        _folder.Write("templates/B.json", "{ 'format': 1, 'objects': [ { 'template': 'A' } ] }");

        var errors = _folder.Library().ValidateAll();

        Assert.Contains("templates/B.json:$.objects[0].template: template cycle: templates/A.json -> templates/B.json -> templates/A.json", errors);
        Assert.Contains("templates/A.json:$.objects[0].template: template cycle: templates/B.json -> templates/A.json -> templates/B.json", errors);
    }

    [Fact]
    public void A_clean_folder_has_no_errors_and_lists_its_scenes()
    {
        _folder.Scene("Level1", "{ 'name': 'A' }");
        _folder.Scene("showcase/Ragdoll", "{ 'name': 'B' }");
        _folder.Scene("Boot", "{ 'name': 'C' }");
        // The space keeps this file out of SceneNames, and it accounts for the single error
        // expected at the end.
        _folder.Write("scenes/Not valid.json", "{ }");

        var library = _folder.Library();

        Assert.Equal(new[] { "Boot", "Level1", "showcase/Ragdoll" }, library.SceneNames());
        Assert.Single(library.ValidateAll());
    }
}
