using AmmoRush.Bot;
using AmmoRush.Hosting;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Bot;

/// <summary>The shipped levels' difficulty curve, as the balance report measures it from the progress the bot earns on the way.</summary>
public sealed class DifficultyCurveTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("ammorush-curve-test-").FullName;

    const int Levels = 20;
    const int LevelsPerTheme = 5;
    /// <summary>How many bullets more than the level before it in its theme a level may leave: the fall may be nearly, not strictly, steady.</summary>
    const double Slack = 2;

    [Fact]
    public void Every_level_is_won_within_two_tries_idling_loses_from_the_second_and_the_bullets_left_fall_over_each_theme_and_rise_at_the_next()
    {
        var options = new GameOptions { DataDir = _data, AssetsDir = GameHarness.AssetsDir, LogToConsole = false, NoAnalytics = true };
        // A main run that needs a third try at any level ends the report there with an error.
        var report = BalanceReport.Run(BalanceGames.Opener(options), options.Seed, new BalanceOptions { Levels = Levels, Seeds = 2, MaxTries = 2 });
        Assert.Empty(report.Errors);
        Assert.Equal(Levels, report.Rows.Count);

        // A seed lost at the first try leaves nothing: it counts as a margin of 0.
        var margins = report.Rows.Select(r => r.BulletsLeftOnWin.Sum() / (double)r.Seeds).ToArray();
        string shown = string.Join(", ", report.Rows.Select((r, i) => $"{r.Level}: {margins[i]:0.#}{(r.IdleLoses ? "" : " idle wins")}"));

        foreach (var row in report.Rows)
        {
            Assert.True(row.WinsWithinTwoTries == row.Seeds, $"level {row.Level} is not won within two tries on every seed: {shown}");
            if (row.Level >= 2) Assert.True(row.IdleLoses, $"idling wins level {row.Level}: {shown}");
        }

        var themes = margins.Chunk(LevelsPerTheme).ToArray();
        for (int t = 0; t < themes.Length; t++)
        {
            var theme = themes[t];
            Assert.True(theme[^1] < theme[0], $"theme {t + 1} ends with no fewer bullets left than it starts: {shown}");
            for (int i = 1; i < theme.Length; i++)
                Assert.True(theme[i] <= theme[i - 1] + Slack, $"level {t * LevelsPerTheme + i + 1} leaves more bullets than the one before it: {shown}");
            if (t > 0) Assert.True(theme[0] > themes[t - 1][^1], $"theme {t + 1} starts no easier than theme {t} ends: {shown}");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
