/*
 * Checks that a session opened in two steps, BeginOpen on a worker and then Finish, behaves like
 * one opened serially with GameSession.Open. Most tests run over a tiny asset folder that the
 * constructor writes under a temporary root, next to its own data folder; the others use the
 * shipped assets. A session occupies its data folder while it is open, so a test closes one
 * session before it opens the next on the same folder.
 */
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Logging;
using AmmoRush.Game;
using AmmoRush.Hosting;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Flow;

/// <summary>A session opened on a worker thread while the window opens, with its first scene and level read ahead.</summary>
public sealed class SessionOpeningTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share assets or saved data.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("ammorush-opening-").FullName;
    string Assets => Path.Combine(_root, "assets");
    string Data => Path.Combine(_root, "data");

    public SessionOpeningTests()
    {
        // A boot scene as the game ships it, over three tiny levels.
        Write("data/LevelProgression.json", "{ 'format': 1, 'type': 'LevelProgressionData', 'fields': { 'TutorialLevels': 1, 'MaxAvailableLevels': 3 } }");
        // InitialScene refers to its progression by object name, so the value 'Boot' has to match
        // the name of the object that carries LevelProgression.
        Write("scenes/Boot.json", """
            { 'format': 1, 'objects': [ { 'name': 'Boot', 'components': [
                { 'type': 'LevelProgression', 'fields': { '_currentData': 'data/LevelProgression' } },
                { 'type': 'InitialScene', 'fields': { '_levelProgression': 'Boot' } } ] } ] }
            """);
        // Doubled braces yield single ones in an interpolated string. The root is called "Level 2"
        // while the scene is "Level2", so a test can tell the built content from the scene name.
        for (int level = 1; level <= 3; level++) Write($"scenes/Level{level}.json", $"{{ 'format': 1, 'objects': [ {{ 'name': 'Level {level}' }} ] }}");
    }

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failure; the folder then
        // simply stays in the temporary directory.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Turns each single quote into a double one to keep the JSON readable here, so the texts
    /// passed in cannot contain an apostrophe.
    /// </summary>
    void Write(string relative, string json)
    {
        var full = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json.Replace('\'', '"'));
    }

    /// <summary>
    /// The optional function is handed the store layer below the session's own; a test passes one
    /// that throws to make the opening fail.
    /// </summary>
    GameOptions Options(Func<AmmoRush.Engine.Store.IKeyValueStore, AmmoRush.Engine.Store.IKeyValueStore>? below = null) =>
        new() { DataDir = Data, AssetsDir = Assets, Seed = 1, LogToConsole = false, NoAnalytics = true, StoreBelow = below };

    /// <summary>
    /// Opens and closes a whole session, so the value is saved and the data folder is free before
    /// the test begins its own opening.
    /// </summary>
    void Store(string key, int value)
    {
        using var session = GameSession.Open(Options());
        session.Store.SetInt(key, value);
    }

    [Fact]
    public void The_boot_and_the_stored_level_come_from_what_the_worker_read_before_the_window_opened()
    {
        Store("AmmoRushLUL", 2);
        using var opening = GameSession.BeginOpen(Options(), GameSession.BootScene);
        using var session = opening.Finish(new Screen(540, 960), null, null, null);
        var log = new MemoryLogSink();
        session.Log.AddSink(log);
        // Both scenes were built already: their files are no longer needed.
        foreach (var file in Directory.GetFiles(Path.Combine(Assets, "scenes"))) File.Delete(file);

        Assert.True(session.Runtime.LoadSceneNow(GameSession.BootScene));
        // Gives the boot at most three frames to hand over and stops as soon as the scene changes.
        for (int i = 0; i < 3 && session.Runtime.Scene?.Name == GameSession.BootScene; i++) session.Runtime.Step(1f / 60f);

        Assert.Equal("Level2", session.Runtime.Scene?.Name);
        Assert.Equal("Level 2", session.Runtime.Scene!.Roots[0].Name);
        // With the scene files deleted, a second attempt to read one would fail, so an empty error
        // list supports that the prepared scenes were used.
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_broken_first_scene_read_on_the_worker_reports_what_the_serial_opening_reports()
    {
        Write("scenes/Boot.json", "{ 'format': 1, 'objects': [ { 'name': 'Boot', 'components': [ { 'type': 'NoSuchThing' } ] }, { 'template': 'Missing' } ] }");
        // The sink is attached only after the session is open, yet it must receive the errors of a
        // scene read earlier on the worker: they have to be reported at the load, not at the read.
        List<string> Errors(GameSession session)
        {
            var log = new MemoryLogSink();
            session.Log.AddSink(log);
            Assert.False(session.Runtime.LoadSceneNow(GameSession.BootScene));
            return log.Messages(LogLevel.Error).ToList();
        }
        List<string> serial;
        // Closed before BeginOpen below, since both use the same data folder.
        using (var session = GameSession.Open(Options())) serial = Errors(session);

        using var opening = GameSession.BeginOpen(Options(), GameSession.BootScene);
        using var worked = opening.Finish(new Screen(540, 960), null, null, null);

        // Pins the count, so that two empty lists cannot pass as equal.
        Assert.Equal(3, serial.Count);
        Assert.Equal(serial, Errors(worked));
    }

    [Fact]
    public void A_failure_on_the_worker_is_thrown_by_Finish_and_leaves_the_data_folder_free()
    {
        // BeginOpen returns normally although the layer throws; the exception waits until Finish
        // is called.
        using var opening = GameSession.BeginOpen(Options(below: _ => throw new InvalidOperationException("the layer below broke")), GameSession.BootScene);

        var thrown = Assert.Throws<InvalidOperationException>(() => opening.Finish(new Screen(540, 960), null, null, null));

        Assert.Equal("the layer below broke", thrown.Message);
        using var next = GameSession.Open(Options());
        // A null SaveProblem shows that the failed opening no longer holds the folder, even though
        // the opening itself is not disposed yet.
        Assert.Null(next.SaveProblem);
    }

    [Fact]
    public void An_opening_left_unfinished_closes_the_store_and_frees_the_data_folder()
    {
        var opening = GameSession.BeginOpen(Options(), GameSession.BootScene);
        opening.Dispose();

        using var next = GameSession.Open(Options());
        Assert.Null(next.SaveProblem);
        // Writes once and checks again, because a problem with saving may show only at the first
        // write.
        next.Store.SetInt("AmmoRush-probe", 1);
        Assert.Null(next.SaveProblem);
    }

    [Fact]
    public void The_rehearsal_of_the_first_frames_leaves_no_trace_in_the_session()
    {
        // The seed must match the GameRandom(7) below, which serves as the reference sequence.
        var options = Options() with { AssetsDir = GameHarness.AssetsDir, Seed = 7 };
        using var opening = GameSession.BeginOpen(options, GameSession.BootScene);
        using var session = opening.Finish(new Screen(540, 960), null, null, null);
        var log = new MemoryLogSink();
        session.Log.AddSink(log);

        // Before the game's own frames: nothing stored, nothing logged, no random number drawn.
        Assert.Empty(session.Store.List());
        Assert.DoesNotContain("Changing state", File.ReadAllText(Path.Combine(Data, DataPaths.LogFileName)));
        // A number drawn earlier would have shifted the sequence, and this first one would differ.
        // The check itself uses up one number of the session.
        Assert.Equal(new AmmoRush.Engine.World.GameRandom(7).NextUInt(), session.Runtime.Random.NextUInt());

        Assert.True(session.Runtime.LoadSceneNow(GameSession.BootScene));
        for (int i = 0; i < 3; i++) session.Runtime.Step(1f / 60f);
        // The game's own first frames log their state once.
        Assert.Equal("Level1", session.Runtime.Scene?.Name);
        Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("Changing state to Warmup", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stored values 3 and 20 are taken as they are. With nothing stored, or with 0, -4 or 21,
    /// which lie outside the shipped levels, the boot falls back to Level1.
    /// </summary>
    [Theory]
    [InlineData(null, "Level1")]
    [InlineData(3, "Level3")]
    [InlineData(20, "Level20")]
    [InlineData(0, "Level1")]
    [InlineData(21, "Level1")]
    [InlineData(-4, "Level1")]
    public void The_level_read_ahead_is_the_level_the_shipped_boot_loads(int? stored, string expected)
    {
        using var game = new GameHarness();
        if (stored is int level) game.Session.Store.SetInt("AmmoRushLUL", level);
        var boot = game.Session.Assets.LoadScene(GameSession.BootScene);

        // Predicted before Boot runs, so the boot cannot have changed the store the prediction
        // reads.
        string? predicted = InitialScene.FirstLevel(boot.Roots, game.Session.Store);
        game.Boot();
        game.StepUntil(() => game.SceneName != GameSession.BootScene, 5);

        Assert.Equal(expected, predicted);
        Assert.Equal(expected, game.SceneName);
    }

    [Fact]
    public void A_scene_that_starts_no_level_reads_none_ahead()
    {
        using var game = new GameHarness();
        var roots = game.Session.Assets.LoadScene("Level1").Roots;

        // Level1 has nothing that picks a first level, so the answer is null, not a default level.
        Assert.Null(InitialScene.FirstLevel(roots, game.Session.Store));
    }
}
