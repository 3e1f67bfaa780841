using System.Text.Json;
using AmmoRush.Bot;
using AmmoRush.Hosting;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Bot;

/// <summary>The balance report: each level played over seeds from the progress the bot earned on the way, and by an idle player.</summary>
public sealed class BalanceReportTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("ammorush-balance-test-").FullName;

    GameOptions Options(string? assets = null) => new()
    {
        DataDir = _data,
        AssetsDir = assets ?? GameHarness.AssetsDir,
        LogToConsole = false,
        NoAnalytics = true,
    };

    [Fact]
    public void Each_level_is_measured_from_the_progress_the_bot_earned_before_it_and_the_player_folder_stays_untouched()
    {
        var report = BalanceReport.Run(BalanceGames.Opener(Options()), Options().Seed, new BalanceOptions { Levels = 2, Seeds = 2, Workers = 2 });
        Assert.Empty(report.Errors);
        Assert.Equal(new[] { (1, "Level1"), (2, "Level2") }, report.Rows.Select(r => (r.Level, r.Scene)));

        // The second level starts with what a bot that won the first one holds, before it shops.
        var first = PlayLevelOne();
        var (one, two) = (report.Rows[0], report.Rows[1]);
        Assert.Equal(0, one.Money);
        Assert.All(one.Upgrades, u => Assert.Equal(0, u.Level));
        Assert.Equal(first.Money, two.Money, 3);
        Assert.Equal(new[] { "StartingAmmo", "Damage", "FireRate" }, two.Upgrades.Select(u => u.Id));

        foreach (var row in report.Rows)
        {
            Assert.Equal(1, row.MainRunTries);
            Assert.Equal((2, 2, 2), (row.Seeds, row.Wins, row.WinsWithinTwoTries));
            Assert.Equal(2, row.BulletsLeftOnWin.Count);
            Assert.All(row.BulletsLeftOnWin, b => Assert.True(b > 0));
            Assert.Empty(row.TowerHealthOnLoss);
            Assert.All(row.Seconds, s => Assert.InRange(s, 10, 60));
        }
        // The first level's bullets left match a bot that plays it alone from a fresh store.
        Assert.Contains(first.BulletsLeft, one.BulletsLeftOnWin);
        // Level 2 asks for steering; nothing is ever written to the player's own folder.
        Assert.True(two.IdleLoses);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_data));
    }

    static LevelResult PlayLevelOne()
    {
        using var game = new GameHarness(seed: 0);
        game.Boot();
        var results = new List<LevelResult>();
        game.Session.PlayBot(new BotRunOptions { Levels = 1 }, results.Add);
        return Assert.Single(results);
    }

    [Fact]
    public void A_level_the_bot_cannot_win_shows_what_was_left_on_the_losses_and_ends_the_report_with_an_error()
    {
        // A tower no stack can bring down: every try is lost in the fight at the finish.
        string assets = Path.Combine(_data, "assets");
        BotCommandTests.CopyTree(GameHarness.AssetsDir, assets);
        string level = Path.Combine(assets, "scenes", "Level1.json");
        string text = File.ReadAllText(level);
        Assert.Contains("\"TowerHealth\": 60", text);
        File.WriteAllText(level, text.Replace("\"TowerHealth\": 60", "\"TowerHealth\": 100000"));

        var report = BalanceReport.Run(BalanceGames.Opener(Options(assets)), Options(assets).Seed, new BalanceOptions { Levels = 3, Seeds = 2, MaxTries = 2, Workers = 2 });
        var row = Assert.Single(report.Rows);
        Assert.Null(row.MainRunTries);
        Assert.Equal((0, 0), (row.Wins, row.WinsWithinTwoTries));
        Assert.Empty(row.BulletsLeftOnWin);
        Assert.Equal(2, row.TowerHealthOnLoss.Count);
        Assert.All(row.TowerHealthOnLoss, h => Assert.InRange(h, 1, 100000 - 1));
        Assert.All(row.BossHealthOnLoss, h => Assert.Equal(40, h));
        Assert.True(row.IdleLoses);
        Assert.Contains("main run: Level1 (level 1) was not won in 2 tries; the report stops there", Assert.Single(report.Errors));
        Assert.Contains("| not won | 0/2 | 0/2 | – |", BalanceReport.ToMarkdown(report.Rows));
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
