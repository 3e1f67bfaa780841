using System.Text.Json;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Cli;

/// <summary>The program's commands run in-process, with their output and exit codes.</summary>
public class CommandLineTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("ammorush-cli-").FullName;

    (int Code, string Out, string Err) Run(params string[] args)
    {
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
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        Assert.Equal("Level1", json.RootElement.GetProperty("scene").GetString());
        Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt32());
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
        var list = Run("store", "list", "--data-dir", _data).Out;
        Assert.Contains("AmmoRushLUL\tint\t3", list);
        Assert.Contains("AmmoRush-crncy\tfloat\t12.5", list);
        Assert.Contains("AmmoRushLP\ttext\t4...5...", list);
        Assert.Equal("3", Run("store", "get", "AmmoRushLUL", "--data-dir", _data).Out.Trim());
        Assert.Equal(0, Run("store", "delete", "AmmoRushLUL", "--data-dir", _data).Code);
        Assert.Equal(1, Run("store", "get", "AmmoRushLUL", "--data-dir", _data).Code);
        Assert.Equal(0, Run("store", "reset", "--data-dir", _data).Code);
        Assert.Equal(string.Empty, Run("store", "list", "--data-dir", _data).Out);
    }

    [Theory]
    [InlineData(new[] { "store", "set", "K", "int", "1.5" }, "32-bit integer")]
    [InlineData(new[] { "store", "set", "K", "float", "NaN" }, "finite number")]
    [InlineData(new[] { "store", "set", "K", "bool", "x" }, "")]
    [InlineData(new[] { "sim", "--frames", "-1" }, "--frames")]
    [InlineData(new[] { "sim", "--frames", "lots" }, "")]
    [InlineData(new[] { "--log-level", "loud", "sim" }, "--log-level")]
    [InlineData(new[] { "nonsense" }, "")]
    [InlineData(new[] { "play", "--watch", "--record", "run.replay" }, "--watch")]
    public void Bad_usage_exits_2_with_a_one_line_reason_and_changes_nothing(string[] args, string reason)
    {
        var (code, _, err) = Run(args.Append("--data-dir").Append(_data).ToArray());
        Assert.Equal(2, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, err);
        if (File.Exists(Path.Combine(_data, "progress.db")))
            Assert.Equal(string.Empty, Run("store", "list", "--data-dir", _data).Out);
    }

    [Fact]
    public void Validate_is_clean_on_the_shipped_assets_and_names_file_and_path_of_a_broken_copy()
    {
        Assert.Equal(0, Run("validate").Code);

        var copy = Path.Combine(_data, "assets");
        CopyDirectory(GameHarness.AssetsDir, copy);
        var level = Path.Combine(copy, "scenes", "Level2.json");
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"PanelActivationTime\": 1.2", "\"PanelActivationTime\": \"slow\""));
        var (code, output, _) = Run("validate", "--assets", copy);
        Assert.Equal(1, code);
        Assert.Contains("scenes/Level2.json:$.objects[0].components[0].fields._stateConfigurablesList[2].PanelActivationTime: expected a number", output);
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

    static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
