/*
 * Checks templates: files holding one object tree that scenes and other templates place as
 * instances. The constructor writes a turret whose references and binding stay within its own
 * tree, and the tests spawn it, override it, nest it or add broken templates beside it. A
 * recurring point is where a path starts: inside a template it counts from the template's root, in
 * a scene from the scene's objects. The library keeps one prototype per template, which copies and
 * overrides must leave unchanged.
 */
using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Files;

public class TemplateTests : IDisposable
{
    readonly AssetFolder _folder = new();

    /// <summary>
    /// The test framework makes a new instance for each test, so each gets its own folder with this
    /// file in it. An empty path means the root itself, so '_owner' and the binding's 'from' both
    /// name the turret, and 'Barrel/Muzzle' leads down from there.
    /// </summary>
    public TemplateTests()
    {
        // A turret whose gun points at parts of its own tree, with a binding inside the template.
        _folder.Write("templates/Turret.json", """
            { 'format': 1,
              'objects': [ { 'name': 'Turret', 'position': [0, 0, 5],
                'components': [ { 'type': 'Gun', 'fields': { '_muzzle': 'Barrel/Muzzle', '_owner': '', '_counter': 'Barrel' } }, { 'type': 'Button' } ],
                'children': [ { 'name': 'Barrel', 'components': [ { 'type': 'Counter' }, { 'type': 'Mover', 'fields': { 'Count': 1 } } ],
                                'children': [ { 'name': 'Muzzle' }, { 'name': 'Flash', 'components': [ { 'type': 'Thing' } ] } ] } ] } ],
              'bindings': [ { 'from': '', 'event': 'Button.OnClick', 'to': 'Barrel', 'call': 'Counter.Add' } ] }
            """);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Spawned_copies_point_into_themselves_and_the_prototype_stays_a_template()
    {
        var library = _folder.Library();
        using var test = new TestRuntime(assets: library);
        var scene = test.NewScene();

        var prototype = library.LoadTemplate("Turret");
        // Two copies are needed: with one, a reference that still led to a shared object could go
        // unnoticed.
        var a = scene.Spawn(prototype, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = scene.Spawn(prototype, new Vector3(2, 0, 0), Quaternion.Identity);

        foreach (var copy in new[] { a, b })
        {
            var gun = copy.GetComponent<Gun>()!;
            var barrel = copy.Node.GetChild(0);
            // Children keep the file's order, so child 0 of the barrel is the muzzle and child 1
            // the flash.
            Assert.Same(barrel.GetChild(0), gun._muzzle);
            Assert.Same(copy, gun._owner);
            Assert.Same(barrel.Object.GetComponent<Counter>(), gun._counter);
        }
        Assert.NotSame(a.GetComponent<Gun>()!._muzzle, b.GetComponent<Gun>()!._muzzle);

        // The template's binding calls the counter of the copy that was clicked.
        a.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(new[] { "Add" }, a.GetComponent<Gun>()!._counter!.Calls);
        // The click on the first copy must leave the second one's counter alone, which shows that
        // the binding was moved along with the copy.
        Assert.Empty(b.GetComponent<Gun>()!._counter!.Calls);

        // Spawning leaves the prototype outside any scene, and loading the name again returns the
        // same object with its own inner references intact.
        Assert.Null(prototype.Scene);
        Assert.Same(prototype, library.LoadTemplate("Turret"));
        Assert.Same(prototype.Node.GetChild(0).GetChild(0), prototype.GetComponent<Gun>()!._muzzle);
    }

    [Fact]
    public void Instances_take_the_entry_pose_and_overrides_and_keep_the_template_untouched()
    {
        // The first entry changes the pose, a field, an active flag and an enabled flag, with
        // override paths counted from the instance's root. The second changes nothing, and so
        // shows whether the first one's overrides leaked. Label is given 'UI' to show that a text
        // field keeps the text as it is.
        _folder.Scene("Level", """
            { 'template': 'Turret', 'name': 'Turret 1', 'position': [0, 0, 12], 'rotation': [0, 90, 0],
              'overrides': [ { 'path': 'Barrel', 'component': 'Mover', 'fields': { 'Count': 5, 'Label': 'UI' } },
                             { 'path': 'Barrel/Flash', 'active': false },
                             { 'path': '', 'component': 'Button', 'enabled': false } ] },
            { 'template': 'Turret' },
            { 'name': 'Aim', 'components': [ { 'type': 'Linker', 'fields': { 'Point': 'Turret 1/Barrel/Muzzle' } } ] }
            """);
        var library = _folder.Library();

        var result = library.LoadScene("Level");

        Assert.True(result.Ok, string.Join("\n", result.Errors));
        var first = result.Roots[0];
        Assert.Equal("Turret 1", first.Name);
        Assert.Equal(new Vector3(0, 0, 12), first.Node.LocalPosition);
        Assert.True(Rotations.Approximately(Rotations.FromEuler(0, 90, 0), first.Node.LocalRotation));
        var barrel = first.Node.GetChild(0).Object;
        Assert.Equal((5, "UI"), (barrel.GetComponent<Mover>()!.Count, barrel.GetComponent<Mover>()!.Label));
        Assert.False(barrel.Node.GetChild(1).Object.ActiveSelf);
        Assert.False(first.GetComponent<Button>()!.Enabled);
        // The scene's path starts with the instance's new name, 'Turret 1', and continues with the
        // names inside the template.
        Assert.Same(barrel.Node.GetChild(0), result.Roots[2].GetComponent<Linker>()!.Point);

        // An instance without changes keeps the template root's name and pose.
        var second = result.Roots[1];
        Assert.Equal("Turret", second.Name);
        Assert.Equal(new Vector3(0, 0, 5), second.Node.LocalPosition);
        // 1 is the template's own Count; a 5 here would mean the first instance's override had
        // reached the second.
        Assert.Equal(1, second.Node.GetChild(0).Object.GetComponent<Mover>()!.Count);
        Assert.True(second.Node.GetChild(0).GetChild(1).Object.ActiveSelf);

        // Loaded after the scene was built, so an override written to the shared prototype instead
        // of the instance would show up now.
        var prototype = library.LoadTemplate("Turret");
        Assert.Equal(1, prototype.Node.GetChild(0).Object.GetComponent<Mover>()!.Count);
        Assert.True(prototype.GetComponent<Button>()!.Enabled);
    }

    [Fact]
    public void A_scene_and_the_instances_in_it_reach_each_other_through_references_overrides_and_bindings()
    {
        // The shell holds a turret of its own, as a level's shell holds the character.
        _folder.Write("templates/Shell.json", """
            { 'format': 1, 'objects': [ { 'name': 'Shell', 'children': [ { 'template': 'Turret', 'name': 'Gun' } ] } ] }
            """);
        // The second text holds the scene's bindings. The overrides reach through two templates:
        // 'Gun' is the turret that Shell places, and 'Gun/Barrel' is a part of that turret.
        // '_owner' is '' in the turret, meaning itself, but here it is looked up in the scene and
        // finds Target. An 'argument' may be a number or a path to an object.
        _folder.Scene("Level", """
            { 'template': 'Shell', 'name': 'Level',
              'overrides': [ { 'path': 'Gun', 'component': 'Gun', 'fields': { '_owner': 'Target' } },
                             { 'path': 'Gun/Barrel', 'component': 'Mover', 'fields': { 'Count': 7 } } ] },
            { 'name': 'Target', 'components': [ { 'type': 'Button' }, { 'type': 'Counter' },
                                                { 'type': 'Linker', 'fields': { 'Mover': 'Level/Gun/Barrel', 'Point': 'Level/Gun/Barrel/Muzzle' } } ] }
            """, """
            { 'from': 'Target', 'event': 'Button.OnClick', 'to': 'Level/Gun/Barrel', 'call': 'Counter.Set', 'argument': 3 },
            { 'from': 'Level/Gun', 'event': 'Button.OnClick', 'to': 'Target', 'call': 'Counter.Aim', 'argument': 'Level/Gun/Barrel/Muzzle' }
            """);

        var result = _folder.Library().LoadScene("Level");

        Assert.True(result.Ok, string.Join("\n", result.Errors));
        // Roots follow the file's order, which puts the shell first and the target second.
        var (shell, target) = (result.Roots[0], result.Roots[1]);
        var gun = shell.Node.GetChild(0).Object;
        var barrel = gun.Node.GetChild(0).Object;
        // An override's field names an object of the scene; one reaches into the nested instance.
        Assert.Same(target, gun.GetComponent<Gun>()!._owner);
        Assert.Equal(7, barrel.GetComponent<Mover>()!.Count);
        // The scene's own objects point into the instance's parts.
        Assert.Same(barrel.GetComponent<Mover>(), target.GetComponent<Linker>()!.Mover);
        Assert.Same(barrel.Node.GetChild(0), target.GetComponent<Linker>()!.Point);
        // Bindings run both ways, and the template's own binding still calls its own copy's counter.
        target.GetComponent<Button>()!.OnClick.Invoke();
        gun.GetComponent<Button>()!.OnClick.Invoke();
        // Target's click calls Set with 3 on the barrel. The gun's click then runs two bindings:
        // the template's own, which adds 'Add' to the barrel's list, and the scene's, which calls
        // Aim on Target with the muzzle. The barrel therefore has two entries in click order and
        // Target has one.
        Assert.Equal(new[] { "Set(int 3)", "Add" }, barrel.GetComponent<Counter>()!.Calls);
        Assert.Equal(new[] { "Aim(Muzzle)" }, target.GetComponent<Counter>()!.Calls);
    }

    [Fact]
    public void A_template_may_be_an_instance_of_another()
    {
        // The outer template gives the turret a new name and scale, and both belong to the root of
        // the resulting tree.
        _folder.Write("templates/BigTurret.json", "{ 'format': 1, 'objects': [ { 'template': 'Turret', 'name': 'Big', 'scale': [3, 3, 3] } ] }");

        var big = _folder.Library().LoadTemplate("BigTurret");

        Assert.Equal(("Big", new Vector3(3, 3, 3)), (big.Name, big.Node.LocalScale));
        // The gun's reference was written in Turret, and must still lead to the muzzle of the tree
        // built for BigTurret.
        Assert.Same(big.Node.GetChild(0).GetChild(0), big.GetComponent<Gun>()!._muzzle);
    }

    /// <summary>
    /// Each row holds a label, the text of template A and the expected errors in order. In the
    /// second row A places B, and B, which the test always writes, places A. The cycle is found
    /// while reading B, so that error comes first and spells out the whole route; A then adds that
    /// B did not load. The third row shows that a mere reference in a field also counts as a step
    /// of the cycle.
    /// </summary>
    public static TheoryData<string, string, string[]> Cycles => new()
    {
        {
            "instancing itself",
            "{ 'format': 1, 'objects': [ { 'name': 'A', 'children': [ { 'template': 'A' } ] } ] }",
            new[] { "templates/A.json:$.objects[0].children[0].template: template cycle: templates/A.json -> templates/A.json" }
        },
        {
            "through another template",
            "{ 'format': 1, 'objects': [ { 'template': 'B' } ] }",
            new[]
            {
                "templates/B.json:$.objects[0].children[0].template: template cycle: templates/A.json -> templates/B.json -> templates/A.json",
                "templates/A.json:$.objects[0].template: template \"B\" did not load",
            }
        },
        {
            "through a template reference in a field",
            "{ 'format': 1, 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Linker', 'fields': { 'TemplateRoot': 'template:A' } } ] } ] }",
            new[] { "templates/A.json:$.objects[0].components[0].fields.TemplateRoot: template cycle: templates/A.json -> templates/A.json" }
        },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Template_cycles_are_errors(string route, string templateA, string[] expected)
    {
        _folder.Write("templates/A.json", templateA);
        _folder.Write("templates/B.json", "{ 'format': 1, 'objects': [ { 'name': 'B', 'children': [ { 'template': 'A' } ] } ] }");
        var library = _folder.Library();

        // The label is passed as the assertion's message, so a failure says which route was
        // wrongly accepted.
        Assert.False(library.TryLoadTemplate("A", out _, out var errors), route);

        Assert.Equal(expected, errors);
        // LoadTemplate reports the same failure by throwing, and an earlier failed attempt must
        // not leave a half-built template behind to be returned.
        var thrown = Assert.Throws<InvalidDataException>(() => library.LoadTemplate("A"));
        Assert.Contains(expected[0], thrown.Message);
    }

    [Theory]
    [InlineData("[]", "templates/T.json:$.objects: a template file holds exactly one object, found 0")]
    [InlineData("[ { 'name': 'A' }, { 'name': 'B' } ]", "templates/T.json:$.objects: a template file holds exactly one object, found 2")]
    public void A_template_file_holds_exactly_one_root(string objects, string expected)
    {
        // In an interpolated string the doubled braces stand for single ones, and only 'objects'
        // is filled in.
        _folder.Write("templates/T.json", $"{{ 'format': 1, 'objects': {objects} }}");

        Assert.False(_folder.Library().TryLoadTemplate("T", out _, out var errors));

        Assert.Equal(new[] { expected }, errors);
    }

    [Fact]
    public void A_missing_template_is_reported_at_the_instance_and_by_the_api()
    {
        _folder.Scene("Level", "{ 'template': 'Nope' }");
        var library = _folder.Library();

        // The same missing name is reported in two places: a scene points to the entry that asked
        // for it, while a direct request has no such entry and names the file that was looked for.
        Assert.Equal(new[] { "scenes/Level.json:$.objects[0].template: no such template \"Nope\"" }, library.LoadScene("Level").Errors);
        Assert.False(library.TryLoadTemplate("Nope", out _, out var errors));
        Assert.Equal(new[] { "templates/Nope.json:$: no such template \"Nope\"" }, errors);
    }

    [Fact]
    public void A_broken_template_brings_its_own_errors_into_the_scene_load()
    {
        _folder.Write("templates/Broken.json", "{ 'format': 1, 'objects': [ { 'name': 'X', 'components': [ { 'type': 'Mover', 'fields': { 'Count': true } } ] } ] }");
        _folder.Scene("Level", "{ 'template': 'Broken' }");

        var result = _folder.Library().LoadScene("Level");

        Assert.Empty(result.Roots);
        // The template's own error comes before the scene's, so the cause stands above the entry
        // that failed because of it.
        Assert.Equal(new[]
        {
            "templates/Broken.json:$.objects[0].components[0].fields.Count: expected an integer, found true",
            "scenes/Level.json:$.objects[0].template: template \"Broken\" did not load",
        }, result.Errors);
    }
}
