/*
 * Drives a SceneWatcher over real temporary files to check when an edited file reloads the scene
 * and what happens when the edit is broken. SceneWatcherTests loads a small scene, then repeats
 * one cycle: Edit writes a file with a later write time, and FramesUntilReload steps the runtime
 * and polls the watcher until the scene object changes. Time comes from a counter that the tests
 * advance, so nothing waits on the wall clock. LevelReloadTests does the same with a copy of the
 * game's assets and checks that saved progress survives.
 */
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Hosting;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Files;

/// <summary>
/// Hot reload, headless: files are written while frames are stepped on a clock of the test's own
/// (1/60 s a frame), and the watcher reloads the scene or reports what is wrong.
/// </summary>
public class SceneWatcherTests : IDisposable
{
    /// <summary>Half a second of frames: a settled change must have reloaded by then.</summary>
    const int HalfSecond = 30;

    /// <summary>
    /// The three files form a chain: Main places Box, and Box refers to this asset, so the scene
    /// depends on it without naming it.
    /// </summary>
    const string Settings = "{ 'format': 1, 'type': 'TestSettings', 'fields': { 'Lives': 3 } }";
    const string Box = "{ 'format': 1, 'objects': [ { 'name': 'Box', 'components': [ { 'type': 'Linker', 'fields': { 'Settings': 'data/Settings' } }, { 'type': 'Thing', 'fields': { 'Value': 1 } } ] } ] }";
    /// <summary>
    /// Count here, Value in Box and Lives in Settings each come from one file, so a changed number
    /// tells which file was read again.
    /// </summary>
    const string Main = "{ 'format': 1, 'objects': [ { 'name': 'A', 'components': [ { 'type': 'Mover', 'fields': { 'Count': 1 } }, { 'type': 'Rules' } ] }, { 'template': 'Box' } ] }";

    readonly AssetFolder _folder = new();
    readonly TestRuntime _game;
    readonly SceneWatcher _watcher;
    /// <summary>
    /// The watcher reads this through the closure given to its constructor, so its time stands
    /// still unless Frames moves it.
    /// </summary>
    double _now;

    /// <summary>
    /// The order matters: the files must exist before the load, and the scene must be loaded before
    /// the watcher is made. The three frames then let it poll the unedited files before a test
    /// changes one.
    /// </summary>
    public SceneWatcherTests()
    {
        _folder.Write("data/Settings.json", Settings).Write("templates/Box.json", Box).Write("scenes/Main.json", Main)
            .Write("scenes/Other.json", "{ 'format': 1, 'objects': [ { 'name': 'O', 'components': [ { 'type': 'Thing' } ] } ] }")
            .Write("data/Unused.json", Settings);
        _game = new TestRuntime(assets: _folder.Library());
        Assert.True(_game.Runtime.LoadSceneNow("Main"));
        _watcher = new SceneWatcher(_game.Runtime, () => _now);
        Frames(3);
    }

    Scene Scene => _game.Scene;

    void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Time moves first, then the game steps, then the watcher polls, so a poll sees the
            // new time and the state the step left behind.
            _now += 1.0 / 60.0;
            _game.Runtime.Step(1f / 60f);
            _watcher.Poll();
        }
    }

    /// <summary>Steps until the scene is a new one; the number of frames it took, or -1 when it did not come within <paramref name="max"/>.</summary>
    int FramesUntilReload(int max = HalfSecond)
    {
        // A reload keeps the scene's name, so only the object's identity shows that it was
        // replaced.
        var before = Scene;
        for (int i = 1; i <= max; i++)
        {
            Frames(1);
            if (!ReferenceEquals(Scene, before)) return i;
        }
        return -1;
    }

    /// <summary>Writes a file with a new write time, as an editor saving it later would.</summary>
    void Edit(string file, string json)
    {
        _folder.Write(file, json);
        var full = Path.Combine(_folder.Root, file);
        // Two quick writes could end up with the same write time. The added seconds grow with each
        // edit and reload: 1 for the first edit, 3 for the second when one reload came between, so
        // a later edit is always newer.
        File.SetLastWriteTimeUtc(full, File.GetLastWriteTimeUtc(full).AddSeconds(1 + _watcher.Reloads + _edits++));
    }

    int _edits;

    /// <summary>
    /// These read through the current scene on each use, so after a reload they give the new
    /// values. They fail if the scene lacks the component.
    /// </summary>
    int Count => Scene.Find<Mover>()!.Count;
    int Lives => Scene.Find<Linker>()!.Settings!.Lives;
    int Value => Scene.Find<Thing>()!.Value;

    [Theory]
    [InlineData("scenes/Main.json")]
    [InlineData("templates/Box.json")]
    [InlineData("data/Settings.json")]
    public void A_change_to_any_file_the_scene_uses_reloads_it_within_half_a_second_with_the_new_values(string file)
    {
        // Stored outside the scene, so it should still be there after the scene is replaced.
        _game.Store.SetInt("progress", 7);
        Assert.Equal((1, 1, 3), (Count, Value, Lives));

        Edit(file, file switch
        {
            "scenes/Main.json" => Main.Replace("'Count': 1", "'Count': 2"),
            "templates/Box.json" => Box.Replace("'Value': 1", "'Value': 2"),
            _ => Settings.Replace("'Lives': 3", "'Lives': 4"),
        });
        int frames = FramesUntilReload();

        Assert.InRange(frames, 1, HalfSecond);
        // Only the number from the edited file moves; the other two are read again and stay the
        // same.
        Assert.Equal(file switch { "scenes/Main.json" => (2, 1, 3), "templates/Box.json" => (1, 2, 3), _ => (1, 1, 4) }, (Count, Value, Lives));
        Assert.Equal(1, _watcher.Reloads);
        Assert.Empty(_watcher.Errors);
        Assert.Equal(7, _game.Store.GetInt("progress"));
        Assert.Equal(-1, FramesUntilReload(60)); // once is enough
    }

    [Theory]
    [InlineData("templates/Box.json", "'Value': 1", "'Value': 'one'", "templates/Box.json:$.objects[0].components[1].fields.Value: expected an integer, found \"one\"")]
    [InlineData("scenes/Main.json", "{ 'type': 'Rules' }", "{ 'type': 'Rules', 'fields': { 'Min': 20 } }", "scenes/Main.json:$.objects[0].components[1].fields.Min: must not exceed Max (10), but is 20")]
    [InlineData("scenes/Main.json", "{ 'template': 'Box' }", "{ 'template': 'Crate' }", "scenes/Main.json:$.objects[1].template: no such template \"Crate\"")]
    public void A_broken_change_keeps_the_scene_running_and_shows_its_errors_until_a_fix_reloads(string file, string from, string to, string error)
    {
        // Picks the text that matches the edited file; the replacement below must find its target
        // in it, or the edit would break nothing.
        var original = file == "scenes/Main.json" ? Main : Box;
        var running = Scene;

        Edit(file, original.Replace(from, to));
        Assert.Equal(-1, FramesUntilReload());

        Assert.Same(running, Scene);
        Assert.Contains(error, _watcher.Errors);
        // Ten more steps must add ten to the frame count: the old scene runs on and the error
        // stays listed meanwhile.
        long frame = _game.Runtime.Clock.FrameCount;
        Frames(10);
        Assert.Equal(frame + 10, _game.Runtime.Clock.FrameCount);
        Assert.Contains(error, _watcher.Errors);

        // Starting from the original text undoes the break. Box has no 'Count', so it is written
        // back as it was and Count stays 1, while Main comes back with 5.
        Edit(file, original.Replace("'Count': 1", "'Count': 5"));
        Assert.InRange(FramesUntilReload(), 1, HalfSecond);
        Assert.Empty(_watcher.Errors);
        Assert.Equal(file == "scenes/Main.json" ? 5 : 1, Count);
    }

    [Fact]
    public void A_template_the_broken_scene_names_is_watched_so_writing_it_reloads()
    {
        Edit("scenes/Main.json", Main.Replace("{ 'template': 'Box' }", "{ 'template': 'Crate' }"));
        Assert.Equal(-1, FramesUntilReload());
        // The file does not exist yet, but the failed load has named it, so the watcher must look
        // out for its creation.
        Assert.Contains("templates/Crate.json", _watcher.WatchedFiles);

        Edit("templates/Crate.json", Box.Replace("'Value': 1", "'Value': 9"));

        Assert.InRange(FramesUntilReload(), 1, HalfSecond);
        Assert.Equal(9, Value);
    }

    [Fact]
    public void A_file_the_scene_does_not_use_changes_nothing_and_a_scene_the_game_loads_is_watched_instead()
    {
        // The comparison is of order as well as content: the scene file comes first, and the two
        // files that no part of Main uses are absent.
        Assert.Equal(new[] { "scenes/Main.json", "data/Settings.json", "templates/Box.json" }, _watcher.WatchedFiles.ToArray());
        Edit("data/Unused.json", Settings.Replace("3", "4"));
        Edit("scenes/Other.json", "{ 'format': 1, 'objects': [ { 'name': 'O2' } ] }");
        Assert.Equal(-1, FramesUntilReload(60));

        // LoadScene is followed by frames before the list is read, giving the switch time to
        // happen and the watcher time to follow it.
        _game.Runtime.LoadScene("Other");
        Frames(10);
        Assert.Equal(new[] { "scenes/Other.json" }, _watcher.WatchedFiles.ToArray());
        Edit("scenes/Other.json", "{ 'format': 1, 'objects': [ { 'name': 'O3' } ] }");

        Assert.InRange(FramesUntilReload(), 1, HalfSecond);
        Assert.Equal("Other", Scene.Name);
        Assert.Equal("O3", Scene.Roots[0].Name);
    }

    /// <summary>
    /// The runtime is closed before the folder it loads from is deleted.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }
}

/// <summary>Hot reload of a shipped level: it restarts at its warm-up and the progress stays as it was.</summary>
public class LevelReloadTests : IDisposable
{
    /// <summary>
    /// A private copy of the assets, so the edit below does not touch the ones other tests read.
    /// </summary>
    readonly string _assets = Directory.CreateTempSubdirectory("ammorush-watch-").FullName;

    [Fact]
    public void An_edited_level_restarts_at_its_warm_up_with_progress_untouched()
    {
        foreach (var file in Directory.GetFiles(GameHarness.AssetsDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_assets, Path.GetRelativePath(GameHarness.AssetsDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        using var game = new GameHarness(assetsDir: _assets);
        double now = 0;
        var watcher = new SceneWatcher(game.Runtime, () => now);
        game.Boot();
        game.Step(2);
        // The tap gets the level out of its warm-up, which the state check after 120 frames
        // confirms; otherwise a restart at warm-up would prove nothing.
        game.Tap(270, 480);
        for (int i = 0; i < 120; i++, now += 1.0 / 60.0) { game.Step(); watcher.Poll(); }
        var machine = game.Runtime.Scene!.Find<GameManager>()!;
        Assert.Equal(GameState.Gameplay, machine.CurrentState);
        // Flattened to strings, the entries are a snapshot that later changes to the store cannot
        // alter, and they compare by value.
        var progress = game.Session.Store.List().Select(e => $"{e.Key}={e.IntValue}/{e.FloatValue}/{e.TextValue}").ToList();

        // The player template is used by every level: a slower runner, say.
        var player = Path.Combine(_assets, "templates", "Player.json");
        // A trailing newline leaves the JSON's values as they were, so the reload comes from the
        // file having changed, not from what it says.
        File.WriteAllText(player, File.ReadAllText(player) + "\n");
        File.SetLastWriteTimeUtc(player, File.GetLastWriteTimeUtc(player).AddSeconds(2));
        for (int i = 0; i < 30 && watcher.Reloads == 0; i++, now += 1.0 / 60.0) { game.Step(); watcher.Poll(); }

        Assert.Equal(1, watcher.Reloads);
        Assert.Equal("Level1", game.SceneName);
        Assert.NotSame(machine, game.Runtime.Scene!.Find<GameManager>());
        game.Step(2);
        Assert.Equal(GameState.Warmup, game.Runtime.Scene!.Find<GameManager>()!.CurrentState);
        Assert.Equal(progress, game.Session.Store.List().Select(e => $"{e.Key}={e.IntValue}/{e.FloatValue}/{e.TextValue}").ToList());
    }

    public void Dispose()
    {
        // A directory that cannot be deleted stays behind without failing the test.
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { }
    }
}
