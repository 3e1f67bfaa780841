/*
 * Tries to lead AssetLibrary out of its root, first by malformed names and then by symbolic links
 * under names that are well formed. The constructor puts loadable files beside the assets folder,
 * so a load that got out would succeed instead of failing for want of a file. The refusals are
 * compared by their whole text, which shows that the intended rule refused the name. The last two
 * tests guard the other side: links that stay inside, and a root that is itself reached through a
 * link, must go on working.
 */
namespace AmmoRush.Tests.Files;

/// <summary>No name in a call or a file can make the library open anything outside the assets folder.</summary>
public class AssetPathSafetyTests : IDisposable
{
    const string Unsafe = "it may only hold letters, digits, '_' and '-' in '/'-separated parts";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the files or
    /// links of another.
    /// </summary>
    readonly AssetFolder _folder = new();

    public AssetPathSafetyTests()
    {
        // A valid scene and asset just outside the assets folder: reading them would be a leak.
        File.WriteAllText(Path.Combine(_folder.Parent, "x.json"), FileFixtures.J("{ 'format': 1, 'objects': [ { 'name': 'Outside' } ] }"));
        // The folder links below point here, to a settings asset and a scene that would both load
        // if they were followed.
        Directory.CreateDirectory(Path.Combine(_folder.Parent, "outside"));
        File.WriteAllText(Path.Combine(_folder.Parent, "outside", "Settings.json"), FileFixtures.J("{ 'format': 1, 'type': 'TestSettings' }"));
        File.WriteAllText(Path.Combine(_folder.Parent, "outside", "Level.json"), FileFixtures.J("{ 'format': 1, 'objects': [ { 'name': 'Outside' } ] }"));
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each name comes with the reason expected for it. A leading, doubled or trailing slash counts
    /// as an empty part, "Level1.json" fails on its dot, and 201 letters are one more than allowed.
    /// </summary>
    public static TheoryData<string, string> BadNames => new()
    {
        { "../x", Unsafe },
        { "../../x", Unsafe },
        { "/etc/passwd", "it has an empty part" },
        { "a\\b", Unsafe },
        { "..\\x", Unsafe },
        { "a//b", "it has an empty part" },
        { "a/", "it has an empty part" },
        { "Level1.json", Unsafe },
        { "a/./b", Unsafe },
        { "C:x", Unsafe },
        { "", "it is empty" },
        { new string('a', 201), "it is longer than 200 characters" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Unsafe_names_are_refused_by_every_load(string name, string why)
    {
        var library = _folder.Library();

        var scene = library.LoadScene(name);
        Assert.False(library.TryLoadTemplate(name, out _, out var templateErrors));
        Assert.False(library.TryLoadAsset<TestSettings>(name, out _, out var assetErrors));

        Assert.Empty(scene.Roots);
        // The place named before the colon is a folder and not a file: scenes, templates, or "."
        // for assets, whose names start at the root.
        Assert.Equal($"scenes:$: invalid scene name {Quoted(name)}: {why}", Assert.Single(scene.Errors));
        Assert.Equal($"templates:$: invalid template path {Quoted(name)}: {why}", Assert.Single(templateErrors));
        Assert.Equal($".:$: invalid asset path {Quoted(name)}: {why}", Assert.Single(assetErrors));
    }

    /// <summary>
    /// Builds the name as the error shows it. The cut to 60 characters comes before the backslashes
    /// are doubled, so it counts characters of the real name: the 201 letters become 60 and an
    /// ellipsis, and a\b is shown with two backslashes.
    /// </summary>
    static string Quoted(string name)
    {
        var shown = name.Length > 60 ? name[..60] + "…" : name;
        return "\"" + shown.Replace("\\", "\\\\") + "\"";
    }

    [Fact]
    public void A_file_link_that_leads_outside_is_refused()
    {
        Directory.CreateDirectory(Path.Combine(_folder.Root, "scenes"));
        // "Evil" is a valid name, so only the check of where the link leads can refuse it.
        File.CreateSymbolicLink(Path.Combine(_folder.Root, "scenes", "Evil.json"), Path.Combine(_folder.Parent, "x.json"));

        var result = _folder.Library().LoadScene("Evil");

        Assert.Empty(result.Roots);
        Assert.Equal(new[] { "scenes/Evil.json:$: scene path \"Evil\" leads outside the assets folder through a link" }, result.Errors);
    }

    [Fact]
    public void A_folder_link_that_leads_outside_is_refused_for_assets_and_in_fields()
    {
        Directory.CreateDirectory(Path.Combine(_folder.Root, "data"));
        Directory.CreateSymbolicLink(Path.Combine(_folder.Root, "data", "linked"), Path.Combine(_folder.Parent, "outside"));
        // Here the scenes folder itself is the link, so Level.json looks like an ordinary file
        // inside it.
        Directory.CreateSymbolicLink(Path.Combine(_folder.Root, "scenes"), Path.Combine(_folder.Parent, "outside"));
        _folder.Write("templates/T.json", "{ 'format': 1, 'objects': [ { 'name': 'T', 'components': [ { 'type': 'Linker', 'fields': { 'Settings': 'data/linked/Settings' } } ] } ] }");
        var library = _folder.Library();

        Assert.False(library.TryLoadAsset<TestSettings>("data/linked/Settings", out _, out var direct));
        Assert.False(library.TryLoadTemplate("T", out _, out var viaField));
        var scene = library.LoadScene("Level");

        Assert.Equal(new[] { "data/linked/Settings.json:$: asset path \"data/linked/Settings\" leads outside the assets folder through a link" }, direct);
        // Reached through a field, the same refusal is reported at that field in the template,
        // which is where an author would have to change it.
        Assert.Equal(new[] { "templates/T.json:$.objects[0].components[0].fields.Settings: asset path \"data/linked/Settings\" leads outside the assets folder through a link" }, viaField);
        Assert.Equal(new[] { "scenes/Level.json:$: scene path \"Level\" leads outside the assets folder through a link" }, scene.Errors);
        // Listing must leave out the linked scene too, or it would offer a name that cannot be
        // loaded.
        Assert.Empty(library.SceneNames());
    }

    [Fact]
    public void A_link_that_stays_inside_the_folder_is_followed()
    {
        _folder.Write("data/real/Settings.json", "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Lives': 9 } }");
        Directory.CreateSymbolicLink(Path.Combine(_folder.Root, "data", "alias"), Path.Combine(_folder.Root, "data", "real"));

        var asset = _folder.Library().LoadAsset<TestSettings>("data/alias/Settings");

        // The 9 is written only in data/real/Settings.json, so it shows that the alias was
        // followed.
        Assert.Equal(9, asset.Lives);
    }

    [Fact]
    public void An_assets_folder_reached_through_a_link_still_works()
    {
        _folder.Scene("Level", "{ 'name': 'Inside' }");
        var linkedRoot = Path.Combine(_folder.Parent, "assets-link");
        Directory.CreateSymbolicLink(linkedRoot, _folder.Root);

        // The scene's real path lies under the assets folder and not under assets-link, so
        // comparing it with a root whose own link was not resolved would refuse it.
        var result = new AmmoRush.Engine.Files.AssetLibrary(linkedRoot, FileFixtures.Registry(), new AmmoRush.Engine.Logging.Log()).LoadScene("Level");

        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Assert.Equal("Inside", result.Roots[0].Name);
    }
}
