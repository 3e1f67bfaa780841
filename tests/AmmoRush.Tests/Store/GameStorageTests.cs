/*
 * Plays the real game session over storage that goes wrong and checks both what the player is told
 * and what reaches the file. GameHarness builds a session on a data folder, and its storeBelow
 * hook lets a test slip FullDiskStore between the fail-safe layer and the file. Tests boot the
 * game, break the storage, let the bot play one level, then compare the session's store with the
 * storage beneath it. The remaining cases cover a folder already in use, a data path that is a
 * file, and a folder deleted in mid-run.
 */
using AmmoRush.Bot;
using AmmoRush.Engine.Store;
using AmmoRush.Hosting;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Store;

/// <summary>The game over storage that fails while it plays, and over a data folder another session owns.</summary>
public sealed class GameStorageTests
{
    [Fact]
    public void A_disk_that_fills_during_a_level_is_reported_once_the_level_ends_and_the_next_write_catches_up()
    {
        FullDiskStore? disk = null;
        // The hook hands over the wrapper through the captured variable, which is null until the
        // harness has called it.
        using var game = new GameHarness(storeBelow: file => disk = new FullDiskStore(file));
        game.Boot();
        // Set after Boot, so what booting writes is not refused.
        disk!.Full = true;

        var results = new List<LevelResult>();
        game.Session.PlayBot(new BotRunOptions { Levels = 1 }, results.Add);

        var level = Assert.Single(results);
        Assert.Null(level.Reason);
        // With a single refusal, the one-error check below would hold even if each refused write
        // were logged.
        Assert.True(disk.Refused > 1, "the level wrote more than once");
        Assert.Single(game.Captured.Messages(Engine.Logging.LogLevel.Error), m => m.StartsWith("Progress cannot be saved: database or disk is full", StringComparison.Ordinal));
        Assert.Equal("database or disk is full", game.Session.SaveProblem);
        // The run sees what it could not save: the money it earned and, after a win, the next level.
        float money = game.Session.Store.GetFloat("AmmoRush-crncy");
        // A zero here would make the comparison with the empty disk meaningless.
        Assert.True(money > 0);
        Assert.Equal(0f, disk.Inner.GetFloat("AmmoRush-crncy"));
        // Read with default 1 both here and on the disk below, so a level key that was never
        // written compares as 1 with 1.
        int shownLevel = game.Session.Store.GetInt("AmmoRushTAL", 1);

        disk.Full = false;
        // The layer catches up on a write, so an unrelated key is enough to bring the money and
        // level down.
        game.Session.Store.SetInt("AmmoRush-probe", 1);

        Assert.Null(game.Session.SaveProblem);
        Assert.Equal(money, disk.Inner.GetFloat("AmmoRush-crncy"));
        Assert.Equal(shownLevel, disk.Inner.GetInt("AmmoRushTAL", 1));
        Assert.Empty(game.Captured.Messages(Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_second_session_on_an_owned_folder_reads_the_progress_and_saves_nothing()
    {
        using var first = new GameHarness();
        first.Session.Store.SetInt("AmmoRushLUL", 2);

        // The inner block closes the second session before the checks, so they also cover anything
        // it might write while closing.
        using (var second = new GameHarness(dataDir: first.DataDir))
        {
            Assert.Contains("another AmmoRush process is using the data folder", second.Session.SaveProblem);
            Assert.Equal(2, second.Session.Store.GetInt("AmmoRushLUL"));
            second.Boot();
            second.Step(2);
            Assert.Equal("Level2", second.SceneName);
            second.Session.Store.SetInt("AmmoRushLUL", 5);
        }

        Assert.Null(first.Session.SaveProblem);
        // The second session's 5 stayed with it; the owner still reads its own 2.
        Assert.Equal(2, first.Session.Store.GetInt("AmmoRushLUL"));
    }

    [Fact]
    public void The_window_shows_the_save_problem_as_one_line_made_once()
    {
        // A plain file sits where the data folder should be, so the folder cannot be created. The
        // random name keeps parallel runs apart.
        string file = Path.Combine(Path.GetTempPath(), $"ammorush-not-a-folder-{Guid.NewGuid():N}");
        File.WriteAllText(file, "x");
        try
        {
            using var broken = GameSession.Open(new GameOptions { DataDir = file, AssetsDir = GameHarness.AssetsDir, LogToConsole = false, NoAnalytics = true });
            var notice = WindowedGame.SaveNotice(broken);
            string? line = notice();
            Assert.StartsWith("Progress cannot be saved: the data folder", line);
            // Same compares references: asking again must return the same string object, not build
            // an equal one.
            Assert.Same(line, notice());

            using var fine = new GameHarness();
            Assert.Null(WindowedGame.SaveNotice(fine.Session)());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_data_folder_deleted_during_play_is_made_again_and_the_run_goes_on_saving()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Step(5);
        // The session still has its store open here, so the loss has to be noticed by a later
        // write.
        Directory.Delete(game.DataDir, recursive: true);

        var results = new List<LevelResult>();
        game.Session.PlayBot(new BotRunOptions { Levels = 1 }, results.Add);

        Assert.Null(Assert.Single(results).Reason);
        Assert.Single(game.Captured.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains("removed while the game ran", StringComparison.Ordinal));
        Assert.Empty(game.Captured.Messages(Engine.Logging.LogLevel.Error));
        float money = game.Session.Store.GetFloat("AmmoRush-crncy");
        Assert.True(money > 0);
        // Opens its own connection to the folder, so the money is read from the remade file and
        // not from the running session.
        using var file = SqliteKeyValueStore.Open(game.DataDir, new CapturedLog().Log);
        Assert.Equal(money, file.GetFloat("AmmoRush-crncy"));
    }
}
