/*
 * Breaks a private copy of the game's assets and checks what the command line reports. The
 * constructor makes the copy, and xUnit builds a new instance for each test case, so a fault made
 * by one case does not reach another. A test edits JSON through SetField or RemoveComponent, or
 * deletes scene files, then calls Run and compares the exit code and messages. Expected messages
 * contain JSON paths with array positions, so reordering objects or components in the assets
 * changes them.
 */
using System.Text.Json.Nodes;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Cli;

/// <summary>
/// `validate` and `sim` over a copy of the shipped assets with one change: values the run could
/// not survive are refused, levels the progression names must load, and a run that never reached
/// its level fails.
/// </summary>
public sealed class AssetCheckTests : IDisposable
{
    /// <summary>
    /// Holds both the asset copy and the data folder of the run, so Dispose has one tree to delete.
    /// </summary>
    readonly string _work = Directory.CreateTempSubdirectory("ammorush-check-").FullName;

    string Assets => Path.Combine(_work, "assets");
    string Data => Path.Combine(_work, "data");

    /// <summary>
    /// Runs before each case, so tests may change files under Assets freely; the source directory
    /// is only read.
    /// </summary>
    public AssetCheckTests() => CopyDirectory(GameHarness.AssetsDir, Assets);

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException. That is ignored so that
        // cleanup cannot turn a passing test into a failure.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    /// <summary>The number of levels the shipped progression names.</summary>
    static int LevelCount() =>
        new AmmoRush.Engine.Files.AssetLibrary(GameHarness.AssetsDir, AmmoRush.GameTypes.CreateRegistry(), new AmmoRush.Engine.Logging.Log())
            .LoadAsset<AmmoRush.Framework.Flow.LevelProgressionData>("data/LevelProgression").MaxAvailableLevels;

    (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The folder options are appended to the caller's arguments, which ties each run to the
        // copy. Running in-process lets the writers capture both streams.
        int code = AmmoRush.Cli.CommandLine.Run(args.Concat(new[] { "--assets", Assets, "--data-dir", Data, "--log-level", "error" }).ToArray(), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Sets one field in a copied file, whatever its layout: a data asset's own field, or the field
    /// of the first component of <paramref name="component"/> in a scene or template.
    /// </summary>
    void SetField(string file, string? component, string field, JsonNode value)
    {
        var path = Path.Combine(Assets, file);
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        // A component that cannot be found throws, because a silent miss would leave the assets
        // unbroken and make the test's result misleading.
        var owner = component is null ? root : FindComponent(root["objects"]!, component) ?? throw new InvalidOperationException($"{file} has no {component}");
        var fields = owner["fields"] as JsonObject;
        // A component may have no fields object when it keeps its defaults, so one is created. A
        // null value is stored as a JSON null and does not remove the field.
        if (fields is null) owner["fields"] = fields = new JsonObject();
        fields[field] = value;
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Searches depth first: an object's own components, then its children, then the next sibling.
    /// The first match wins, so with several components of one type the later ones cannot be
    /// reached. Returns null when there is none.
    /// </summary>
    static JsonNode? FindComponent(JsonNode objects, string type)
    {
        foreach (var obj in objects.AsArray())
        {
            foreach (var c in obj!["components"]?.AsArray() ?? new JsonArray())
                if ((string?)c!["type"] == type) return c;
            if (obj["children"] is { } children && FindComponent(children, type) is { } found) return found;
        }
        return null;
    }

    void RemoveComponent(string file, string type)
    {
        var path = Path.Combine(Assets, file);
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var component = FindComponent(root["objects"]!, type)!;
        ((JsonArray)component.Parent!).Remove(component);
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Rows hold file, component type (null for a data asset's own field), field, new value as JSON
    /// text, and a part of the expected message. Some values are absurdly large, while others such
    /// as 1001 against 1..1000 sit just past the limit.
    /// </summary>
    public static TheoryData<string, string?, string, string, string> RefusedValues => new()
    {
        { "data/LevelProgression.json", null, "MaxAvailableLevels", "2147483647",
            "data/LevelProgression.json:$.fields.MaxAvailableLevels: 2147483647 is out of range" },
        { "data/LevelProgression.json", null, "MaxAvailableLevels", "1001",
            "data/LevelProgression.json:$.fields.MaxAvailableLevels: 1001 is out of range (1..1000)" },
        { "templates/BlockExplosion.json", "ParticleEffect", "MaxParticles", "2147483647",
            "templates/BlockExplosion.json:$.objects[0].components[0].fields.MaxParticles: 2147483647 is out of range" },
        { "templates/BlockExplosion.json", "ParticleEffect", "MaxParticles", "20000",
            "templates/BlockExplosion.json:$.objects[0].components[0].fields.MaxParticles: 20000 is out of range (1..10000)" },
        { "templates/BlockExplosion.json", "ParticleEffect", "RateOverTime", "1e9",
            "templates/BlockExplosion.json:$.objects[0].components[0].fields.RateOverTime: 1e9 is out of range" },
        { "templates/StackBullet.json", "BoxCollider", "Size", "[1e15, 0.46, 0.16]",
            "templates/StackBullet.json:$.objects[0].components[1].fields.Size[0]: 1e15 is out of range" },
        { "templates/Player.json", "StackCreator", "_maxVerticalCount", "2147483647",
            "fields._maxVerticalCount: 2147483647 is out of range" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void Validate_refuses_values_the_run_could_not_survive(string file, string? component, string field, string value, string expected)
    {
        // The value is parsed as JSON so that a row can supply a number or an array, and the
        // number's spelling is kept: the message quotes 1e9 as written.
        SetField(file, component, field, JsonNode.Parse(value)!);

        var (code, output, _) = Run("validate");

        Assert.Equal(1, code);
        Assert.Contains(expected, output);
    }

    /// <summary>
    /// The first column selects a case in the test's switch, and the second is a full output line.
    /// The mark {next} stands for one more than the shipped level count, which is filled in when
    /// the test runs.
    /// </summary>
    public static TheoryData<string, string> BrokenProgressions => new()
    {
        { "missing", "scenes/Boot.json:$.objects[0].components[1].fields._levelProgression: level 3 of data/LevelProgression does not load: scenes/Level3.json:$: no such scene \"Level3\"" },
        { "folder", "scenes/Boot.json:$.objects[0].components[1].fields._levelProgression: level 3 of data/LevelProgression does not load: scenes/Level3.json:$: scenes/Level3.json is a folder, not a regular file" },
        { "more levels", "scenes/Boot.json:$.objects[0].components[1].fields._levelProgression: level {next} of data/LevelProgression does not load: scenes/Level{next}.json:$: no such scene \"Level{next}\"" },
        { "no progression", "scenes/Boot.json:$.objects[0].components[1].fields._levelProgression: must name the LevelProgression that loads the first level; without it the game stays on this scene" },
        { "no starter", "scenes/Boot.json:$: holds no InitialScene, so the game never leaves the boot scene" },
        { "no boot", "scenes/Boot.json:$: no such scene \"Boot\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenProgressions))]
    public void Validate_fails_when_boot_cannot_reach_every_level(string fault, string expected)
    {
        var level3 = Path.Combine(Assets, "scenes", "Level3.json");
        switch (fault)
        {
            case "missing": File.Delete(level3); break;
            // The file has to go first, because a directory cannot be created where a file of that
            // name exists.
            case "folder": File.Delete(level3); Directory.CreateDirectory(level3); break;
            // Naming one level more than is shipped points the progression at a scene file that
            // does not exist, without touching the existing levels.
            case "more levels": SetField("data/LevelProgression.json", null, "MaxAvailableLevels", LevelCount() + 1); break;
            case "no progression": SetField("scenes/Boot.json", "InitialScene", "_levelProgression", null!); break;
            case "no starter": RemoveComponent("scenes/Boot.json", "InitialScene"); break;
            default: File.Delete(Path.Combine(Assets, "scenes", "Boot.json")); break;
        }

        var (code, output, _) = Run("validate");

        Assert.Equal(1, code);
        // Splitting first makes this compare whole lines, so extra text before or after the
        // expected message fails the test.
        Assert.Contains(expected.Replace("{next}", (LevelCount() + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), output.Split('\n'));
    }

    public static TheoryData<string> UnreachedLevels => new() { "missing", "no progression" };

    [Theory]
    [MemberData(nameof(UnreachedLevels))]
    public void Sim_fails_when_the_level_it_was_to_play_did_not_load(string fault)
    {
        // The two faults stop the run at different points: either the boot scene asks for a level
        // that is not there, or it has no progression and asks for none.
        if (fault == "missing") File.Delete(Path.Combine(Assets, "scenes", "Level1.json"));
        else SetField("scenes/Boot.json", "InitialScene", "_levelProgression", null!);

        var (code, output, err) = Run("sim", "--frames", "30");

        Assert.Equal(1, code);
        // The summary is still printed on failure and names the scene the run ended on, so both
        // the output and the error text are checked.
        Assert.Contains("\"scene\":\"Boot\"", output);
        Assert.Contains(fault == "missing" ? "error: the scene \"Level1\" did not load" : "error: the game stayed on the boot scene", err);
    }

    [Fact]
    public void Sim_still_succeeds_when_it_plays_its_level_and_with_no_frames()
    {
        Assert.Equal(0, Run("sim", "--frames", "30").Code);
        // With zero frames the game has no chance to leave the boot scene, and that must not count
        // as a level that failed to load.
        Assert.Equal(0, Run("sim", "--frames", "0").Code);
    }

    static void CopyDirectory(string from, string to)
    {
        // Folders are created before files because File.Copy does not create missing parents. The
        // listing leaves out the root itself, so that is created separately below.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
