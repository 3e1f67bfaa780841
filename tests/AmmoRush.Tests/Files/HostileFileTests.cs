/*
 * Feeds the asset library input that is malformed, unbounded or not a regular file, and checks
 * that a load ends with a precise error. Loads that could block or run on go through Bounded,
 * which gives them their own thread and a time limit. The limit tests generate chains, trees or
 * oversized files just past a bound, and several then load a smaller part of the same shape to
 * show that the bound does not refuse valid content. Cases that need pipes or devices use
 * DeviceTheory, which skips them where those cannot be made.
 */
using System.Diagnostics;
using System.Text;
using AmmoRush.Engine.Files;

namespace AmmoRush.Tests.Files;

/// <summary>
/// Files that once crashed, hung or filled memory: text that is no UTF-8, a pipe or a device
/// where a file should be, templates chained or copied past every sane size. Each is refused
/// with an error line and the load returns.
/// </summary>
public class HostileFileTests : IDisposable
{
    readonly AssetFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Runs a load on a thread of its own, so that a load that never returns fails the test instead of stopping the run.</summary>
    static T Bounded<T>(Func<T> load)
    {
        T result = default!;
        Exception? thrown = null;
        // The exception is caught on the worker because an unhandled one there would end the whole
        // test process. A background thread does not keep the process alive if the load hangs.
        var thread = new Thread(() =>
        {
            try { result = load(); }
            catch (Exception e) { thrown = e; }
        })
        { IsBackground = true };
        thread.Start();
        // Join must come before result and thrown are read: it waits for the worker to finish and
        // makes its writes visible here.
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the load did not return");
        // The load's own exception arrives only as text inside an XunitException, so a caller
        // cannot assert on its type.
        if (thrown is not null) throw new Xunit.Sdk.XunitException($"the load threw {thrown}");
        return result;
    }

    // "~" stands for a byte that starts no UTF-8 sequence.
    public static TheoryData<string, string, string> BadText => new()
    {
        { "scenes/S.json", "{ 'format': 1, 'objects': [ { 'name': 'A~' } ] }", "scenes/S.json:$.objects[0].name: invalid UTF-8" },
        { "scenes/S.json", "{ 'format': 1, 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Mover', 'fields': { 'Numbers': [1], 'Label': 'x~y' } } ] } ] }",
            "scenes/S.json:$.objects[0].components[0].fields.Label: invalid UTF-8" },
        { "scenes/S.json", "{ 'format': 1, 'objects': [ { 'name': 'A' }, { 'name': 'B', 'tag~': 'x' } ] }", "scenes/S.json:$.objects[1]: invalid UTF-8 in a key" },
        { "scenes/S.json", "{ 'format': 1, 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Sequencer', 'fields': { 'Steps': [ { 'Name': 'a' }, { 'Name': '~' } ] } } ] } ] }",
            "scenes/S.json:$.objects[0].components[0].fields.Steps[1].Name: invalid UTF-8" },
        { "scenes/S.json", "{ 'format': 1, 'objects': [ { 'name': 'A\\ud800' } ] }", "scenes/S.json:$.objects[0].name: invalid text: an escaped unpaired surrogate" },
        { "scenes/S.json", "{ 'format': 1, 'objects': [ { 'name': '\\u00e9~' } ] }", "scenes/S.json:$.objects[0].name: invalid UTF-8" },
        { "data/Settings.json", "{ 'format': 1, 'type': 'TestSettings~', 'fields': { } }", "data/Settings.json:$.type: invalid UTF-8" },
        { "templates/Coin.json", "{ 'format': 1, 'objects': [ { 'name': 'Coin', 'children': [ { 'name': '~' } ] } ] }", "templates/Coin.json:$.objects[0].children[0].name: invalid UTF-8" },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void Text_that_is_no_UTF8_is_an_error_at_its_path(string file, string json, string expected)
    {
        // The swap is done on encoded bytes because a C# string cannot carry a lone 0xFF through
        // UTF-8 encoding. "~" is the single byte 0x7E, which never occurs inside a multi-byte
        // UTF-8 sequence, so only literal tildes change.
        var bytes = Encoding.UTF8.GetBytes(FileFixtures.J(json)).Select(b => b == (byte)'~' ? (byte)0xFF : b).ToArray();
        var full = Path.Combine(_folder.Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);

        // ValidateAll is used because the rows break scenes, templates and data assets alike, and
        // the exact comparison also shows that one bad text yields one error.
        var errors = _folder.Library().ValidateAll();

        Assert.Equal(new[] { expected }, errors);
    }

    [Fact]
    public void Valid_text_beyond_ASCII_still_reads()
    {
        // The name holds the characters themselves, while the doubled backslashes leave JSON
        // escapes in the label. The escaped pair d83d and de00 must join into one emoji, unlike
        // the unpaired d800 refused in BadText.
        _folder.Scene("S", "{ 'name': 'Café ☕', 'components': [ { 'type': 'Mover', 'fields': { 'Label': '\\u00e9t\\u00e9 \\ud83d\\ude00' } } ] }");

        var result = _folder.Library().LoadScene("S");

        Assert.True(result.Ok, string.Join('\n', result.Errors));
        Assert.Equal("Café ☕", result.Roots[0].Name);
        Assert.Equal("été 😀", result.Roots[0].GetComponent<Mover>()!.Label);
    }

    /// <summary>
    /// The first value selects what the test creates in place of a file, and the second is the
    /// message after the file's path.
    /// </summary>
    public static TheoryData<string, string> NotRegular => new()
    {
        { "fifo", "is a named pipe, not a regular file" },
        { "zero", "is a device, not a regular file" },
        { "folder", "is a folder, not a regular file" },
    };

    [DeviceTheory]
    [MemberData(nameof(NotRegular))]
    public void Only_regular_files_are_read(string kind, string expected)
    {
        // Level1 is an ordinary file whose only fault is the template it names, so the odd path is
        // reached through a reference as well as directly as a scene.
        _folder.Scene("Level1", "{ 'template': 'Coin' }");
        var scene = Path.Combine(_folder.Root, "scenes", "Odd.json");
        var template = Path.Combine(_folder.Root, "templates", "Coin.json");
        Directory.CreateDirectory(Path.GetDirectoryName(template)!);
        foreach (var path in new[] { scene, template })
        {
            switch (kind)
            {
                // Opening a pipe for reading normally waits for a writer, and none exists here, so
                // a reader that opened it would hang until Bounded gives up.
                case "fifo": Make("mkfifo", path); break;
                // A device made inside the folder: a link to /dev/zero would already be refused as leading outside.
                case "zero": Make("mknod", path, "c", "1", "5"); break;
                default: Directory.CreateDirectory(path); break;
            }
        }
        var library = _folder.Library();

        var odd = Bounded(() => library.LoadScene("Odd"));
        var level = Bounded(() => library.LoadScene("Level1"));
        var all = Bounded(library.ValidateAll);

        // A scene that is itself unreadable is reported at its own root, while an unreadable
        // template is reported at the place in the scene that names it.
        Assert.Equal(new[] { $"scenes/Odd.json:$: scenes/Odd.json {expected}" }, odd.Errors);
        Assert.Equal(new[] { $"scenes/Level1.json:$.objects[0].template: templates/Coin.json {expected}" }, level.Errors);
        Assert.Contains($"scenes/Level1.json:$.objects[0].template: templates/Coin.json {expected}", all);
    }

    [Fact]
    public void A_file_past_the_size_bound_is_refused()
    {
        var path = Path.Combine(_folder.Root, "scenes", "Big.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // SetLength gives the file its size without writing content, one byte past the limit. The
        // using block closes the handle before the library opens the file.
        using (var big = File.Create(path)) big.SetLength(AssetLibrary.MaxFileBytes + 1);

        var result = _folder.Library().LoadScene("Big");

        // The size above follows MaxFileBytes but this text spells out 16 MiB, so a change to the
        // bound has to be matched here.
        Assert.Equal(new[] { "scenes/Big.json:$: scenes/Big.json is larger than 16 MiB" }, result.Errors);
    }

    [Fact]
    public void The_size_bound_holds_while_reading_what_states_no_size()
    {
        // Calling ReadBounded directly leaves only its own byte count to stop the read. Null is
        // its answer for input past the bound, while a small file comes back byte for byte.
        const string device = "/dev/zero";
        // Where the file's kind cannot be learned, a device that never ends is still read only up to the bound.
        Assert.Null(Bounded(() => AssetLibrary.ReadBounded(device)));
        var small = Path.Combine(_folder.Root, "small.json");
        File.WriteAllText(small, "{ }");
        Assert.Equal("{ }"u8.ToArray(), AssetLibrary.ReadBounded(small));
    }

    /// <summary>
    /// Arguments go to the tool as a list, so paths need no shell quoting. A non-zero exit fails
    /// the test with the tool's error output, before a load can run against a path that was never
    /// created.
    /// </summary>
    static void Make(string tool, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} failed: {process.StandardError.ReadToEnd().Trim()}");
    }

    [Fact]
    public void A_chain_of_4000_templates_stops_at_the_nesting_bound()
    {
        // Files run from T0 to T3999, each naming the next except the last, which ends the chain
        // with a plain object. Starting at T3980 leaves 20 files to load, within the bound of 32.
        const int Length = 4000;
        for (int i = 0; i < Length - 1; i++)
            _folder.Write($"templates/T{i}.json", $"{{ 'format': 1, 'objects': [ {{ 'template': 'T{i + 1}', 'name': 'T{i}' }} ] }}");
        _folder.Write($"templates/T{Length - 1}.json", $"{{ 'format': 1, 'objects': [ {{ 'name': 'End' }} ] }}");
        _folder.Scene("Chain", "{ 'template': 'T0' }");
        var library = _folder.Library();

        var result = Bounded(() => library.LoadScene("Chain"));

        Assert.False(result.Ok);
        // T0 to T31 are the 32 files allowed, so the error sits in T31, at its reference to the
        // 33rd, T32.
        Assert.Contains("templates/T31.json:$.objects[0].template: templates and assets nest more than 32 deep: templates/T0.json -> … -> templates/T31.json -> templates/T32.json", result.Errors);
        Assert.Contains("scenes/Chain.json:$.objects[0].template: template \"T0\" did not load", result.Errors);
        // Deeper down the chain loads: the bound counts from where a load starts.
        Assert.True(library.TryLoadTemplate($"T{Length - 20}", out _, out var errors), string.Join('\n', errors));
    }

    [Fact]
    public void Assets_and_templates_share_the_nesting_bound()
    {
        // Each settings asset names the next through a template whose component names the next asset.
        for (int i = 0; i < 40; i++)
        {
            _folder.Write($"data/S{i}.json", $"{{ 'format': 1, 'type': 'TestSettings', 'fields': {{ 'TemplateRoot': 'template:H{i}' }} }}");
            _folder.Write($"templates/H{i}.json", $"{{ 'format': 1, 'objects': [ {{ 'name': 'H', 'components': [ {{ 'type': 'Linker', 'fields': {{ 'Settings': 'data/S{i + 1}' }} }} ] }} ] }}");
        }
        // S0 leads to H0, then S1, and so on down to S40, which names nothing. That makes 81 files
        // from S0 but only 21 from S30, so the first load must fail and the second succeed.
        _folder.Write("data/S40.json", "{ 'format': 1, 'type': 'TestSettings' }");

        var library = _folder.Library();
        // The lambda turns the result into null on success and the error list on failure, so a
        // list that is not null means the load was refused.
        Assert.False(Bounded(() => library.TryLoadAsset<TestSettings>("data/S0", out _, out var errors) ? null : errors) is null);
        Assert.True(library.TryLoadAsset<TestSettings>("data/S30", out _, out var fine), string.Join('\n', fine));
    }

    [Fact]
    public void Templates_that_copy_each_other_many_times_over_stop_at_the_size_bound()
    {
        // Each level holds two copies of the next: 2^30 objects at the top.
        for (int i = 0; i < 30; i++)
            _folder.Write($"templates/B{i}.json", $"{{ 'format': 1, 'objects': [ {{ 'name': 'B', 'children': [ {{ 'template': 'B{i + 1}', 'name': 'L' }}, {{ 'template': 'B{i + 1}', 'name': 'R' }} ] }} ] }}");
        _folder.Write("templates/B30.json", "{ 'format': 1, 'objects': [ { 'name': 'Leaf', 'components': [ { 'type': 'Mover' } ] } ] }");
        _folder.Scene("Bomb", "{ 'template': 'B0' }");
        var library = _folder.Library();

        var result = Bounded(() => library.LoadScene("Bomb"));

        Assert.False(result.Ok);
        // Only the end of the message is matched, so the test does not depend on which template
        // the count runs out in.
        Assert.Contains(result.Errors, e => e.EndsWith("the file builds more than 50000 objects and components (template copies included)", StringComparison.Ordinal));
        // Below the bound the same shape loads whole.
        Assert.True(library.TryLoadTemplate("B20", out var b20, out var errors), string.Join('\n', errors));
        // B20 doubles ten times before it reaches B30, giving 2^10 = 1024 leaves. With the objects
        // above them that is 2047 objects and 1024 Mover components, well under 50000.
        Assert.Equal(1024, CountLeaves(b20.Node));
    }

    /// <summary>
    /// A node without children counts as one leaf, and any other node as the sum of its children,
    /// so inner objects are not counted.
    /// </summary>
    static int CountLeaves(AmmoRush.Engine.World.Node node) =>
        node.Children.Count == 0 ? 1 : node.Children.Sum(CountLeaves);

    [Fact]
    public void Objects_nested_past_the_depth_bound_through_templates_are_an_error()
    {
        // Each template is 20 objects deep and holds the next at its bottom.
        for (int i = 0; i < 5; i++)
        {
            var inner = i < 4 ? $"{{ 'template': 'D{i + 1}' }}" : "{ 'name': 'Bottom' }";
            // Wrapping from the inside out puts N18 at the root and N0 just above the innermost
            // entry: 19 named objects plus that entry make 20 levels.
            for (int level = 0; level < 19; level++) inner = $"{{ 'name': 'N{level}', 'children': [ {inner} ] }}";
            _folder.Write($"templates/D{i}.json", $"{{ 'format': 1, 'objects': [ {inner} ] }}");
        }
        var library = _folder.Library();

        // The copied root takes the place of the innermost entry, so each further template adds 19
        // levels: D4 is 20 deep, D3 39 and D2 58, still within 64.
        Assert.True(library.TryLoadTemplate("D2", out _, out var fine), string.Join('\n', fine));
        Assert.False(library.TryLoadTemplate("D0", out _, out var errors));
        // D1 lies 77 deep on its own; D0 fails through it.
        Assert.Contains(errors, e => e.StartsWith("templates/D1.json:", StringComparison.Ordinal) && e.EndsWith("objects nest more than 64 deep here (template copies included)", StringComparison.Ordinal));
        // The reference to D1 lies below 19 named objects, of which the first is objects[0]
        // itself, so 19 child steps lead to it.
        Assert.Contains("templates/D0.json:$.objects[0]" + string.Concat(Enumerable.Repeat(".children[0]", 19)) + ".template: template \"D1\" did not load", errors);
    }
}

/// <summary>A theory that makes named pipes and devices: it needs Linux and the right to make a device.</summary>
public sealed class DeviceTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// A non-empty Skip makes xUnit report the theory as skipped with that reason. It covers all
    /// rows of the theory, including the folder row, which needs no special rights.
    /// </summary>
    public DeviceTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "named pipes and devices are made with Linux tools";
        else if (!Environment.IsPrivilegedProcess) Skip = "making a device needs root";
    }
}
