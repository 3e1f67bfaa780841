/*
 * Checks how scene files become object trees, and what is reported when they cannot. A test writes
 * JSON into its own temporary AssetFolder, loads it through a library made from that folder, and
 * inspects the returned roots and error lines. Most tests read the load result directly, where the
 * trees belong to no scene yet; two go through a TestRuntime to see the trees join a live scene or
 * be turned away. Error texts are compared exactly where possible, since they carry the file, the
 * JSON path and the reason.
 */
using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Files;

public class SceneLoadTests : IDisposable
{
    readonly AssetFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Single throws when no root or more than one has the name, so a missing or doubled object
    /// fails the test here.
    /// </summary>
    static SceneObject Root(IReadOnlyList<SceneObject> roots, string name) => roots.Single(r => r.Name == name);

    [Fact]
    public void Objects_get_their_pose_flags_and_every_kind_of_plain_value()
    {
        // Player sets everything away from its default, while Plain leaves nearly everything out,
        // so one load shows both the values read and the defaults kept. Tint and Mask appear in
        // two notations each: a hex string and a list for the colour, a list of bits and a plain
        // number for the mask.
        _folder.Scene("Level1", """
            { 'name': 'Player', 'active': false, 'tag': 'Hero', 'layer': 7,
              'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': [2, 2, 2],
              'components': [ { 'type': 'Mover', 'enabled': false, 'fields': {
                '_moveSpeed': 4.5, 'Count': -3, 'Small': 255, 'Big': 9000000000, 'Precise': 0.125, 'Flag': true,
                'Letter': 'x', 'Label': 'run', 'Mode': 'Running', 'V2': [1, 2], 'V3': [1, 2, 3], 'V4': [1, 2, 3, 4],
                'Turn': [0, 0, 90], 'Tint': '#FF000080', 'Mask': [0, 3], 'Numbers': [5, 6], 'Weights': [0.5] } } ] },
            { 'name': 'Plain', 'components': [ { 'type': 'Mover', 'fields': { 'Tint': [0, 1, 0], 'Mask': -1 } } ] }
            """);

        var result = _folder.Library().LoadScene("Level1");

        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var player = Root(result.Roots, "Player");
        // The library only builds the tree; it has no scene until a runtime takes it in.
        Assert.Null(player.Scene);
        Assert.False(player.ActiveSelf);
        Assert.Equal("Hero", player.Tag);
        Assert.Equal(7, player.Layer);
        Assert.Equal(new Vector3(1, 2, 3), player.Node.LocalPosition);
        // Rotations are compared approximately because building them from Euler angles in degrees
        // goes through floating-point trigonometry.
        Assert.True(Rotations.Approximately(Rotations.FromEuler(0, 90, 0), player.Node.LocalRotation));
        Assert.Equal(new Vector3(2, 2, 2), player.Node.LocalScale);

        var m = player.GetComponent<Mover>()!;
        Assert.False(m.Enabled);
        Assert.Equal(4.5f, m._moveSpeed);
        Assert.Equal((-3, (byte)255, 9000000000L, 0.125, true, 'x', "run", Mode.Running), (m.Count, m.Small, m.Big, m.Precise, m.Flag, m.Letter, m.Label, m.Mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (m.V2, m.V3, m.V4));
        Assert.True(Rotations.Approximately(Rotations.FromEuler(0, 0, 90), m.Turn));
        // The last hex pair is alpha: 80 is 128 of 255, while FF gives a full red of 1.
        Assert.Equal(new Colour(1, 0, 0, 128 / 255f), m.Tint);
        // The list holds bit positions, not values: [0, 3] sets bits 0 and 3, which is 1 + 8 = 9.
        Assert.Equal(0b1001, m.Mask.Value);
        Assert.Equal(new[] { 5, 6 }, m.Numbers);
        Assert.Equal(new[] { 0.5f }, m.Weights);

        var plain = Root(result.Roots, "Plain");
        Assert.True(plain.ActiveSelf);
        Assert.Equal(("Untagged", 0), (plain.Tag, plain.Layer));
        Assert.Equal(Vector3.Zero, plain.Node.LocalPosition);
        Assert.Equal(Quaternion.Identity, plain.Node.LocalRotation);
        Assert.Equal(Vector3.One, plain.Node.LocalScale);
        var pm = plain.GetComponent<Mover>()!;
        Assert.True(pm.Enabled);
        Assert.Equal(1f, pm._moveSpeed); // not named in the file: the code's default stays
        // Three numbers leave alpha out, and it becomes 1.
        Assert.Equal(new Colour(0, 1, 0, 1), pm.Tint);
        // A plain number is taken as the raw mask, so -1 sets all the bits.
        Assert.Equal(-1, pm.Mask.Value);
    }

    [Fact]
    public void References_resolve_forwards_to_objects_nodes_components_templates_and_assets()
    {
        _folder.Write("templates/Coin.json", "{ 'format': 1, 'objects': [ { 'name': 'Coin', 'components': [ { 'type': 'Mover' } ] } ] }");
        _folder.Write("data/Settings.json", "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Lives': 5 } }");
        // The linker comes first: every path in it points forwards in the file.
        _folder.Scene("Refs", """
            { 'name': 'Links', 'components': [ { 'type': 'Linker', 'fields': {
                'Target': 'UI/Panel', 'Point': 'UI/Panel/Deep', 'Mover': 'Player', 'AnyThing': 'Player', 'Exact': 'Player#Thing',
                'Movers': [ 'Player', 'UI/Panel' ], 'Settings': 'data/Settings', 'TemplateRoot': 'template:Coin', 'TemplateMover': 'template:Coin#Mover' } } ] },
            { 'name': 'Player', 'components': [ { 'type': 'Mover' }, { 'type': 'Thing' } ] },
            { 'name': 'UI', 'children': [ { 'name': 'Panel', 'components': [ { 'type': 'Mover' } ], 'children': [ { 'name': 'Deep' } ] } ] },
            { 'name': 'Empty', 'components': [ { 'type': 'Linker', 'fields': { 'Target': null, 'Settings': null } } ] }
            """);
        var library = _folder.Library();

        var result = library.LoadScene("Refs");

        Assert.True(result.Ok, string.Join("\n", result.Errors));
        // References can only be right here if they are resolved after the objects they name
        // exist, because Links is the first entry of the file.
        var link = Root(result.Roots, "Links").GetComponent<Linker>()!;
        var player = Root(result.Roots, "Player");
        var panel = Root(result.Roots, "UI").Node.GetChild(0).Object;
        Assert.Same(panel, link.Target);
        Assert.Same(panel.Node.GetChild(0), link.Point);
        // This and the next check use the same path, 'Player', yet get different components, so
        // the path alone does not decide which one is taken. The '#Thing' suffix in Exact names
        // the component outright.
        Assert.Same(player.GetComponent<Mover>(), link.Mover);
        Assert.Same(player.GetComponent<Thing>(), link.AnyThing);
        Assert.Same(player.GetComponent<Thing>(), link.Exact);
        Assert.Equal(new[] { player.GetComponent<Mover>(), panel.GetComponent<Mover>() }, link.Movers);
        // Asking the library again returns the very object the field holds, so an asset is shared
        // between its users rather than read anew for each.
        Assert.Same(library.LoadAsset<TestSettings>("data/Settings"), link.Settings);
        Assert.Equal(5, link.Settings!.Lives);
        var coin = library.LoadTemplate("Coin");
        // A template reference gives the library's own prototype, not a copy of it, and the part
        // after '#' picks a component on its root.
        Assert.Same(coin, link.TemplateRoot);
        Assert.Same(coin.GetComponent<Mover>(), link.TemplateMover);
        Assert.Null(Root(result.Roots, "Empty").GetComponent<Linker>()!.Target);
    }

    [Fact]
    public void Records_are_read_with_their_own_fields_and_an_optional_subclass()
    {
        // The first step has no 'type' and is built as the list's own record type; the second
        // names TimedStep, which adds Repeat. Panel also shows that a reference inside a record
        // can point to an object later in the file.
        _folder.Scene("Records", """
            { 'name': 'Flow', 'components': [ { 'type': 'Sequencer', 'fields': {
                'Steps': [ { 'Name': 'warmup', 'Time': 1.5, 'Panel': 'UI' }, { 'type': 'TimedStep', 'Name': 'go', 'Repeat': 3 } ],
                'Single': { 'Name': 'one' } } } ] },
            { 'name': 'UI' }
            """);

        var result = _folder.Library().LoadScene("Records");

        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var seq = Root(result.Roots, "Flow").GetComponent<Sequencer>()!;
        Assert.Equal(2, seq.Steps.Count);
        Assert.Equal(("warmup", 1.5f), (seq.Steps[0].Name, seq.Steps[0].Time));
        Assert.Same(Root(result.Roots, "UI"), seq.Steps[0].Panel);
        var timed = Assert.IsType<TimedStep>(seq.Steps[1]);
        Assert.Equal(("go", 3), (timed.Name, timed.Repeat));
        Assert.Equal("one", seq.Single!.Name);
    }

    [Fact]
    public void Each_load_builds_fresh_trees()
    {
        _folder.Scene("Fresh", "{ 'name': 'A', 'components': [ { 'type': 'Mover', 'fields': { 'Numbers': [1] } } ] }");
        var library = _folder.Library();

        var first = library.LoadScene("Fresh").Roots[0];
        // The first tree is changed before the second load: if the two shared the list, the second
        // would show 1 and 2 instead of only 1.
        first.GetComponent<Mover>()!.Numbers.Add(2);
        var second = library.LoadScene("Fresh").Roots[0];

        Assert.NotSame(first, second);
        Assert.Equal(new[] { 1 }, second.GetComponent<Mover>()!.Numbers);
    }

    [Fact]
    public void Scenes_in_folders_load_by_their_slash_name()
    {
        _folder.Scene("showcase/Ragdoll", "{ 'name': 'Doll' }");

        var result = _folder.Library().LoadScene("showcase/Ragdoll");

        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Assert.Equal("Doll", result.Roots[0].Name);
    }

    [Fact]
    public void A_missing_scene_is_one_error_line()
    {
        var result = _folder.Library().LoadScene("Level9");

        Assert.Empty(result.Roots);
        // Comparing the whole list also proves that nothing else was reported. The '$' stands for
        // the file as a whole, since there is no place inside it to name.
        Assert.Equal(new[] { "scenes/Level9.json:$: no such scene \"Level9\"" }, result.Errors);
    }

    [Fact]
    public void Invalid_json_names_line_and_column()
    {
        _folder.Write("scenes/Bad.json", "{ 'format': 1,\n  'objects': [ } ] }");

        var result = _folder.Library().LoadScene("Bad");

        Assert.Empty(result.Roots);
        var error = Assert.Single(result.Errors);
        Assert.StartsWith("scenes/Bad.json:$: invalid JSON at line 2, column 16: ", error);
        // One problem must stay one line, so that a list of errors can be shown line by line.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_scene_loaded_through_the_runtime_comes_to_life()
    {
        _folder.Scene("Live", "{ 'name': 'Player', 'components': [ { 'type': 'Mover' } ] }");
        using var test = new TestRuntime(assets: _folder.Library());

        Assert.True(test.Runtime.LoadSceneNow("Live"));

        // The same kind of tree that the library returns without a scene now belongs to the
        // running one and counts as active.
        var player = Assert.Single(test.Scene.Roots);
        Assert.Same(test.Scene, player.Scene);
        Assert.True(player.ActiveInHierarchy);
    }

    [Fact]
    public void A_failing_load_returns_no_roots_and_keeps_the_current_scene()
    {
        _folder.Scene("Good", "{ 'name': 'Keep' }");
        // The first two objects are fine; the error is in the last one.
        _folder.Scene("Broken", "{ 'name': 'A', 'components': [ { 'type': 'Mover' } ] }, { 'name': 'B' }, { 'name': 'C', 'components': [ { 'type': 'Mover', 'fields': { 'Count': 'x' } } ] }");
        var library = _folder.Library();
        using var test = new TestRuntime(assets: library);
        Assert.True(test.Runtime.LoadSceneNow("Good"));
        // Kept to compare by reference later: a reload of Good would also have a root named Keep,
        // but would be another scene.
        var before = test.Scene;

        // The good objects A and B are dropped along with C, so a caller never gets half a scene.
        Assert.Empty(library.LoadScene("Broken").Roots);
        Assert.False(test.Runtime.LoadSceneNow("Broken"));

        Assert.Same(before, test.Scene);
        Assert.Equal("Keep", Assert.Single(test.Scene.Roots).Name);
        // The path counts from 0, so objects[2] is C, the third object.
        Assert.Contains(test.Captured.Entries, e => e.Message == "scenes/Broken.json:$.objects[2].components[0].fields.Count: expected an integer, found \"x\"");
    }

    [Fact]
    public void Several_errors_in_one_file_are_all_reported()
    {
        _folder.Scene("Many", "{ 'name': 'A', 'components': [ { 'type': 'Foo' }, { 'type': 'Mover', 'fields': { 'Count': 1.5, '_speeed': 1 } } ] }");

        var errors = _folder.Library().LoadScene("Many").Errors;

        // An unknown component type does not stop the reading: the next component is still
        // checked, and its wrong value and unknown field are both listed. The order matters here
        // and follows the file.
        Assert.Equal(new[]
        {
            "scenes/Many.json:$.objects[0].components[0].type: unknown type \"Foo\"",
            "scenes/Many.json:$.objects[0].components[1].fields.Count: expected an integer, found 1.5",
            "scenes/Many.json:$.objects[0].components[1].fields._speeed: type \"Mover\" has no field \"_speeed\"",
        }, errors);
    }
}
