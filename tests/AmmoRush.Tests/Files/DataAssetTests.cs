/*
 * Checks how the asset library loads data asset files: JSON whose type names a DataAsset class and
 * whose fields may hold records or point at templates and further assets. The tests write files
 * into an AssetFolder, open a library over it and compare the loaded object or the list of error
 * lines. Expected errors read as file, JSON path, then message, and are matched as exact text, so
 * a reworded message breaks them. xUnit creates a new instance of the class for each test case, so
 * no case sees another's files.
 */
namespace AmmoRush.Tests.Files;

public class DataAssetTests : IDisposable
{
    readonly AssetFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void An_asset_is_read_once_with_its_path_and_fields_and_shared()
    {
        _folder.Write("data/Settings.json", """
            { 'format': 1, 'type': 'TestSettings',
              'fields': { 'Lives': 7, 'First': { 'Name': 'intro', 'Time': 2 }, 'TemplateRoot': 'template:Coin', 'Other': 'data/Other' } }
            """);
        _folder.Write("data/Other.json", "{ 'format': 1, 'type': 'OtherSettings', 'fields': { 'X': 4 } }");
        _folder.Write("templates/Coin.json", "{ 'format': 1, 'objects': [ { 'name': 'Coin' } ] }");
        // Linker.Settings gives the scene a second route to the asset, which the last sharing
        // check below relies on.
        _folder.Scene("A", "{ 'name': 'L', 'components': [ { 'type': 'Linker', 'fields': { 'Settings': 'data/Settings' } } ] }");
        var library = _folder.Library();

        var asset = library.LoadAsset<TestSettings>("data/Settings");

        Assert.Equal("data/Settings", asset.AssetPath);
        // Speed is left out of the file, so 1 is the initializer in TestSettings, while Lives 7
        // replaces its default of 3.
        Assert.Equal((7, 1f, "intro", 2f), (asset.Lives, asset.Speed, asset.First!.Name, asset.First.Time));
        Assert.Same(library.LoadTemplate("Coin"), asset.TemplateRoot);
        Assert.Equal(("data/Other", 4), (asset.Other!.AssetPath, asset.Other.X));
        Assert.Same(asset, library.LoadAsset<TestSettings>("data/Settings"));
        Assert.Same(asset, library.LoadScene("A").Roots[0].GetComponent<Linker>()!.Settings);
    }

    [Fact]
    public void Asking_for_the_wrong_type_is_an_error_and_the_throwing_form_throws()
    {
        _folder.Write("sounds/Shot.json", "{ 'format': 1, 'type': 'OtherSettings' }");
        var library = _folder.Library();

        Assert.False(library.TryLoadAsset<TestSettings>("sounds/Shot", out _, out var errors));

        Assert.Equal(new[] { "sounds/Shot.json:$.type: asset \"sounds/Shot\" is a OtherSettings, not a TestSettings" }, errors);
        Assert.Throws<InvalidDataException>(() => library.LoadAsset<TestSettings>("sounds/Shot"));
        // Only the requested type was wrong: the same library still loads the file when asked for
        // the type it declares.
        Assert.NotNull(library.LoadAsset<OtherSettings>("sounds/Shot"));
    }

    /// <summary>
    /// Pairs a file's content with its error, without the "data/Broken.json:" prefix that the test
    /// adds. The last row makes the file name itself, so it works only while the test writes it to
    /// that path.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ 'format': 1, 'type': 'Mover' }", "$.type: type \"Mover\" is not a data asset" },
        { "{ 'format': 1, 'type': 'System.IO.File' }", "$.type: unknown type \"System.IO.File\"" },
        { "{ 'format': 1, 'fields': { } }", "$: missing \"type\"" },
        { "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Lifes': 1 } }", "$.fields.Lifes: type \"TestSettings\" has no field \"Lifes\"" },
        { "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'TemplateRoot': 'Player' } }", "$.fields.TemplateRoot: a data asset holds no objects: name a template as \"template:<path>\"" },
        { "{ 'format': 1, 'type': 'TestSettings', 'fields': 3 }", "$.fields: expected an object of TestSettings field values, found 3" },
        { "{ 'format': 1, 'type': 'TestSettings', 'objects': [ ] }", "$.objects: unknown key \"objects\" in a data asset file (expected one of format, type, fields)" },
        { "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Other': 'data/Broken' } }", "$.fields.Other: asset cycle: data/Broken.json -> data/Broken.json" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_asset_file_is_one_error_and_is_not_cached(string file, string expected)
    {
        _folder.Write("data/Broken.json", file);
        var library = _folder.Library();

        Assert.False(library.TryLoadAsset<TestSettings>("data/Broken", out _, out var errors));
        Assert.Equal(new[] { "data/Broken.json:" + expected }, errors);

        // The same library picks up the repaired file without a call to Forget, which shows that
        // the failure left nothing behind. A fresh library here would pass even if failures were
        // cached.
        _folder.Write("data/Broken.json", "{ 'format': 1, 'type': 'TestSettings' }");
        Assert.True(library.TryLoadAsset<TestSettings>("data/Broken", out _, out _));
    }

    [Fact]
    public void Assets_that_need_each_other_are_a_cycle_not_a_stack_overflow()
    {
        _folder.Write("data/A.json", "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Other': 'data/B' } }");
        _folder.Write("data/B.json", "{ 'format': 1, 'type': 'OtherSettings', 'fields': { 'Back': 'data/A' } }");

        Assert.False(_folder.Library().TryLoadAsset<TestSettings>("data/A", out _, out var errors));

        // The innermost failure comes first: A starts B, B asks for A while A is still loading,
        // and only then does A report that B did not load. The comparison covers this order.
        Assert.Equal(new[]
        {
            "data/B.json:$.fields.Back: asset cycle: data/A.json -> data/B.json -> data/A.json",
            "data/A.json:$.fields.Other: asset \"data/B\" did not load",
        }, errors);
    }

    [Fact]
    public void A_missing_asset_names_its_file()
    {
        Assert.False(_folder.Library().TryLoadAsset<TestSettings>("data/Nope", out _, out var errors));

        // The error adds .json to the path asked for and points at "$", the document root, since
        // there is no content to point into.
        Assert.Equal(new[] { "data/Nope.json:$: no such asset \"data/Nope\"" }, errors);
    }
}
