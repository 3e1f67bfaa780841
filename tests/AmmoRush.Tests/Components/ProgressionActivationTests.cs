/*
 * Checks two components that decide at load which objects of a scene are visible:
 * ProgressionBasedActivator, which goes by the stored progression level, and ObjectRandomizer,
 * which picks one variant. The Fixture writes the level and scene number to the runtime's store,
 * then builds the scene around an activator and two objects. The order matters: the store is
 * filled before the scene is populated, and the activator applies its rule only in the first Step.
 * The randomizer has already chosen when Populate returns, so its tests read the result without
 * stepping.
 */
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Framework.Flow;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Components;

public class ProgressionActivationTests
{
    /// <summary>
    /// Serves both as the GameName of the progression data and as the start of the store keys, so
    /// the two have to stay the same.
    /// </summary>
    const string Game = "T";

    /// <summary>
    /// A level scene with its level progression (stored progression level <paramref name="level"/>),
    /// an activator and two of its objects, one authored active and one inactive.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public Fixture(ProgressionActivateType rule, int level, string ranges = "", bool linked = false, int scene = 1)
        {
            Runtime = new TestRuntime();
            // "TAL" carries the progression level and "LUL" the number of the scene being played.
            // They are separate so that a test can make them differ.
            Runtime.Store.SetInt(Game + "TAL", level);
            Runtime.Store.SetInt(Game + "LUL", scene);
            var root = new SceneObject("Level");
            var progression = new LevelProgression { _currentData = new LevelProgressionData { GameName = Game, MaxAvailableLevels = 20 } };
            root.AddComponent(progression);
            Shown = Child(root, "Shown", active: true);
            Hidden = Child(root, "Hidden", active: false);
            // The null between the two objects checks that the activator passes over an empty
            // entry and still reaches Hidden behind it. With linked false it gets no progression
            // and has to find the one in the scene.
            Activator = new ProgressionBasedActivator
            {
                _activationType = rule,
                _levelProgression = linked ? progression : null,
                _objectsToActivateList = { Shown, null, Hidden },
            };
            // "1..3;10..10" becomes two ranges, 1 to 3 and 10 to 10. An empty text gives no parts,
            // so the list stays empty.
            foreach (var range in ranges.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                // Splitting at the two dots leaves minus signs alone: "-5..-2" gives -5 and -2.
                var ends = range.Split("..");
                Activator._availableRangesList.Add(new ProgressionRange { MinLevel = int.Parse(ends[0]), MaxLevel = int.Parse(ends[1]) });
            }
            // The activator comes before the level progression in the file; it finds it all the same.
            var activatorObj = new SceneObject("Activator");
            activatorObj.AddComponent(Activator);
            Runtime.NewScene($"Level{scene}").Populate(new[] { activatorObj, root });
        }

        /// <summary>
        /// The child hangs under its parent's node, so only the root has to be handed to Populate.
        /// </summary>
        static SceneObject Child(SceneObject parent, string name, bool active)
        {
            var obj = new SceneObject(name);
            obj.SetActive(active);
            obj.Node.SetParent(parent.Node);
            return obj;
        }

        public TestRuntime Runtime { get; }
        public ProgressionBasedActivator Activator { get; }
        public SceneObject Shown { get; }
        public SceneObject Hidden { get; }

        public void Dispose() => Runtime.Dispose();
    }

    [Theory]
    [InlineData(ProgressionActivateType.Odd, 1, true)]    // a fresh install
    [InlineData(ProgressionActivateType.Even, 1, false)]
    [InlineData(ProgressionActivateType.Odd, 2, false)]   // one level advanced
    [InlineData(ProgressionActivateType.Even, 2, true)]
    [InlineData(ProgressionActivateType.Odd, 15, true)]
    [InlineData(ProgressionActivateType.Even, 0, true)]
    [InlineData(ProgressionActivateType.Even, -4, true)]
    // The remainder of a negative level takes its sign: an odd negative level is neither odd nor even.
    [InlineData(ProgressionActivateType.Odd, -3, false)]
    [InlineData(ProgressionActivateType.Even, -3, false)]
    public void Odd_and_even_rules_follow_the_stored_progression_level(ProgressionActivateType rule, int level, bool active)
    {
        using var f = new Fixture(rule, level);
        f.Runtime.Step();
        // One object starts active and the other inactive, so whichever way the rule falls, one of
        // them has to change. An activator that did nothing would fail each row.
        Assert.Equal(active, f.Shown.ActiveSelf);
        Assert.Equal(active, f.Hidden.ActiveSelf);
    }

    /// <summary>
    /// Each row holds the ranges, the levels that must show the objects and the levels that must
    /// hide them, chosen mostly right next to the ends: for 5..5 these are 4 and 6.
    /// </summary>
    [Theory]
    [InlineData("1..3;10..10", new[] { 1, 2, 3, 10 }, new[] { -1, 0, 4, 9, 11, 50 })]
    [InlineData("5..5", new[] { 5 }, new[] { 4, 6 })]
    [InlineData("7..2;4..6", new[] { 4, 5, 6 }, new[] { 2, 3, 7 })]     // a range with swapped ends contains nothing
    [InlineData("", new int[0], new[] { 1, 2, 3 })]                     // no ranges: always hidden
    [InlineData("-5..-2", new[] { -5, -3, -2 }, new[] { -6, -1, 0 })]
    public void The_range_rule_shows_the_objects_inside_any_range_both_ends_included(string ranges, int[] inside, int[] outside)
    {
        foreach (int level in inside.Concat(outside))
        {
            // Each level needs its own scene, because the activator applies its rule only once.
            using var f = new Fixture(ProgressionActivateType.Range, level, ranges);
            f.Runtime.Step();
            bool expected = inside.Contains(level);
            // The message names the level, since one row runs through many and the row alone would
            // not tell which one failed.
            Assert.True(expected == f.Shown.ActiveSelf && expected == f.Hidden.ActiveSelf, $"level {level}: expected {(expected ? "shown" : "hidden")}");
        }
    }

    [Theory]
    [InlineData(ProgressionActivateType.Even, true)]
    [InlineData(ProgressionActivateType.Odd, false)]
    public void With_levels_from_the_shuffled_pool_the_running_progression_level_counts_not_the_scene(ProgressionActivateType rule, bool active)
    {
        // Progression level 12 playing the scene of level 7.
        using var f = new Fixture(rule, level: 12, scene: 7, linked: true);
        f.Runtime.Step();
        Assert.Equal("Level7", f.Runtime.Scene.Name);
        Assert.Equal(active, f.Shown.ActiveSelf);
        Assert.Equal(active, f.Hidden.ActiveSelf);
    }

    [Fact]
    public void The_rule_is_applied_once_before_the_first_frame()
    {
        using var f = new Fixture(ProgressionActivateType.Odd, 1);
        Assert.True(f.Shown.ActiveSelf);
        Assert.False(f.Hidden.ActiveSelf); // not yet decided at creation
        f.Runtime.Step();
        Assert.True(f.Hidden.ActiveSelf);

        // Level 2 fails the odd rule, while Hidden is switched off by hand. Applying the rule
        // again with the new level would hide Shown, and applying it with the old level 1 would
        // bring Hidden back, so the two checks after the steps cover both cases.
        f.Runtime.Store.SetInt(Game + "TAL", 2);
        f.Hidden.SetActive(false);
        f.Runtime.Step(3);
        Assert.False(f.Hidden.ActiveSelf);
        Assert.True(f.Shown.ActiveSelf);
    }

    [Fact]
    public void Without_a_level_progression_the_objects_stay_as_authored()
    {
        using var game = new TestRuntime();
        var shown = new SceneObject("Shown");
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var obj = new SceneObject("Activator");
        obj.AddComponent(new ProgressionBasedActivator { _activationType = ProgressionActivateType.Even, _objectsToActivateList = { shown, hidden } });
        // One object is active and one inactive, so neither showing everything nor hiding
        // everything for lack of a progression would pass.
        game.NewScene().Populate(new[] { obj, shown, hidden });
        game.Step(2);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }

    /// <summary>A freshly loaded scene whose randomizer has <paramref name="count"/> variants, the even ones authored active.</summary>
    static List<SceneObject> LoadRandomizer(TestRuntime game, int count)
    {
        var obj = new SceneObject("Randomizer");
        var randomizer = new ObjectRandomizer();
        var variants = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var v = new SceneObject($"Variant{i}");
            // With three variants, 0 and 2 start active and 1 inactive. The randomizer therefore
            // has to switch off the ones not chosen and, when it picks 1, switch that one on.
            v.SetActive(i % 2 == 0);
            v.Node.SetParent(obj.Node);
            variants.Add(v);
            randomizer._objectsToRandomize.Add(v);
        }
        obj.AddComponent(randomizer);
        // The list must be complete by now, because the choice is made while the scene is being
        // populated.
        game.NewScene().Populate(new[] { obj });
        return variants;
    }

    [Fact]
    public void A_randomizer_with_one_variant_always_shows_it()
    {
        using var game = new TestRuntime();
        for (int load = 0; load < 10; load++)
        {
            var obj = new SceneObject("Randomizer");
            var only = new SceneObject("Only");
            // Authored inactive, so it can be visible only because the randomizer switched it on.
            only.SetActive(false);
            only.Node.SetParent(obj.Node);
            obj.AddComponent(new ObjectRandomizer { _objectsToRandomize = { only } });
            game.NewScene().Populate(new[] { obj });
            Assert.True(only.ActiveSelf);
        }
    }

    [Fact]
    public void Each_load_shows_exactly_one_of_three_variants_each_about_a_third_of_the_time()
    {
        const int Loads = 3000;
        var counts = new int[3];
        using var game = new TestRuntime();
        for (int load = 0; load < Loads; load++)
        {
            var variants = LoadRandomizer(game, 3);
            // Fails when no variant or more than one is active, and otherwise returns the active
            // one for counting.
            var shown = Assert.Single(variants, v => v.ActiveSelf);
            counts[variants.IndexOf(shown)]++;
        }
        // About 26 loads is one standard deviation here.
        Assert.All(counts, c => Assert.InRange(c, Loads / 3 - 120, Loads / 3 + 120));
    }
}
