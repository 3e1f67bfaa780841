/*
 * Runs the command line in-process with captured output and checks exit codes, messages and the
 * files left behind. Each test case gets its own temporary data folder, passed with --data-dir
 * where the command would write data, and Dispose deletes it. In these tests 0 means success, 1 a
 * failed check or missing key, and 2 bad usage or an unreadable input. Commands share state only
 * through files, so a test can run one command and observe its effect with the next.
 */
using System.Text.Json;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Cli;

/// <summary>The program's commands run in-process, with their output and exit codes.</summary>
public class CommandLineTests : IDisposable
{
    /// <summary>
    /// Also holds recordings, asset copies and nested data folders that tests make, so one
    /// recursive delete cleans up after them.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("ammorush-cli-").FullName;

    (int Code, string Out, string Err) Run(params string[] args)
    {
        // Fresh writers for each call keep the output of one command apart from that of the next
        // within a test.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AmmoRush.Cli.CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Sim_boots_into_level_one_and_prints_one_json_line()
    {
        var (code, output, _) = Run("sim", "--frames", "120", "--data-dir", _data, "--log-level", "error");
        Assert.Equal(0, code);
        // Logging is limited to errors by the arguments, and standard output must hold exactly one
        // non-empty line for the JSON parse to be meaningful.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        Assert.Equal("Level1", json.RootElement.GetProperty("scene").GetString());
        Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt32());
        // 120 frames at 60 per second make 2.0 seconds of game time.
        Assert.Equal(2.0, json.RootElement.GetProperty("gameTime").GetDouble(), 3);
        Assert.Equal(1, json.RootElement.GetProperty("AmmoRushTAL").GetInt32());
        Assert.True(File.Exists(Path.Combine(_data, "progress.db")));
        Assert.True(File.Exists(Path.Combine(_data, "ammorush.log")));
        Assert.Single(File.ReadAllLines(Path.Combine(_data, "analytics.jsonl")));
    }

    [Fact]
    public void Store_commands_set_list_get_delete_and_reset()
    {
        Assert.Equal(0, Run("store", "set", "AmmoRushLUL", "int", "3", "--data-dir", _data).Code);
        Assert.Equal(0, Run("store", "set", "AmmoRush-crncy", "float", "12.5", "--data-dir", _data).Code);
        Assert.Equal(0, Run("store", "set", "AmmoRushLP", "text", "4...5...", "--data-dir", _data).Code);
        // Each Run is a separate command, so the three values can be listed here only if they were
        // written to the data folder.
        var list = Run("store", "list", "--data-dir", _data).Out;
        Assert.Contains("AmmoRushLUL\tint\t3", list);
        Assert.Contains("AmmoRush-crncy\tfloat\t12.5", list);
        Assert.Contains("AmmoRushLP\ttext\t4...5...", list);
        Assert.Equal("3", Run("store", "get", "AmmoRushLUL", "--data-dir", _data).Out.Trim());
        Assert.Equal(0, Run("store", "delete", "AmmoRushLUL", "--data-dir", _data).Code);
        // The delete succeeded with 0, so a code of 1 here shows that a missing key is reported as
        // a failure and not as bad usage, which is 2.
        Assert.Equal(1, Run("store", "get", "AmmoRushLUL", "--data-dir", _data).Code);
        Assert.Equal(0, Run("store", "reset", "--data-dir", _data).Code);
        Assert.Equal(string.Empty, Run("store", "list", "--data-dir", _data).Out);
    }

    /// <summary>
    /// Rows hold the arguments and a word the error must contain. A warmup of 100 out of 100 frames
    /// is refused as well as a negative one, since no frame would remain to be measured.
    /// </summary>
    [Theory]
    [InlineData(new[] { "store", "set", "K", "int", "1.5" }, "32-bit integer")]
    [InlineData(new[] { "store", "set", "K", "float", "NaN" }, "finite number")]
    [InlineData(new[] { "store", "set", "K", "bool", "x" }, "")]
    [InlineData(new[] { "sim", "--frames", "-1" }, "--frames")]
    [InlineData(new[] { "sim", "--frames", "lots" }, "")]
    [InlineData(new[] { "--log-level", "loud", "sim" }, "--log-level")]
    [InlineData(new[] { "nonsense" }, "")]
    [InlineData(new[] { "play", "--watch", "--record", "run.replay" }, "--watch")]
    [InlineData(new[] { "screenshot", "--scene", "Level1", "--bench", "--frames", "100", "--warmup", "100" }, "--warmup")]
    [InlineData(new[] { "screenshot", "--scene", "Level1", "--bench", "--frames", "100", "--warmup", "-1" }, "--warmup")]
    public void Bad_usage_exits_2_with_a_one_line_reason_and_changes_nothing(string[] args, string reason)
    {
        // The data folder goes at the end, so a command that wrongly went ahead would write to
        // this test's folder, where the check below can see it.
        var (code, _, err) = Run(args.Append("--data-dir").Append(_data).ToArray());
        Assert.Equal(2, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, err);
        // The database may be missing altogether if the command was refused early; if it exists,
        // it must hold no entries.
        if (File.Exists(Path.Combine(_data, "progress.db")))
            Assert.Equal(string.Empty, Run("store", "list", "--data-dir", _data).Out);
    }

    [Fact]
    public void Validate_is_clean_on_the_shipped_assets_and_names_file_and_path_of_a_broken_copy()
    {
        Assert.Equal(0, Run("validate").Code);

        var copy = Path.Combine(_data, "assets");
        CopyDirectory(GameHarness.AssetsDir, copy);
        // One fault in the shell every level shares, one in a level's own override of a template instance.
        var shell = Path.Combine(copy, "templates", "level", "Shell.json");
        // A plain text replacement: if the asset's value or spacing changes, nothing is replaced
        // and the expected message goes missing, so this text must be kept in step with the file.
        File.WriteAllText(shell, File.ReadAllText(shell).Replace("\"PanelActivationTime\": 1.2", "\"PanelActivationTime\": \"slow\""));
        var level = Path.Combine(copy, "scenes", "Level2.json");
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"TowerHealth\": 120", "\"TowerHealth\": \"tall\""));
        var (code, output, _) = Run("validate", "--assets", copy);
        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("templates/level/Shell.json:$.objects[0].children[0].components[0].fields._stateConfigurablesList[2].PanelActivationTime: expected a number, found \"slow\"", lines);
        // The broken shell is reported at its own field and again at the object that uses it.
        Assert.Contains("scenes/Level2.json:$.objects[1].template: template \"level/Shell\" did not load", lines);
        // The override's own fault must still be reported even though the shell template in the
        // same scene did not load.
        Assert.Contains("scenes/Level2.json:$.objects[4].overrides[0].fields.TowerHealth: expected a number, found \"tall\"", lines);
        // Every level that uses the shell says so once.
        Assert.Equal(Directory.GetFiles(Path.Combine(copy, "scenes"), "Level*.json").Length, lines.Count(l => l.EndsWith(": template \"level/Shell\" did not load", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_replay_that_is_not_readable_exits_2_naming_the_line()
    {
        var file = Path.Combine(_data, "bad.replay");
        File.WriteAllLines(file, new[] { "ammorush-replay 1", "seed x" });
        var (code, _, err) = Run("sim", "--replay", file, "--data-dir", _data);
        Assert.Equal(2, code);
        Assert.Contains("bad.replay:2:", err);
    }

    public enum RecordFault { MissingFolder, IsAFolder, UnderAFile, Empty }

    /// <summary>
    /// Pairs four commands with each RecordFault, giving 16 cases; a new enum value joins them by
    /// itself, but falls into the last arm of the test's switch until it gets its own.
    /// </summary>
    public static TheoryData<string, RecordFault> RecordFaults()
    {
        var data = new TheoryData<string, RecordFault>();
        foreach (var command in new[] { "sim", "sim --bot --levels 1", "play --frames 1", "replay" })
            foreach (var fault in Enum.GetValues<RecordFault>())
                data.Add(command, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(RecordFaults))]
    public void Record_to_a_folder_or_into_a_missing_folder_exits_2_in_one_line_before_anything_runs(string command, RecordFault fault)
    {
        // Written for all the cases, though UnderAFile is the one that uses it as if it were a
        // folder.
        File.WriteAllText(Path.Combine(_data, "a-file"), "");
        string target = fault switch
        {
            RecordFault.MissingFolder => Path.Combine(_data, "no-such-folder", "run.replay"),
            RecordFault.IsAFolder => _data,
            RecordFault.UnderAFile => Path.Combine(_data, "a-file", "run.replay"),
            _ => " ",
        };
        var args = new List<string>();
        // This word is not passed on as a command. It stands for replaying while recording, which
        // first needs a valid recording so that the record path is the sole fault.
        if (command == "replay")
        {
            string recording = Path.Combine(_data, "ok.replay");
            // The recording is made with a separate data folder, so that the one checked below
            // still does not exist when the tested command starts.
            Assert.Equal(0, Run("sim", "--frames", "3", "--record", recording, "--data-dir", Path.Combine(_data, "recorded"), "--log-level", "error").Code);
            args.AddRange(new[] { "sim", "--replay", recording });
        }
        else args.AddRange(command.Split(' '));
        // A data folder that does not exist yet shows whether the run changed anything.
        string data = Path.Combine(_data, "fresh");
        args.AddRange(new[] { "--record", target, "--data-dir", data });

        var (code, output, err) = Run(args.ToArray());

        Assert.Equal(2, code);
        // No output, no data folder and no newly made target folder together show that the path
        // was refused before the run began.
        Assert.Equal(string.Empty, output);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"error: cannot record to \"{target}\":", line);
        Assert.False(Directory.Exists(data), "the run started before the record path was refused");
        Assert.False(Directory.Exists(Path.Combine(_data, "no-such-folder")));
    }

    /// <summary>
    /// Lists the replay folders now in the system's temporary directory, leaving out names that
    /// start with ammorush-replay-test-, which this check does not count.
    /// </summary>
    static HashSet<string> TemporaryReplayFolders() =>
        Directory.GetDirectories(Path.GetTempPath(), "ammorush-replay-*")
            .Where(d => !Path.GetFileName(d).StartsWith("ammorush-replay-test-", StringComparison.Ordinal))
            .ToHashSet();

    [Fact]
    public void A_replay_in_a_fresh_temporary_data_folder_removes_it_and_one_in_a_named_folder_keeps_it()
    {
        string recording = Path.Combine(_data, "run.replay");
        Assert.Equal(0, Run("sim", "--frames", "30", "--record", recording, "--data-dir", Path.Combine(_data, "recorded"), "--log-level", "error").Code);
        // Folders left by earlier runs are noted first and subtracted at the end, so just those
        // that appear during this test count as leftovers.
        var before = TemporaryReplayFolders();

        // No --data-dir is given, so each replay has to use a temporary folder of its own and
        // remove it afterwards.
        for (int i = 0; i < 3; i++)
            Assert.Equal(0, Run("sim", "--replay", recording, "--log-level", "error").Code);
        var named = Path.Combine(_data, "named");
        Assert.Equal(0, Run("sim", "--replay", recording, "--data-dir", named, "--log-level", "error").Code);

        Assert.Empty(TemporaryReplayFolders().Except(before));
        // A folder named by the caller must outlive the replay, with its database still in it.
        Assert.True(File.Exists(Path.Combine(named, "progress.db")));
    }

    static void CopyDirectory(string from, string to)
    {
        // Creates the whole folder tree first, since File.Copy fails when the target's parent is
        // missing. It also fails on an existing file, so the target should be new.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        // Files that are still open raise IOException, which is ignored so that cleanup does not
        // fail the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
