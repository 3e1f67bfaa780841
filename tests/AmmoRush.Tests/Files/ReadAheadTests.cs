/*
 * Checks what the asset library shares when several threads use it, and how a scene from
 * PrepareScene reaches a later LoadScene. The constructor writes a chain of nested templates that
 * all name one data asset, plus a scene built on the chain. The tests then compare object identity
 * to tell a shared or handed-over result from a newly built one. Others cover failed preparation
 * and Forget, which must drop a prepared scene when a file it used has changed and keep it
 * otherwise.
 */
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Files;

/// <summary>The asset library used from several threads, and scenes read ahead on one thread for a load on another.</summary>
public sealed class ReadAheadTests : IDisposable
{
    readonly AssetFolder _folder = new();

    public ReadAheadTests()
    {
        // A chain of templates, each holding the next and naming a shared data asset, so that a
        // load nests several files deep and reaches the same asset along every path.
        _folder.Write("data/Settings.json", "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Lives': 4 } }");
        for (int i = 0; i < Chain; i++)
        {
            // The fragment brings its own leading comma, so the last template, Part5, ends without
            // a child and without a stray comma in its JSON.
            string child = i + 1 < Chain ? $", 'children': [ {{ 'template': 'Part{i + 1}' }} ]" : "";
            _folder.Write($"templates/Part{i}.json",
                $"{{ 'format': 1, 'objects': [ {{ 'name': 'Part{i}', 'components': [ {{ 'type': 'Linker', 'fields': {{ 'Settings': 'data/Settings' }} }} ]{child} }} ] }}");
        }
        // The scene has two roots, the chain at index 0 and Plain at index 1, and later checks
        // rely on that order.
        _folder.Scene("Level", "{ 'template': 'Part0' }, { 'name': 'Plain', 'components': [ { 'type': 'Thing', 'fields': { 'Value': 7 } } ] }");
    }

    const int Chain = 6;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Templates_and_assets_asked_for_from_many_threads_at_once_are_read_once_and_shared()
    {
        var library = _folder.Library();
        const int threads = 8;
        // The barrier releases the workers together so that their first loads overlap. Its count
        // must equal the number of threads, or they would wait for ever.
        var start = new Barrier(threads);
        // Each worker writes only to its own index in these arrays, so they need no lock, and the
        // main thread reads them only after the joins.
        var seen = new SceneObject[threads][];
        var assets = new TestSettings[threads];
        var errors = new List<string>[threads];
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            errors[t] = new List<string>();
            seen[t] = new SceneObject[Chain];
            start.SignalAndWait();
            try
            {
                // Each thread walks the chain in its own order: outer files first on some, inner on others.
                for (int k = 0; k < Chain; k++)
                {
                    // Even threads go from Part0 to Part5 and odd ones from Part5 to Part0. A file
                    // is thus requested directly by some threads while others reach it nested
                    // inside an outer template.
                    int i = t % 2 == 0 ? k : Chain - 1 - k;
                    if (library.TryLoadTemplate($"Part{i}", out var template, out var lines)) seen[t][i] = template;
                    else errors[t].AddRange(lines);
                }
                if (library.TryLoadAsset<TestSettings>("data/Settings", out var asset, out var assetLines)) assets[t] = asset;
                else errors[t].AddRange(assetLines);
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the test process, so it is recorded
                // and fails the check on errors instead.
                errors[t].Add(e.ToString());
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // This comes first because a failed load leaves a null in the arrays, and the identity
        // checks would then hide the real error.
        Assert.All(errors, Assert.Empty);
        for (int i = 0; i < Chain; i++)
        {
            var first = seen[0][i];
            Assert.All(seen, s => Assert.Same(first, s[i]));
            // The copy nested inside a prototype shares the asset too: one read of the asset file.
            Assert.Same(assets[0], first.GetComponent<Linker>()!.Settings);
        }
        Assert.All(assets, a => Assert.Same(assets[0], a));
    }

    [Fact]
    public void A_scene_prepared_on_another_thread_is_handed_over_once_then_built_afresh()
    {
        var library = _folder.Library();
        SceneLoadResult? prepared = null;
        var worker = new Thread(() => prepared = library.PrepareScene("Level"));
        worker.Start();
        worker.Join();

        var first = library.LoadScene("Level");
        var second = library.LoadScene("Level");

        Assert.True(first.Ok, string.Join("\n", first.Errors));
        // The first load must return the very objects the worker built. The second must build new
        // ones, or two loads of a level would share and alter the same objects.
        Assert.Same(prepared!.Roots[0], first.Roots[0]);
        Assert.Equal(7, first.Roots[1].GetComponent<Thing>()!.Value);
        Assert.NotSame(first.Roots[0], second.Roots[0]);
        Assert.Equal(first.Roots.Select(r => r.Name), second.Roots.Select(r => r.Name));
    }

    public static TheoryData<string, string> BrokenScenes => new()
    {
        { "bad json", "{ 'format': 1, 'objects': [ " },
        { "missing template", "{ 'format': 1, 'objects': [ { 'template': 'Nowhere' } ] }" },
        { "unknown type", "{ 'format': 1, 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Nope' } ] } ] }" },
        { "broken template inside", "{ 'format': 1, 'objects': [ { 'template': 'Broken' } ] }" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_prepared_on_another_thread_gives_the_errors_a_load_on_this_thread_gives(string what, string json)
    {
        // Written for all rows, though only the last one names it: its Value is text where Thing
        // expects an int.
        _folder.Write("templates/Broken.json", "{ 'format': 1, 'objects': [ { 'name': 'B', 'components': [ { 'type': 'Thing', 'fields': { 'Value': 'seven' } } ] } ] }");
        _folder.Write("scenes/Bad.json", json);
        // The reference errors come from a separate library, so this load cannot leave anything in
        // the one under test.
        var serial = _folder.Library().LoadScene("Bad");
        var library = _folder.Library();

        var worker = new Thread(() => library.PrepareScene("Bad"));
        worker.Start();
        worker.Join();
        var handed = library.LoadScene("Bad");

        Assert.False(serial.Ok, what);
        // A failed preparation hands over no partly built objects, only the error lines, in the
        // same order as a direct load.
        Assert.Empty(handed.Roots);
        Assert.Equal(serial.Errors, handed.Errors);
        // Nothing of the failure is kept: the next load reads the file again and fails the same way.
        Assert.Equal(serial.Errors, library.LoadScene("Bad").Errors);
    }

    [Fact]
    public void A_file_that_changes_after_the_scene_was_prepared_is_read_again()
    {
        var library = _folder.Library();
        library.PrepareScene("Level");
        // Part5 is the innermost template, which the scene reaches only through five others.
        // Forgetting it must therefore also discard the prepared scene and the outer templates
        // that hold copies of it.
        _folder.Write($"templates/Part{Chain - 1}.json",
            $"{{ 'format': 1, 'objects': [ {{ 'name': 'Changed', 'components': [ {{ 'type': 'Linker' }} ] }} ] }}");

        // Forget has to follow the write and precede the load: it is what tells the library that
        // the file has changed.
        library.Forget(new[] { $"templates/Part{Chain - 1}.json" });
        var loaded = library.LoadScene("Level");

        // Five steps down from Part0 lead to the copy of Part5. The references in the chain give
        // no name of their own, so the new root name shows through.
        var innermost = loaded.Roots[0].Node;
        for (int i = 1; i < Chain; i++) innermost = innermost.GetChild(0);
        Assert.Equal("Changed", innermost.Object.Name);
    }

    [Fact]
    public void Forgetting_a_file_no_prepared_scene_uses_keeps_the_prepared_scene()
    {
        var library = _folder.Library();
        var prepared = library.PrepareScene("Level");
        _folder.Write("templates/Other.json", "{ 'format': 1, 'objects': [ { 'name': 'Other' } ] }");

        library.Forget(new[] { "templates/Other.json" });

        // Identity is what matters here: a scene rebuilt from the unchanged files would look equal
        // but would mean that the prepared one had been thrown away.
        Assert.Same(prepared.Roots[0], library.LoadScene("Level").Roots[0]);
    }
}

