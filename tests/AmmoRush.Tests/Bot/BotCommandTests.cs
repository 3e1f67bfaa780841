/*
 * Runs the command line in process and checks what the bot options print, store and return. Tests
 * go through Run, which adds the test's own data folder and a log level to the arguments and
 * captures both output streams. The exit code tells the outcome: 0 for a finished run, 1 for a
 * level that never ended, 2 for options that do not go together. Calls within one test share the
 * folder, which is how StoredValue can read what an earlier sim saved.
 */
using System.Text.Json;

namespace AmmoRush.Tests.Bot;

/// <summary>`sim --bot`: one JSON line per level played, in a fresh data folder.</summary>
public sealed class BotCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case starts with an empty folder of
    /// its own.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("ammorush-bot-cli-").FullName;

    (int Code, string[] Lines, string Err) Run(params string[] args)
    {
        // Own writers in place of the console, so tests running side by side do not mix their
        // output.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AmmoRush.Cli.CommandLine.Run(args.Concat(new[] { "--data-dir", _data, "--log-level", "error" }).ToArray(), stdout, stderr);
        // Empty entries are dropped, so the tests count only lines that hold text.
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.ToString());
    }

    /// <summary>
    /// Asks the store command in the same data folder; Single throws unless exactly one line is
    /// printed.
    /// </summary>
    string StoredValue(string key) => Run("store", "get", key).Lines.Single().Trim();

    [Fact]
    public void Two_levels_print_a_line_each_with_the_win_its_bonus_and_the_stored_balance()
    {
        var (code, lines, _) = Run("sim", "--levels", "2", "--bot");
        Assert.Equal(0, code);
        Assert.Equal(2, lines.Length);
        var levels = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        for (int i = 0; i < 2; i++)
        {
            var line = levels[i];
            Assert.Equal(i + 1, line.GetProperty("level").GetInt32());
            // The count of levels advanced goes up with Continue, after the level has ended.
            Assert.Equal(i + 1, line.GetProperty("progressionLevel").GetInt32());
            Assert.Equal("Win", line.GetProperty("result").GetString());
            // At 60 frames a second this is from 5 seconds to one minute.
            Assert.InRange(line.GetProperty("frames").GetInt32(), 300, 60 * 60);
            int left = line.GetProperty("bulletsLeft").GetInt32();
            Assert.True(left > 0);
            // Each bullet left pays 5, so 12 left would give a bonus of 60. The balance checked
            // next may be higher, as it can hold other earnings and those of the level before.
            Assert.Equal(left * 5, line.GetProperty("moneyBonus").GetInt32());
            Assert.True(line.GetProperty("money").GetDouble() >= left * 5);
            Assert.False(line.TryGetProperty("reason", out _));
        }
        // The last printed balance must be the saved one; the invariant culture keeps a machine's
        // decimal comma from changing how the text is read.
        Assert.Equal(levels[1].GetProperty("money").GetDouble(), double.Parse(StoredValue("AmmoRush-crncy"), System.Globalization.CultureInfo.InvariantCulture));
        // The run stops when the second level ends, before its Continue.
        Assert.Equal("2", StoredValue("AmmoRushLUL"));
    }

    [Fact]
    public void Without_levels_the_bot_plays_until_the_frames_run_out()
    {
        // Level 1 ends well within 1,500 frames; the second level has only begun.
        var (code, lines, _) = Run("sim", "--bot", "--frames", "1500");
        Assert.Equal(0, code);
        var line = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        Assert.Equal(1, line.GetProperty("level").GetInt32());
        Assert.Equal("Win", line.GetProperty("result").GetString());
    }

    /// <summary>
    /// Each case pairs arguments with a part of the expected message. The case with --levels and
    /// --report but no --bot breaks two rules and expects the --levels message, so the order of the
    /// checks matters.
    /// </summary>
    [Theory]
    [InlineData(new[] { "sim", "--levels", "2" }, "--levels needs --bot")]
    [InlineData(new[] { "sim", "--bot", "--levels", "0" }, "--levels must be 1 or more")]
    [InlineData(new[] { "sim", "--bot", "--replay", "run.replay" }, "--bot and --replay")]
    [InlineData(new[] { "play", "--autoplay", "--replay", "run.replay" }, "--autoplay and --replay")]
    [InlineData(new[] { "screenshot", "--scene", "Level1", "--out", "x.png", "--autoplay", "--idle" }, "--autoplay and --idle")]
    [InlineData(new[] { "sim", "--bot", "--report" }, "--report needs --bot and --levels")]
    [InlineData(new[] { "sim", "--levels", "2", "--report" }, "--levels needs --bot")]
    [InlineData(new[] { "sim", "--bot", "--levels", "2", "--seeds", "3" }, "--seeds and --json need --report")]
    [InlineData(new[] { "sim", "--bot", "--levels", "2", "--json" }, "--seeds and --json need --report")]
    [InlineData(new[] { "sim", "--bot", "--levels", "2", "--report", "--seeds", "0" }, "--seeds must be 1 or more")]
    [InlineData(new[] { "sim", "--bot", "--levels", "2", "--report", "--frames", "100" }, "--report cannot be used with --frames or --record")]
    [InlineData(new[] { "sim", "--bot", "--levels", "2", "--report", "--record", "run.replay" }, "--report cannot be used with --frames or --record")]
    public void Bad_combinations_exit_2_with_the_reason(string[] args, string reason)
    {
        var (code, lines, err) = Run(args);
        Assert.Equal(2, code);
        // The options are refused before any result is printed.
        Assert.Empty(lines);
        Assert.Contains(reason, err);
    }

    [Fact]
    public void The_report_prints_the_same_table_each_time_and_the_same_figures_as_json()
    {
        var (code, table, err) = Run("sim", "--levels", "1", "--bot", "--report", "--seeds", "2");
        Assert.True(code == 0, err);
        // Two heading lines and one row for the single level.
        Assert.Equal(3, table.Length);
        Assert.StartsWith("| level | scene | money | upgrades |", table[0]);
        Assert.StartsWith("|---|", table[1]);
        Assert.StartsWith("| 1 | Level1 | 0 | StartingAmmo 0, Damage 0, FireRate 0 | 1 | 2/2 | 2/2 |", table[2]);
        // Every game is seeded and none waits on another, so the table is reproduced exactly.
        Assert.Equal(table, Run("sim", "--levels", "1", "--bot", "--report", "--seeds", "2").Lines);

        // Same seeds as the table run, so its figures can be held against the table row above.
        var (jsonCode, lines, _) = Run("sim", "--levels", "1", "--bot", "--report", "--seeds", "2", "--json");
        Assert.Equal(0, jsonCode);
        var line = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        Assert.Equal(1, line.GetProperty("level").GetInt32());
        Assert.Equal(2, line.GetProperty("wins").GetInt32());
        Assert.Equal(0, line.GetProperty("upgrades").GetProperty("Damage").GetInt32());
        // The table shows the mean over the won games as a whole number: 40 and 44 bullets left
        // would be looked for as "| 42". Only the start of the cell is matched.
        double left = line.GetProperty("bulletsLeftOnWin").EnumerateArray().Average(b => b.GetInt32());
        Assert.Contains($"| {left:0}", table[2]);
        string idle = line.GetProperty("idleResult").GetString()!;
        Assert.Equal(idle == "Fail", line.GetProperty("idleLoses").GetBoolean());
        // The idle player's outcome closes the row, and idleLoses must agree with it: only "Fail"
        // counts as a loss.
        Assert.EndsWith(idle == "Fail" ? "| loses |" : "| wins |", table[2]);
    }

    [Fact]
    public void A_level_that_never_ends_is_an_error_and_exits_1()
    {
        // A runner that does not move never reaches the finish, nor anything that could end the level.
        string assets = Path.Combine(_data, "assets");
        CopyTree(Support.GameHarness.AssetsDir, assets);
        string player = Path.Combine(assets, "templates", "Player.json");
        // Replace changes nothing if the template spells the field or its value differently; the
        // runner would then move and the level would end, failing the exit code check below.
        File.WriteAllText(player, File.ReadAllText(player).Replace("\"_moveSpeed\": 9", "\"_moveSpeed\": 0"));

        var (code, lines, err) = Run("sim", "--levels", "1", "--bot", "--assets", assets);
        Assert.Equal(1, code);
        // A stalled level still prints its line on standard output, besides the error on the other
        // stream.
        var line = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        Assert.True(line.GetProperty("stalled").GetBoolean());
        Assert.Contains("error: Level1: the level did not end within", err);
    }

    /// <summary>
    /// Copies a whole folder so that a test can edit assets without touching the shipped ones;
    /// BalanceReportTests uses it too. File.Copy does not overwrite, so a file already at the
    /// target makes it throw.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, since the loop above then creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one; exceptions that
        // are not an IOException still get through.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
