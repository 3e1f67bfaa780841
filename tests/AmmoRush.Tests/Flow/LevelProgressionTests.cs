/*
 * Tests which level LevelProgression plays next and what it stores. Three keys carry the state
 * from one scene to the next: AmmoRushLUL holds the level to play, AmmoRushTAL a running count
 * that the labels show, and AmmoRushLP the levels still to come, each number followed by "...". An
 * advance takes the first number off that pool and refills the pool when it is empty. Since an
 * instance accepts only one request, tests that advance repeatedly go through Fixture.Continue,
 * which makes a new instance over the same store.
 */
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Flow;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Flow;

public class LevelProgressionTests
{
    /// <summary>A scene holding one level progression over the given store.</summary>
    sealed class Fixture : IDisposable
    {
        public Fixture(int tutorial = 3, int max = 5, IKeyValueStore? store = null, int seed = 1)
        {
            Game = new TestRuntime(seed: seed, store: store);
            Data = new LevelProgressionData { GameName = "AmmoRush", GameLevelPrefix = "Level", TutorialLevels = tutorial, MaxAvailableLevels = max };
            Fresh();
        }

        public TestRuntime Game { get; }
        public LevelProgressionData Data { get; }
        public LevelProgression Progression { get; private set; } = null!;
        public IKeyValueStore Store => Game.Store;

        /// <summary>A new scene with a new progression instance, as after a scene load.</summary>
        public LevelProgression Fresh()
        {
            var scene = Game.NewScene("Level");
            var obj = scene.CreateObject("Level");
            var p = new LevelProgression { _currentData = Data };
            obj.AddComponent(p);
            Progression = p;
            return p;
        }

        /// <summary>
        /// Makes one advance as a new scene would and returns the scene it asks for with the three
        /// stored values. The defaults -99 and "(absent)" tell a missing key from a stored value.
        /// </summary>
        public (string? Loads, int Lul, int Tal, string Lp) Continue()
        {
            var p = Fresh();
            p.LoadNextLevel();
            return (Game.Runtime.PendingScene, Store.GetInt("AmmoRushLUL", -99), Store.GetInt("AmmoRushTAL", -99), Store.GetString("AmmoRushLP", "(absent)"));
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_worked_sequence_plays_the_first_pass_in_order_then_a_shuffled_pool()
    {
        using var f = new Fixture();
        // A restart on an empty store plays level 1 and writes nothing, so the first pass below
        // still starts from an untouched store.
        f.Progression.RestartLevel();
        Assert.Equal("Level1", f.Game.Runtime.PendingScene);
        Assert.False(f.Store.HasKey("AmmoRushLUL"));

        // The first advance fills the pool with the rest of the first pass and goes to level 2.
        // From there each step moves one number out of the pool: "3...4...5..." becomes "4...5..."
        // once level 3 is taken.
        Assert.Equal(("Level2", 2, 2, "3...4...5..."), f.Continue());
        Assert.Equal(("Level3", 3, 3, "4...5..."), f.Continue());
        Assert.Equal(("Level4", 4, 4, "5..."), f.Continue());
        Assert.Equal(("Level5", 5, 5, ""), f.Continue());

        // The pool is empty now, so this advance refills it from the tutorial bound 3 to the
        // maximum 5 in shuffled order. The order is open, but the level taken and the rest must
        // together be 3, 4 and 5.
        var (loads, lul, tal, lp) = f.Continue();
        Assert.Equal(6, tal);
        Assert.Equal($"Level{lul}", loads);
        var rest = lp.Split("...", StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        Assert.Equal(new[] { 3, 4, 5 }, rest.Append(lul).OrderBy(x => x));

        // Restarting after a shuffle must play the same level again and leave all three values as
        // they are.
        var restart = f.Fresh();
        restart.RestartLevel();
        Assert.Equal($"Level{lul}", f.Game.Runtime.PendingScene);
        Assert.Equal((lul, 6, lp), (f.Store.GetInt("AmmoRushLUL"), f.Store.GetInt("AmmoRushTAL"), f.Store.GetString("AmmoRushLP")));
    }

    [Fact]
    public void One_instance_accepts_only_its_first_request()
    {
        using var f = new Fixture();
        f.Progression.LoadNextLevel();
        f.Progression.LoadNextLevel();
        f.Progression.RestartLevel();
        Assert.Equal(2, f.Store.GetInt("AmmoRushTAL"));
        Assert.Equal("3...4...5...", f.Store.GetString("AmmoRushLP"));
        Assert.Equal("Level2", f.Game.Runtime.PendingScene);

        // Here the restart comes first, and the advance after it is ignored: the count stays at 2.
        // A double press on the end panel therefore cannot skip a level.
        var other = f.Fresh();
        other.RestartLevel();
        other.LoadNextLevel();
        Assert.Equal(2, f.Store.GetInt("AmmoRushTAL"));
    }

    [Fact]
    public void The_shuffled_refill_repeats_for_a_seed_and_differs_across_seeds()
    {
        static string Run(int seed)
        {
            using var f = new Fixture(tutorial: 2, max: 9, seed: seed);
            // A stored level above 1 with no pool is not a first pass, so the next advance refills
            // and shuffles the levels 2 to 9.
            f.Store.SetInt("AmmoRushLUL", 4); // past the first pass
            f.Continue();
            return f.Store.GetInt("AmmoRushLUL") + ":" + f.Store.GetString("AmmoRushLP");
        }
        Assert.Equal(Run(7), Run(7));
        // Two seeds may well give the same order, so the test only asks for more than one outcome
        // among eight.
        var outcomes = Enumerable.Range(1, 8).Select(Run).Distinct().Count();
        Assert.True(outcomes > 1, "different seeds never changed the shuffle");
    }

    /// <summary>
    /// The refill holds levels 1, 2 and 3, so it also contains level 2, the one stored as just
    /// played.
    /// </summary>
    [Fact]
    public void A_tutorial_bound_of_one_puts_level_one_back_into_refills()
    {
        using var f = new Fixture(tutorial: 1, max: 3);
        f.Store.SetInt("AmmoRushLUL", 2);
        f.Continue();
        var all = f.Store.GetString("AmmoRushLP").Split("...", StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).Append(f.Store.GetInt("AmmoRushLUL"));
        Assert.Equal(new[] { 1, 2, 3 }, all.OrderBy(x => x));
    }

    [Theory]
    [InlineData("text", "LUL")]   // a level stored as text reads as the default
    [InlineData("int", "0")]
    [InlineData("int", "-4")]
    [InlineData("int", "6")]      // beyond the highest level
    public void A_stored_level_that_names_no_level_plays_level_one_with_a_warning(string kind, string value)
    {
        using var f = new Fixture();
        if (kind == "text") f.Store.SetString("AmmoRushLUL", value);
        else f.Store.SetInt("AmmoRushLUL", int.Parse(value));
        f.Progression.RestartLevel();
        Assert.Equal("Level1", f.Game.Runtime.PendingScene);
        // The warning is checked only for numbers. With 5 levels, 0 and -4 lie below the range and
        // 6 lies above it.
        if (kind == "int") Assert.Contains(f.Game.Captured.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_pool_number_outside_the_levels_is_played_as_level_one_with_a_warning()
    {
        using var f = new Fixture();
        f.Store.SetInt("AmmoRushLUL", 3);
        f.Store.SetString("AmmoRushLP", "99...4...");
        var (loads, lul, _, lp) = f.Continue();
        // The 99 is used up like any other number: level 1 is played and stored in its place, and
        // the pool goes on with 4.
        Assert.Equal(("Level1", 1, "4..."), (loads, lul, lp));
        Assert.Contains(f.Game.Captured.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("99"));
    }

    /// <summary>
    /// A piece that is no number is dropped by itself, and the numbers around it keep their order.
    /// </summary>
    [Fact]
    public void A_pool_text_with_a_broken_piece_keeps_the_numbers()
    {
        using var f = new Fixture();
        f.Store.SetString("AmmoRushLP", "4...x...5...");
        Assert.Equal(new[] { 4, 5 }, f.Progression.GetCurrentLevelPool());
    }

    [Theory]
    [InlineData(3, 5, true, new[] { 3, 4, 5 })]
    [InlineData(4, 5, true, new[] { 4, 5 })]
    [InlineData(5, 5, true, new[] { 5 })]      // the tutorial bound at the top: the top level alone
    [InlineData(2, 2, true, new[] { 2 })]
    [InlineData(6, 5, false, new[] { 5 })]     // above the top: refused, and refills from the top
    [InlineData(7, 5, false, new[] { 5 })]
    [InlineData(3, 1, false, new[] { 1 })]     // fewer than two levels: refused, plays level 1
    public void The_tutorial_bound_is_refused_only_above_the_top_and_every_refill_plays_levels_of_the_bound(int tutorial, int max, bool valid, int[] refill)
    {
        using var f = new Fixture(tutorial, max);
        var report = new ValidationReport();
        f.Data.Validate(report);
        Assert.Equal(valid, report.Errors.Count == 0);
        if (!valid) Assert.Contains(report.Errors, e => e.Field == (tutorial > max ? "TutorialLevels" : "MaxAvailableLevels"));

        f.Store.SetInt("AmmoRushLUL", max); // not the first pass
        var played = new HashSet<int>();
        // A pool of n numbers is used up after n advances, so 3n + 3 of them pass through at least
        // three complete refills: 12 advances for the levels 3, 4 and 5, and 6 for a single level.
        for (int i = 0; i < 3 * refill.Length + 3; i++)
        {
            var (loads, lul, _, _) = f.Continue();
            Assert.Equal($"Level{lul}", loads);
            played.Add(lul);
        }
        // Equality works both ways: no level outside the bound was played, and none within it was
        // left out.
        Assert.Equal(refill, played.OrderBy(x => x));
    }

    /// <summary>
    /// The first case takes the last step that fits; the second starts at the limit and must stay
    /// there, where a plain addition would turn negative.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_level_count_stops_at_the_largest_integer_instead_of_wrapping(int stored, int after)
    {
        using var f = new Fixture();
        f.Store.SetInt("AmmoRushTAL", stored);
        f.Progression.AdvanceLevel();
        Assert.Equal(after, f.Store.GetInt("AmmoRushTAL"));
    }

    /// <summary>
    /// A completed advance would leave 3, 3 and "4...5...". The third write fails, so the old
    /// values must all be back, and they are read from the inner store to see what was really kept.
    /// If the writes did not go through a batch, nothing would throw and the test would fail as
    /// well.
    /// </summary>
    [Fact]
    public void The_three_values_of_an_advance_are_written_as_one()
    {
        var inner = new MemoryKeyValueStore();
        var store = new FailingThirdWriteStore(inner);
        using var f = new Fixture(store: store);
        f.Store.SetInt("AmmoRushLUL", 2);
        f.Store.SetInt("AmmoRushTAL", 2);
        f.Store.SetString("AmmoRushLP", "3...4...5...");
        // Armed after the setup, so only the writes of the advance are counted.
        store.Armed = true;
        Assert.ThrowsAny<Exception>(() => f.Progression.AdvanceLevel());
        Assert.Equal((2, 2, "3...4...5..."), (inner.GetInt("AmmoRushLUL"), inner.GetInt("AmmoRushTAL"), inner.GetString("AmmoRushLP")));
    }

    [Fact]
    public void Labels_show_the_running_level_number()
    {
        using var f = new Fixture();
        f.Store.SetInt("AmmoRushTAL", 12);
        var scene = f.Game.NewScene("Level");
        var levelObj = scene.CreateObject("Level");
        // Kept inactive while the components are added, so neither of them starts before both are
        // in place; SetActive below starts them together.
        levelObj.SetActive(false);
        var title = scene.CreateObject("Title").AddComponent<TextLabel>();
        var hudLabel = scene.CreateObject("Hud").AddComponent<TextLabel>();
        var p = new LevelProgression { _currentData = f.Data, _levelText = title };
        levelObj.AddComponent(p);
        levelObj.AddComponent(new HUD { _levelProgression = p, _levelText = hudLabel });
        levelObj.SetActive(true);
        Assert.Equal("Level 12", title.Text);
        Assert.Equal(string.Empty, hudLabel.Text); // the HUD fills in before its first frame
        f.Game.Step();
        Assert.Equal("Level : 12", hudLabel.Text);
    }

    /// <summary>Throws on the third write inside a batch, as a crash in the middle of an advance would.</summary>
    sealed class FailingThirdWriteStore : IKeyValueStore
    {
        readonly IKeyValueStore _inner;
        /// <summary>
        /// Is -1 outside a batch and otherwise the number of writes counted in the current one.
        /// </summary>
        int _writesInBatch = -1;
        public bool Armed;

        public FailingThirdWriteStore(IKeyValueStore inner) => _inner = inner;

        void Count()
        {
            // Called before the write is passed on, so the first two writes reach the inner store
            // and the third does not. That leaves a half-written advance for the inner batch to
            // undo.
            if (Armed && _writesInBatch >= 0 && ++_writesInBatch == 3) throw new IOException("disk went away");
        }

        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void SetInt(string key, int value) { Count(); _inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Count(); _inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Count(); _inner.SetString(key, value); }
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
        public IReadOnlyList<StoredEntry> List() => _inner.List();
        public void Dispose() => _inner.Dispose();

        public void Batch(Action<IKeyValueStore> writes)
        {
            _writesInBatch = 0;
            // Hands this store to the writes instead of the one the inner batch offers, as they
            // would otherwise bypass the counting. They still end up in the inner store while its
            // batch is open.
            try { _inner.Batch(_ => writes(this)); }
            finally { _writesInBatch = -1; }
        }
    }
}
