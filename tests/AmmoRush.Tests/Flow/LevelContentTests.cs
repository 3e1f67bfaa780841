/*
 * Checks the level files in the assets folder, both as raw JSON and as running scenes. Library and
 * Progression are loaded once and shared by the tests; the level numbers that feed the theories
 * come from Progression, so a new level is covered as soon as the maximum is raised. The raw JSON
 * shows which templates a level names, while the tests of fairness run the level in a GameHarness
 * and inspect its colliders or play it to its end.
 */
using System.Text.Json;
using AmmoRush.Bot;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Physics;
using AmmoRush.Framework.Components;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Game.Character;
using AmmoRush.Game.Pickups;
using AmmoRush.Game.Targets;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Flow;

/// <summary>The shipped levels as content: what each file holds, what they share, and what makes them fair.</summary>
public class LevelContentTests
{
    /// <summary>
    /// Static fields are initialised in the order of their text, so Library has to stay above
    /// Progression, which loads through it. A failure in either breaks all tests of the class, not
    /// just one.
    /// </summary>
    static readonly AssetLibrary Library = new(GameHarness.AssetsDir, GameTypes.CreateRegistry(), new Log());
    static readonly LevelProgressionData Progression = Library.LoadAsset<LevelProgressionData>("data/LevelProgression");

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= Progression.MaxAvailableLevels; n++) data.Add(n);
        return data;
    }

    /// <summary>
    /// Starts at 2 because the idling test makes no claim about level 1.
    /// </summary>
    public static TheoryData<int> LevelsFromTwo()
    {
        var data = new TheoryData<int>();
        for (int n = 2; n <= Progression.MaxAvailableLevels; n++) data.Add(n);
        return data;
    }

    static string FileOf(int level) => Path.Combine(GameHarness.AssetsDir, "scenes", $"Level{level}.json");

    /// <summary>The template each root entry of a level names, by the entry's name (the template root's when the entry gives none).</summary>
    static Dictionary<string, string> TemplatesOf(int level)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(FileOf(level)));
        var found = new Dictionary<string, string>();
        foreach (var entry in json.RootElement.GetProperty("objects").EnumerateArray())
        {
            // Entries built in place name no template and are left out, so looking one of them up
            // by name later throws.
            if (!entry.TryGetProperty("template", out var template)) continue;
            string path = template.GetString()!;
            string name = entry.TryGetProperty("name", out var given) ? given.GetString()! : Library.LoadTemplate(path).Name;
            // If two entries share a name, the later one wins.
            found[name] = path;
        }
        return found;
    }

    /// <summary>
    /// The bound of 6 makes refills draw from levels 6 to 20, so the first theme, levels 1 to 5,
    /// does not come back. The last assert ties the maximum to the files: a missing or an extra
    /// Level scene fails it.
    /// </summary>
    [Fact]
    public void There_are_twenty_levels_and_the_pool_after_the_first_pass_leaves_the_first_theme_out()
    {
        Assert.Equal(20, Progression.MaxAvailableLevels);
        Assert.Equal(6, Progression.TutorialLevels);
        Assert.Equal(Progression.MaxAvailableLevels, Library.SceneNames().Count(n => n.StartsWith("Level", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_a_short_file_on_the_shared_shell_and_finale_and_loads(int level)
    {
        // The limit is 25,600 bytes. It keeps a level from carrying its own copy of what the
        // shared templates provide.
        Assert.True(new FileInfo(FileOf(level)).Length < 25 * 1024, $"Level{level}.json is {new FileInfo(FileOf(level)).Length} bytes");
        var templates = TemplatesOf(level);
        Assert.Equal("level/Shell", templates["Level"]);
        Assert.Equal("level/Finale", templates["Finale"]);
        var result = Library.LoadScene($"Level{level}");
        Assert.True(result.Ok, string.Join("\n", result.Errors));
    }

    [Fact]
    public void Four_themes_of_five_levels_each_in_the_order_of_play()
    {
        var themes = Enumerable.Range(1, 20).Select(n => TemplatesOf(n)["Environment"]).ToList();
        // The chunks are levels 1 to 5, 6 to 10, 11 to 15 and 16 to 20. Each must hold one theme,
        // and the four themes must differ, so a theme cannot return in a later chunk.
        var runs = themes.Chunk(5).Select(c => c.Distinct().ToArray()).ToList();
        Assert.All(runs, run => Assert.Single(run));
        Assert.Equal(4, runs.Select(r => r[0]).Distinct().Count());
        Assert.All(themes, t => Assert.StartsWith("themes/", t));
    }

    /// <summary>The character runs this many seconds between first seeing an obstacle and meeting it.</summary>
    const float SightSeconds = 1.5f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_obstacle_shows_in_time_and_none_stands_just_past_a_gate_or_behind_a_tower_in_its_lane(int level)
    {
        using var game = new GameHarness();
        Assert.True(game.Runtime.LoadSceneNow($"Level{level}"));
        game.Step(1);
        var scene = game.Runtime.Scene!;
        var player = scene.Find<AmmoRush.Game.Character.Player>()!;
        // Turns the time into a distance along the track: at a speed of 4 this would be 6 m.
        float sight = player._moveSpeed * SightSeconds;

        // What hides the track behind it from the camera: the gates' panels and the barricades' towers.
        var screens = new List<(string Name, float MinX, float MaxX, float Z)>();
        var gates = new List<Pickup>();
        scene.FindAll(gates, includeInactive: true);
        foreach (var gate in gates.Where(g => g is DamagePickup or FireRatePickup))
            if (gate.Object.GetComponent<Collider>() is { } c && Footprint.TryOf(c, out var f)) screens.Add((gate.Object.Node.Parent?.Object.Name ?? gate.Object.Name, f.MinX, f.MaxX, f.MinZ));
        var towers = new List<Tower>();
        scene.FindAll(towers, includeInactive: true);
        // Only a tower directly below a barricade counts as a screen; other towers are left out.
        foreach (var tower in towers.Where(t => t.Object.Node.Parent?.Object.GetComponent<Barricade>() is not null))
            if (tower.GetComponent<Collider>() is { } c && Footprint.TryOf(c, out var f)) screens.Add(("barricade", f.MinX, f.MaxX, f.MinZ));

        var colliders = new List<Collider>();
        scene.FindAll(colliders, includeInactive: true);
        // The player's own layer mask decides what an obstacle is, so the test follows the rule
        // the game data sets.
        var obstacles = colliders.Where(c => player._stats!.ObstacleLayer.Contains(c.Object.Layer)).ToList();
        foreach (var obstacle in obstacles)
        {
            // An obstacle without a footprint fails the test, whereas a gate or tower without one
            // is just not a screen.
            Assert.True(Footprint.TryOf(obstacle, out var f));
            // A thing that slides or turns may be anywhere across the track.
            bool moves = Moves(obstacle.Object);
            float minX = moves ? float.NegativeInfinity : f.MinX, maxX = moves ? float.PositiveInfinity : f.MaxX;
            foreach (var screen in screens)
            {
                // Spans that merely touch do not overlap: a screen from -2 to 0 leaves an obstacle
                // from 0 to 2 in view.
                bool sameLane = screen.MinX < maxX && minX < screen.MaxX;
                // With a sight of 6 m and a screen at z 20, an obstacle at 25 fails and one at 26
                // passes. A collider that is both screen and obstacle does not hide itself, since
                // its distance is zero.
                bool justBefore = screen.Z < f.MinZ && f.MinZ - screen.Z < sight;
                Assert.False(sameLane && justBefore,
                    $"Level{level}: {obstacle.Object.Name} at z {f.MinZ:0.#} is {f.MinZ - screen.Z:0.#} m past {screen.Name} (under {sight:0.#} m)");
            }
        }
    }

    static bool Moves(Engine.World.SceneObject obj)
    {
        // The parents are searched too, because an obstacle moves along with a moving ancestor.
        for (var node = obj.Node; node is not null; node = node.Parent)
            if (node.Object.GetComponent<PositionChanger>() is not null || node.Object.GetComponent<RotationChanger>() is not null) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(LevelsFromTwo))]
    public void Idling_after_the_tap_loses_every_level_from_the_second_on(int level)
    {
        using var game = new GameHarness();
        Assert.True(game.Runtime.LoadSceneNow($"Level{level}"));
        game.Step(2);
        game.Tap(270, 480);
        var machine = game.Runtime.Scene!.Find<GameManager>()!;
        // Makes sure the tap really started the run; without it, a level stuck in Warmup would
        // look like one that never ends.
        Assert.Equal(GameState.Gameplay, machine.CurrentState);

        // Waits for either ending, up to 4,800 frames or 80 seconds, so that a level won by idling
        // is told apart from one that does not end.
        Assert.True(game.StepUntil(() => machine.CurrentState is GameState.Win or GameState.Fail, 60 * 80), "the level never ended");
        Assert.Equal(GameState.Fail, machine.CurrentState);
    }
}
