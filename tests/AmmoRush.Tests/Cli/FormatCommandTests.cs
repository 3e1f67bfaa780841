/*
 * Runs the `format` command in process on a throwaway assets folder, then runs ContentFormatter
 * directly on the shipped assets. xUnit builds a new instance for each test case, so the
 * constructor lays down the same starting files each time and Dispose clears them. Run puts
 * --assets before the given arguments and hands back the exit code with both outputs. The second
 * class shares no state with the first: one test formats shipped content without writing, the
 * other rewrites a temporary copy and compares what both trees load to.
 */
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Tests.Files;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Cli;

/// <summary>`format` over a small assets folder: what it rewrites, what it reports and what it leaves alone.</summary>
public class FormatCommandTests : IDisposable
{
    /// <summary>
    /// Loads, but is not canonical: formatting drops the position of zeros. The single quotes keep
    /// the literal readable; FileFixtures.J turns the text into what is expected on disk.
    /// </summary>
    const string Messy = "{ 'format': 1, 'objects': [ { 'name': 'A', 'position': [0, 0, 0], 'components': [ { 'type': 'MeshRenderer', 'fields': { 'CastsBlobShadow': true, 'Material': 'materials/M' } } ] } ] }";
    /// <summary>
    /// Well-formed, yet it cannot load because of its layer, so the formatter has to report it and
    /// leave its text as it was.
    /// </summary>
    const string Broken = "{ 'format': 1, 'objects': [ { 'name': 'B', 'layer': 40 } ] }";
    const string BrokenError = "scenes/Broken.json:$.objects[0].layer: layer 40 is out of range (0..31)";

    readonly AssetFolder _folder = new();

    public FormatCommandTests()
    {
        _folder.Write("scenes/Messy.json", Messy)
            .Write("scenes/Broken.json", Broken)
            .Write("materials/M.json", "{ 'format': 1, 'type': 'Material', 'fields': { 'Colour': '#FFFFFF', 'Transparent': true } }")
            .Write("fonts/Ignored.json", "not even JSON");
    }

    (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AmmoRush.Cli.CommandLine.Run(new[] { "--assets", _folder.Root }.Concat(args).ToArray(), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    string Read(string file) => File.ReadAllText(Path.Combine(_folder.Root, file));

    static string[] LinesOf(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Check_lists_the_files_that_are_not_canonical_and_the_errors_writes_nothing_and_exits_1()
    {
        // Reads the contents up front, so a file added, removed or altered by --check makes the
        // two lists differ.
        var before = Directory.GetFiles(_folder.Root, "*", SearchOption.AllDirectories).Select(File.ReadAllText).ToList();

        var (code, output, _) = Run("format", "--check");

        Assert.Equal(1, code);
        // Errors share standard output with the names of the files to change, in one list ordered
        // by path. The font file is absent although it is no JSON, because it does not count as
        // content.
        Assert.Equal(new[] { "materials/M.json", BrokenError, "scenes/Messy.json" }, LinesOf(output));
        Assert.Equal(before, Directory.GetFiles(_folder.Root, "*", SearchOption.AllDirectories).Select(File.ReadAllText));
    }

    [Fact]
    public void Format_rewrites_what_loads_leaves_a_broken_file_as_it_is_and_then_check_finds_only_that()
    {
        var (code, output, _) = Run("format");

        Assert.Equal(1, code);
        Assert.Equal(new[] { "materials/M.json", BrokenError, "scenes/Messy.json" }, LinesOf(output));
        Assert.Equal(FileFixtures.J(Broken), Read("scenes/Broken.json"));
        // The Colour given in the input is left out while Transparent is kept, and the text ends
        // in a line feed.
        Assert.Equal("{\n  \"format\": 1,\n  \"type\": \"Material\",\n  \"fields\": {\n    \"Transparent\": true\n  }\n}\n", Read("materials/M.json"));
        Assert.DoesNotContain("position", Read("scenes/Messy.json"));
        // Nothing with the .formatting suffix may stay behind once the command has ended.
        Assert.Empty(Directory.GetFiles(_folder.Root, "*.formatting", SearchOption.AllDirectories));

        File.Delete(Path.Combine(_folder.Root, "scenes/Broken.json"));
        // With the broken file gone the rest is canonical, so repeated runs print nothing and exit
        // 0.
        Assert.Equal((0, ""), (Run("format", "--check").Code, Run("format", "--check").Out));
        Assert.Equal((0, ""), (Run("format").Code, Run("format").Out));
    }

    [Fact]
    public void Named_files_are_the_only_ones_formatted_given_below_the_folder_or_by_their_own_path()
    {
        var (code, output, _) = Run("format", "scenes/Messy.json");

        Assert.Equal(0, code);
        Assert.Equal("scenes/Messy.json\n", output);
        // Formatting would have removed Colour, so finding it shows that M.json was not touched.
        // The quotes are swapped to match the literal.
        Assert.Contains("'Colour'", Read("materials/M.json").Replace('"', '\''));

        // The pattern `is var r` keeps the result of a single run. Running twice would fail here,
        // since the second run finds the file canonical and prints nothing.
        Assert.Equal((0, "materials/M.json\n"), (Run("format", Path.Combine(_folder.Root, "materials", "M.json")) is var r ? (r.Code, r.Out) : default));
        Assert.Equal(1, Run("format", "--check", "scenes/Broken.json").Code);
    }

    [Theory]
    [InlineData("outside", "is not inside the assets folder")]
    [InlineData("scenes/Nowhere.json", "no such file")]
    [InlineData("fonts/Ignored.json", "is no scene, template or data file")]
    public void A_file_argument_that_is_no_content_of_the_folder_exits_2_in_one_line_and_changes_nothing(string argument, string reason)
    {
        // The file has valid content, so its place beside the assets folder is the reason to
        // refuse it. Its path is known at run time, hence the word "outside" in the test data.
        var outside = Path.Combine(_folder.Parent, "Outside.json");
        File.WriteAllText(outside, FileFixtures.J(Messy));
        var messy = Read("scenes/Messy.json");

        // A good file comes first on purpose: it must stay unformatted, which shows that the
        // arguments are checked before anything is written.
        var (code, _, error) = Run("format", "scenes/Messy.json", argument == "outside" ? outside : argument);

        Assert.Equal(2, code);
        Assert.Contains(reason, Assert.Single(LinesOf(error)));
        Assert.Equal(messy, Read("scenes/Messy.json"));
        Assert.Equal(FileFixtures.J(Messy), File.ReadAllText(outside));
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>The formatter over the shipped assets.</summary>
public class ShippedAssetFormatTests : IDisposable
{
    readonly string _copy = Directory.CreateTempSubdirectory("ammorush-format-").FullName;

    static AssetLibrary Library(string root) => new(root, AmmoRush.GameTypes.CreateRegistry(), new Log());

    [Fact]
    public void Every_shipped_content_file_is_canonical()
    {
        var library = Library(GameHarness.AssetsDir);
        var formatter = new ContentFormatter(library);

        // Format only computes a result and Write is not called, so the shipped files stay as they
        // are while problems are gathered into one message.
        var notCanonical = library.ContentFiles().Select(formatter.Format).Where(r => !r.Ok || r.Changed)
            .Select(r => r.Ok ? $"{r.File}: not canonical (run `ammorush --assets assets format`)" : string.Join('\n', r.Errors)).ToList();

        Assert.True(notCanonical.Count == 0, string.Join('\n', notCanonical));
    }

    [Fact]
    public void Formatting_every_shipped_file_changes_nothing_any_scene_template_or_asset_loads_to()
    {
        // Relative paths are kept, so a name listed by one library finds the matching file in the
        // other.
        foreach (var file in Directory.GetFiles(GameHarness.AssetsDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_copy, Path.GetRelativePath(GameHarness.AssetsDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var copy = Library(_copy);
        var formatter = new ContentFormatter(copy);
        foreach (var file in copy.ContentFiles())
        {
            var result = formatter.Format(file);
            Assert.True(result.Ok, string.Join('\n', result.Errors));
            formatter.Write(result);
        }

        // New libraries are built after the rewrite, so nothing read while formatting can take
        // part in the comparison.
        var original = Library(GameHarness.AssetsDir);
        var formatted = Library(_copy);
        foreach (var file in original.ContentFiles())
        {
            var difference = ContentFormatterTests.LoadDifference(original, formatted, file);
            Assert.True(difference is null, $"{file}: {difference}");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_copy, recursive: true); } catch (IOException) { }
    }
}
