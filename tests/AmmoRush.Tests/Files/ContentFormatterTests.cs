/*
 * Writes untidy JSON into a folder, formats it and compares the result with the expected layout,
 * either whole or by a fragment. Every test but the last goes through `Canonical`, which checks
 * the text for stability and for an equal load before returning it, so a layout test is a
 * round-trip test as well. `LoadDifference` does the load comparison for a scene, a template or a
 * data asset. The last test calls the formatter directly, because it expects failure.
 */
using System.Text;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Files;

/// <summary>
/// The canonical form of content files on small fixtures. Every formatting here is also checked
/// to be idempotent and to load, from a folder of its own, to the same objects as the original.
/// </summary>
public class ContentFormatterTests : IDisposable
{
    /// <summary>
    /// Holds the originals. `Canonical` does not write its result back here, so the untidy file
    /// stays available for the load comparison.
    /// </summary>
    readonly AssetFolder _folder = new();

    /// <summary>Formats one file of the fixture folder and checks the rules every canonical text keeps.</summary>
    string Canonical(string file)
    {
        var result = new ContentFormatter(_folder.Library()).Format(file);
        Assert.True(result.Ok, string.Join('\n', result.Errors));
        var text = result.Text!;

        // Formatting the canonical text changes no byte.
        var again = new ContentFormatter(_folder.Library()).Format(file, Encoding.UTF8.GetBytes(text));
        Assert.True(again.Ok, string.Join('\n', again.Errors));
        // The second pass got the canonical bytes as an argument, since the file on disk is still
        // the untidy one. `Changed` must therefore be judged against those bytes.
        Assert.False(again.Changed);
        Assert.Equal(text, again.Text);

        // From a folder of its own, the canonical text loads to the same objects as the original.
        using var copy = new AssetFolder();
        // The whole folder is copied, not just the one file, because a scene may need others to
        // load: an instance of `Box` needs `templates/Box.json`.
        foreach (var f in Directory.GetFiles(_folder.Root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(_folder.Root, f);
            var target = Path.Combine(copy.Root, relative);
            // `File.Copy` does not create folders, so `scenes` or `templates` must exist first.
            // The call does nothing if the folder is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        // Has to come after the loop: `File.Copy` without an overwrite flag throws if its target
        // exists, whereas this call replaces the copied original.
        File.WriteAllText(Path.Combine(copy.Root, file), text);
        Assert.Null(LoadDifference(_folder.Library(), copy.Library(), file));
        return text;
    }

    /// <summary>
    /// Returns null if both libraries load `file` to equal objects, otherwise a description of a
    /// difference. The same relative path is used on both sides. A file that cannot be classified,
    /// or a scene that does not load, fails the running test instead of being returned as a
    /// difference.
    /// </summary>
    internal static string? LoadDifference(AssetLibrary before, AssetLibrary after, string file)
    {
        // A null result means the path was recognised; `kind` and `name` then say which loader to
        // use and what to ask it for.
        Assert.Null(AssetLibrary.ClassifyFile(file, out var kind, out var name));
        var comparer = new LoadedComparer(sameLibrary: false);
        switch (kind)
        {
            case ContentKind.Scene:
                var a = before.LoadScene(name);
                var b = after.LoadScene(name);
                // A scene reports its errors in the result instead of throwing, and a failed load
                // has no roots. Without this check two failed loads would compare as equal.
                Assert.True(a.Ok && b.Ok, string.Join('\n', a.Errors.Concat(b.Errors)));
                return comparer.Difference(a.Roots, b.Roots);
            case ContentKind.Template:
                // A template loads as one object, so each side is wrapped in an array to match the
                // list of roots a scene gives.
                return comparer.Difference(new[] { before.LoadTemplate(name) }, new[] { after.LoadTemplate(name) });
            default:
                // Loaded as the base type `DataAsset`, so the asset's own type need not be known
                // here.
                return comparer.Difference(before.LoadAsset<DataAsset>(name), after.LoadAsset<DataAsset>(name));
        }
    }

    /// <summary>
    /// Joins with `\n` on every platform and ends with one too: `Lines("{", "}")` is `{\n}\n`. In a
    /// `Contains` check that ending also proves that nothing, not even a comma, follows the last
    /// line.
    /// </summary>
    static string Lines(params string[] lines) => string.Join('\n', lines) + "\n";

    [Fact]
    public void An_object_is_written_in_key_order_without_defaults_two_spaces_deep_with_vectors_on_one_line()
    {
        // The keys are deliberately out of order and many values equal their defaults. Scale 1,
        // rotation 0, `Count` 0, the tag, the true `active` and `enabled`, and the empty lists
        // should go; layer 3, `Flag` and the disabled `Thing` should stay.
        _folder.Write("scenes/S.json", @"{ 'objects': [ {
              'children': [ { 'name': 'Child', 'children': [], 'components': [] } ],
              'components': [ { 'fields': { 'Count': 0, 'Flag': true, '_moveSpeed': 2.50, 'V3': [0.10, 1e2, -3] }, 'enabled': true, 'type': 'Mover' },
                              { 'type': 'Thing', 'enabled': false, 'fields': {} } ],
              'scale': [1, 1, 1.0], 'rotation': [0, 0, 0], 'position': [0, 0.5, 0],
              'layer': 3, 'tag': 'Untagged', 'active': true, 'name': 'Box' } ],
            'bindings': [], 'format': 1 }");

        // Numbers take their plain spelling: `2.50` becomes 2.5, `0.10` becomes 0.1 and `1e2`
        // becomes 100. `_moveSpeed` comes before `Flag` although the input has them the other way
        // round, so field order does not follow the input.
        Assert.Equal(Lines(
            "{",
            "  \"format\": 1,",
            "  \"objects\": [",
            "    {",
            "      \"name\": \"Box\",",
            "      \"layer\": 3,",
            "      \"position\": [0, 0.5, 0],",
            "      \"components\": [",
            "        {",
            "          \"type\": \"Mover\",",
            "          \"fields\": {",
            "            \"_moveSpeed\": 2.5,",
            "            \"Flag\": true,",
            "            \"V3\": [0.1, 100, -3]",
            "          }",
            "        },",
            "        {",
            "          \"type\": \"Thing\",",
            "          \"enabled\": false",
            "        }",
            "      ],",
            "      \"children\": [",
            "        {",
            "          \"name\": \"Child\"",
            "        }",
            "      ]",
            "    }",
            "  ]",
            "}"), Canonical("scenes/S.json"));
    }

    /// <summary>A field value of the Mover fixture: left out when the loader would give it anyway, else written in its canonical spelling.</summary>
    [Theory]
    [InlineData("'_moveSpeed': 1", null)]
    [InlineData("'_moveSpeed': 1.0", null)]
    [InlineData("'_moveSpeed': 1e0", null)]
    [InlineData("'_moveSpeed': 0.30000001", "\"_moveSpeed\": 0.3")]
    [InlineData("'_moveSpeed': 12345678", "\"_moveSpeed\": 12345678")]
    [InlineData("'_moveSpeed': 3.40282346e38", "\"_moveSpeed\": 3.4028234663852886E38")]
    [InlineData("'Precise': 0.1", "\"Precise\": 0.1")]
    [InlineData("'Count': 0", null)]
    [InlineData("'Count': -0", null)]
    [InlineData("'Big': 9007199254740993", "\"Big\": 9007199254740993")]
    [InlineData("'Label': ''", null)]
    [InlineData("'Label': 'say \\'hi\\'\\n\\u00e9\\u0001'", "\"Label\": \"say \\\"hi\\\"\\né\\u0001\"")]
    [InlineData("'Mode': 'Idle'", null)]
    [InlineData("'Mode': 'Dead'", "\"Mode\": \"Dead\"")]
    [InlineData("'Turn': [0, 0, 0]", null)]
    [InlineData("'Turn': [0, 90.0, 0]", "\"Turn\": [0, 90, 0]")]
    [InlineData("'Tint': '#FFFFFF'", null)]
    [InlineData("'Tint': [1, 1, 1, 1]", null)]
    [InlineData("'Tint': '#ff000080'", "\"Tint\": \"#ff000080\"")]
    [InlineData("'Tint': [1, 0.5, 0]", "\"Tint\": [1, 0.5, 0]")]
    [InlineData("'Mask': 0", null)]
    [InlineData("'Mask': []", null)]
    [InlineData("'Mask': -1", "\"Mask\": -1")]
    [InlineData("'Mask': [9, 3]", "\"Mask\": [9, 3]")]
    [InlineData("'Numbers': []", null)]
    [InlineData("'Numbers': [2, 1]", "\"Numbers\": [\n              2,\n              1\n            ]")]
    [InlineData("'Weights': []", null)]
    public void A_field_at_its_default_is_left_out_and_any_other_is_written_canonically(string field, string? written)
    {
        // Two rows guard precision. 0.30000001 and 0.3 are the same `float`, so the shorter one is
        // written; 9007199254740993 is 2^53 + 1, which a `double` cannot hold, so a large integer
        // must not pass through one. In the `Label` row `\'` reaches the file as an escaped double
        // quote, as the expected text shows.
        _folder.Scene("S", $"{{ 'name': 'A', 'components': [ {{ 'type': 'Mover', 'fields': {{ {field} }} }} ] }}");

        var text = Canonical("scenes/S.json");

        // The field is the component's sole one, so leaving it out must remove the `fields` key
        // too. Otherwise the fragment spans both braces, which shows that no other field was added
        // beside it.
        if (written is null) Assert.DoesNotContain("\"fields\"", text);
        else Assert.Contains("\"fields\": {\n            " + written + "\n          }", text);
    }

    [Fact]
    public void Records_keep_their_type_first_and_lose_their_own_defaults_and_data_assets_lose_theirs()
    {
        // The first step has nothing but defaults and shrinks to `{}`, but it must keep its place
        // in the list, or the second step would become the first.
        _folder.Scene("S", @"{ 'name': 'A', 'components': [ { 'type': 'Sequencer', 'fields': {
            'Steps': [ { 'Time': 0, 'Name': '' }, { 'Time': 2, 'type': 'TimedStep', 'Repeat': 0, 'Name': 'b' } ],
            'Single': {} } } ] }");
        _folder.Write("data/Settings.json", "{ 'fields': { 'Speed': 2, 'Lives': 3 }, 'type': 'TestSettings', 'format': 1 }");
        // Both values equal the defaults of `TestSettings`, so the `fields` key goes as well; in
        // the file above, `Speed` 2 differs and keeps it.
        _folder.Write("data/Plain.json", "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Lives': 3, 'Speed': 1.0 } }");

        Assert.Contains(Lines(
            "          \"fields\": {",
            "            \"Steps\": [",
            "              {},",
            "              {",
            "                \"type\": \"TimedStep\",",
            "                \"Name\": \"b\",",
            "                \"Time\": 2",
            "              }",
            "            ],",
            // A record where the field held none is kept, empty as it is.
            "            \"Single\": {}",
            "          }"), Canonical("scenes/S.json"));
        Assert.Equal(Lines("{", "  \"format\": 1,", "  \"type\": \"TestSettings\",", "  \"fields\": {", "    \"Speed\": 2", "  }", "}"), Canonical("data/Settings.json"));
        Assert.Equal(Lines("{", "  \"format\": 1,", "  \"type\": \"TestSettings\"", "}"), Canonical("data/Plain.json"));
    }

    [Fact]
    public void References_and_bindings_are_kept_as_written_with_binding_keys_in_order_and_arguments_untouched()
    {
        // `Target` is null, which is what the field holds anyway. The first binding has its keys
        // reversed, and the second has no argument.
        _folder.Scene("S", @"{ 'name': 'A', 'components': [ { 'type': 'Linker', 'fields': { 'Mover': 'B#Mover', 'Target': null, 'Point': 'B' } }, { 'type': 'Counter' } ] },
                              { 'name': 'B', 'components': [ { 'type': 'Mover' }, { 'type': 'Button' } ] }",
            "{ 'argument': 1.0, 'call': 'Counter.Scale', 'to': 'A', 'event': 'Button.OnClick', 'from': 'B' }, { 'call': 'Counter.Add', 'from': 'B', 'event': 'Button.OnClick', 'to': 'A' }");

        var text = Canonical("scenes/S.json");

        Assert.Contains("\"fields\": {\n            \"Point\": \"B\",\n            \"Mover\": \"B#Mover\"\n          }", text);
        // Searches the whole text, so neither the key nor its null may survive anywhere.
        Assert.DoesNotContain("Target", text);
        // The fragment ends in a comma, so the `Counter.Scale` binding still has one after it.
        // That order must hold, as bindings run in file order.
        Assert.Contains(Lines(
            "  \"bindings\": [",
            "    {",
            "      \"from\": \"B\",",
            "      \"event\": \"Button.OnClick\",",
            "      \"to\": \"A\",",
            "      \"call\": \"Counter.Scale\",",
            // 1.0 picks the float overload where 1 would pick an int one: the argument stays as written.
            "      \"argument\": 1.0",
            "    },"), text);
    }

    /// <summary>
    /// An instance is measured against its template, not against the general defaults: layer 2 is
    /// dropped here because `Box` has layer 2 too.
    /// </summary>
    [Fact]
    public void A_template_instance_keeps_only_what_differs_from_its_template_and_the_last_of_repeated_settings()
    {
        _folder.Write("templates/Box.json", @"{ 'format': 1, 'objects': [ { 'name': 'Box', 'position': [0, 1, 0], 'layer': 2,
            'components': [ { 'type': 'Mover', 'fields': { '_moveSpeed': 5 } }, { 'type': 'Gun', 'fields': { '_muzzle': 'Tip' } } ],
            'children': [ { 'name': 'Tip', 'components': [ { 'type': 'Thing', 'fields': { 'Value': 2 } } ] }, { 'name': 'Other' } ] } ] }");
        // In the first instance `Value` is set to 7 and then to 2; the last one wins and equals
        // the template's 2, so both overrides go. `Box/Tip` is a scene path to the same object
        // that the template calls `Tip`, so that override goes too, leaving `Count` 3. In the
        // second instance 9 replaces 7, and `_muzzle` stays because it points to `Other`.
        _folder.Scene("S", @"{ 'template': 'Box', 'name': 'Box', 'position': [0, 1, 0], 'layer': 2, 'active': true, 'overrides': [
              { 'path': '', 'component': 'Mover', 'enabled': true, 'fields': { '_moveSpeed': 5, 'Count': 3 } },
              { 'path': 'Tip', 'active': true },
              { 'path': 'Tip', 'component': 'Thing', 'fields': { 'Value': 7 } },
              { 'path': 'Tip', 'component': 'Thing', 'fields': { 'Value': 2 } },
              { 'path': '', 'component': 'Gun', 'fields': { '_muzzle': 'Box/Tip' } }
            ] },
            { 'template': 'Box', 'name': 'Box 2', 'position': [0, 1, 5], 'overrides': [
              { 'path': 'Tip', 'component': 'Thing', 'fields': { 'Value': 7 } },
              { 'path': 'Tip', 'component': 'Thing', 'fields': { 'Value': 9 } },
              { 'path': '', 'component': 'Gun', 'fields': { '_muzzle': 'Box 2/Other' } },
              { 'path': '', 'active': false }
            ] }");

        // The name `Box` is dropped as the template root's own, while `Box 2` is kept. An empty
        // `path` means the instance root, and the surviving overrides keep their input order.
        Assert.Equal(Lines(
            "{",
            "  \"format\": 1,",
            "  \"objects\": [",
            "    {",
            "      \"template\": \"Box\",",
            "      \"overrides\": [",
            "        {",
            "          \"path\": \"\",",
            "          \"component\": \"Mover\",",
            "          \"fields\": {",
            "            \"Count\": 3",
            "          }",
            "        }",
            "      ]",
            "    },",
            "    {",
            "      \"template\": \"Box\",",
            "      \"name\": \"Box 2\",",
            "      \"position\": [0, 1, 5],",
            "      \"overrides\": [",
            "        {",
            "          \"path\": \"Tip\",",
            "          \"component\": \"Thing\",",
            "          \"fields\": {",
            "            \"Value\": 9",
            "          }",
            "        },",
            "        {",
            "          \"path\": \"\",",
            "          \"component\": \"Gun\",",
            "          \"fields\": {",
            "            \"_muzzle\": \"Box 2/Other\"",
            "          }",
            "        },",
            "        {",
            "          \"path\": \"\",",
            "          \"active\": false",
            "        }",
            "      ]",
            "    }",
            "  ]",
            "}"), Canonical("scenes/S.json"));
    }

    [Fact]
    public void An_instance_setting_that_a_later_override_undoes_goes_with_it()
    {
        _folder.Write("templates/Box.json", "{ 'format': 1, 'objects': [ { 'name': 'Box', 'components': [ { 'type': 'Thing' } ] } ] }");
        // The later override wins, so the object ends up active, as in the template. Dropping just
        // that override would leave `active` false on the instance and change what loads, so the
        // two must go together. The `enabled` pair works the same way.
        _folder.Scene("S", "{ 'template': 'Box', 'active': false, 'overrides': [ { 'path': '', 'active': true }, { 'path': '', 'component': 'Thing', 'enabled': false }, { 'path': '', 'component': 'Thing', 'enabled': true } ] }");

        // With no override left, the `overrides` key must vanish too.
        Assert.Contains("\"objects\": [\n    {\n      \"template\": \"Box\"\n    }\n  ]", Canonical("scenes/S.json"));
    }

    /// <summary>
    /// The rows cover a wrong value, invalid JSON, a missing template, an unknown field and a
    /// misplaced file. `Top.json` has valid content and is refused for its location alone.
    /// </summary>
    [Theory]
    [InlineData("scenes/S.json", "{ 'format': 1, 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Mover', 'fields': { '_moveSpeed': 'fast' } } ] } ] }",
        "scenes/S.json:$.objects[0].components[0].fields._moveSpeed: expected a number, found \"fast\"")]
    [InlineData("scenes/S.json", "{ 'format': 1, 'objects': [ { 'name': 'A' } ], }", "scenes/S.json:$: invalid JSON at line 1")]
    [InlineData("scenes/S.json", "{ 'format': 1, 'objects': [ { 'template': 'Missing' } ] }", "scenes/S.json:$.objects[0].template: no such template \"Missing\"")]
    [InlineData("data/D.json", "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Lives': 3, 'Nope': 1 } }", "data/D.json:$.fields.Nope: type \"TestSettings\" has no field \"Nope\"")]
    [InlineData("Top.json", "{ 'format': 1, 'type': 'TestSettings' }", "Top.json:$: files at the top of the assets folder are never read")]
    public void A_file_that_does_not_load_has_no_canonical_form_and_says_why(string file, string json, string error)
    {
        _folder.Write(file, json);

        // `Canonical` would stop at its own success check, so the formatter is called directly.
        var result = new ContentFormatter(_folder.Library()).Format(file);

        Assert.False(result.Ok);
        Assert.Null(result.Text);
        // Compares the beginning alone, since a message may go on after the expected part, as the
        // one for invalid JSON may with the parser's details.
        Assert.StartsWith(error, result.Errors[0]);
    }

    public void Dispose() => _folder.Dispose();
}
