/*
 * States the behaviour expected of an IKeyValueStore as tests in an abstract class that never
 * names a concrete store. A subclass passes an open, empty store to the constructor and inherits
 * the tests. xUnit builds a new instance for each test case, so cases share no entries, and
 * Dispose closes the store afterwards. The tests go from single values and defaults through kinds,
 * deletion and listing to batches, null arguments and use after closing. Anything that changes a
 * rule here changes it for all the subclasses.
 */
using AmmoRush.Engine.Store;

namespace AmmoRush.Tests.Store;

/// <summary>
/// The rules every store keeps, run once against the SQLite store and once against the memory
/// store, so game-rule tests on the memory store see what the game will see.
/// </summary>
public abstract class KeyValueStoreContractTests : IDisposable
{
    protected IKeyValueStore Store { get; }

    protected KeyValueStoreContractTests(IKeyValueStore store) => Store = store;

    /// <summary>
    /// Virtual so that a subclass owning more than the store can release it afterwards. It also
    /// runs after the test that has already closed the store, so closing again must do no harm.
    /// </summary>
    public virtual void Dispose() => Store.Dispose();

    [Theory]
    [InlineData("score", 0)]
    [InlineData("score", 1)]
    [InlineData("score", -1)]
    [InlineData("score", int.MaxValue)]
    [InlineData("score", int.MinValue)]
    [InlineData("", 42)]
    [InlineData("ключ 😀", 7)]
    [InlineData("a\0b", 9)]
    public void Int_round_trips(string key, int value)
    {
        Store.SetInt(key, value);
        // The default 12345 is none of the tested values, so a lost write cannot pass for a round
        // trip. This matters most for 0, the usual default.
        Assert.Equal(value, Store.GetInt(key, 12345));
        Assert.True(Store.HasKey(key));
    }

    // Negative zero is its own case: the analyzer takes [InlineData(0f)] and [InlineData(-0f)] as duplicates.
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, -1234.5678f, float.MaxValue, float.MinValue, float.Epsilon,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_round_trips_bit_for_bit(float value)
    {
        Store.SetFloat("volume", value);
        float read = Store.GetFloat("volume", 99f);
        // Bits are compared because float equality hides a difference: -0f equals 0f, yet their
        // bits are int.MinValue and 0.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Ada")]
    [InlineData("line one\nline two\r\n\ttabbed")]
    [InlineData("ünïcødé 😀 漢字")]
    [InlineData("with\0nul")]
    [InlineData("'; DROP TABLE kv; --")]
    public void Text_round_trips(string value)
    {
        Store.SetString("name", value);
        // With "default" as the fallback, a stored empty text is told apart from a missing key.
        Assert.Equal(value, Store.GetString("name", "default"));
    }

    [Fact]
    public void Long_text_round_trips()
    {
        // 20,000 letters cycling through the alphabet, so text cut short or joined in the wrong
        // order would not compare equal.
        string value = string.Concat(Enumerable.Range(0, 20_000).Select(i => (char)('a' + i % 26)));
        Store.SetString("save", value);
        Assert.Equal(value, Store.GetString("save"));
    }

    [Fact]
    public void Keys_that_differ_only_after_a_nul_are_different_keys()
    {
        // If keys were cut at the nul, all three would become "a" and each read would give 3, the
        // last value written.
        Store.SetInt("a\0b", 1);
        Store.SetInt("a\0c", 2);
        Store.SetInt("a", 3);
        Assert.Equal(1, Store.GetInt("a\0b"));
        Assert.Equal(2, Store.GetInt("a\0c"));
        Assert.Equal(3, Store.GetInt("a"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        Assert.False(Store.HasKey("missing"));
        // Without a given default, the kind's own applies: 0, 0f or the empty text.
        Assert.Equal(0, Store.GetInt("missing"));
        Assert.Equal(-5, Store.GetInt("missing", -5));
        Assert.Equal(0f, Store.GetFloat("missing"));
        Assert.Equal(2.5f, Store.GetFloat("missing", 2.5f));
        Assert.Equal("", Store.GetString("missing"));
        Assert.Equal("none", Store.GetString("missing", "none"));
    }

    public enum Kind { Int, Float, Text }

    [Theory]
    [InlineData(Kind.Int, Kind.Float)]
    [InlineData(Kind.Int, Kind.Text)]
    [InlineData(Kind.Float, Kind.Int)]
    [InlineData(Kind.Float, Kind.Text)]
    [InlineData(Kind.Text, Kind.Int)]
    [InlineData(Kind.Text, Kind.Float)]
    public void Reading_as_another_kind_gives_the_default(Kind written, Kind read)
    {
        // Values chosen so that a conversion between kinds would be possible and visible.
        switch (written)
        {
            case Kind.Int: Store.SetInt("k", 3); break;
            case Kind.Float: Store.SetFloat("k", 3f); break;
            case Kind.Text: Store.SetString("k", "3"); break;
        }
        switch (read)
        {
            case Kind.Int: Assert.Equal(-1, Store.GetInt("k", -1)); break;
            case Kind.Float: Assert.Equal(-1f, Store.GetFloat("k", -1f)); break;
            case Kind.Text: Assert.Equal("default", Store.GetString("k", "default")); break;
        }
        // HasKey ignores the kind, and the mismatched read must not have removed the entry.
        Assert.True(Store.HasKey("k"));
    }

    [Fact]
    public void Writing_another_kind_replaces_the_value_and_its_kind()
    {
        Store.SetInt("k", 5);
        Store.SetString("k", "five");

        Assert.Equal(-1, Store.GetInt("k", -1));
        Assert.Equal("five", Store.GetString("k"));
        var entry = Assert.Single(Store.List());
        // The number slot is back to 0, not left at 5: a change of kind replaces the whole entry
        // instead of adding a second value to it.
        Assert.Equal(new StoredEntry("k", StoredKind.Text, 0, 0, "five"), entry);
    }

    [Fact]
    public void DeleteKey_removes_only_that_key_and_ignores_missing_keys()
    {
        Store.SetInt("a", 1);
        Store.SetFloat("b", 2f);
        Store.SetString("c", "3");

        Store.DeleteKey("b");
        // Deleting a key that does not exist is no error and leaves the other entries alone.
        Store.DeleteKey("never written");

        Assert.False(Store.HasKey("b"));
        Assert.Equal(-1f, Store.GetFloat("b", -1f));
        Assert.Equal(["a", "c"], Store.List().Select(e => e.Key));
    }

    [Fact]
    public void DeleteAll_empties_the_store_and_it_stays_usable()
    {
        Store.SetInt("a", 1);
        Store.SetString("b", "2");

        Store.DeleteAll();

        Assert.Empty(Store.List());
        Assert.False(Store.HasKey("a"));
        Store.SetInt("a", 10);
        Assert.Equal(10, Store.GetInt("a"));
    }

    [Fact]
    public void List_gives_every_entry_ordered_by_code_point()
    {
        // Ordinal UTF-16 order would put the emoji (a surrogate pair) before U+FFFD.
        string[] written = ["beta", "😀", "alpha", "\uFFFD", "Alpha", "", "é", "alpha2"];
        for (int i = 0; i < written.Length; i++) Store.SetInt(written[i], i);

        // Capitals come before small letters (U+0041 before U+0061), a prefix before its longer
        // form, and "é" (U+00E9) after ASCII. The emoji is U+1F600, above U+FFFD, but its first
        // UTF-16 unit is D83D, below it; a plain ordinal string sort would therefore swap the last
        // two.
        Assert.Equal(["", "Alpha", "alpha", "alpha2", "beta", "é", "\uFFFD", "😀"], Store.List().Select(e => e.Key));
    }

    [Fact]
    public void List_reports_each_kind_with_its_value()
    {
        Store.SetInt("i", -7);
        Store.SetFloat("f", 0.1f);
        Store.SetString("t", "");

        // Slots that do not belong to the kind hold 0 or null, which keeps the empty text of "t"
        // distinct from no text. The float is widened to double, so 0.1f is expected as about
        // 0.100000001490116 and not as 0.1.
        Assert.Equal(
            [
                new StoredEntry("f", StoredKind.Float, 0, (double)0.1f, null),
                new StoredEntry("i", StoredKind.Int, -7, 0, null),
                new StoredEntry("t", StoredKind.Text, 0, 0, ""),
            ],
            Store.List());
    }

    [Fact]
    public void Batch_commits_all_its_writes_and_reads_inside_see_them()
    {
        Store.SetInt("kept", 1);
        Store.SetInt("gone", 2);

        Store.Batch(s =>
        {
            s.SetInt("coins", 10);
            s.SetString("name", "Ada");
            s.DeleteKey("gone");
            Assert.Equal(10, s.GetInt("coins"));
            Assert.False(s.HasKey("gone"));
            // The nested batch joins the outer one; its write must be there once the outer batch
            // has committed.
            s.Batch(inner => inner.SetFloat("inner", 1.5f));
        });

        Assert.Equal(["coins", "inner", "kept", "name"], Store.List().Select(e => e.Key));
        Assert.Equal(1.5f, Store.GetFloat("inner"));
    }

    public static TheoryData<string> FailingBatches => new(FailingBatchScenarios.Keys);

    /// <summary>
    /// Each scenario starts from int 1, float 2 and text "three". Undoing has to reach the state
    /// before the batch, not the step before: in "same key written twice" the key goes 1, 2, 3,
    /// then deleted, and must come back as 1.
    /// </summary>
    static readonly Dictionary<string, Action<IKeyValueStore>> FailingBatchScenarios = new()
    {
        ["overwrite each kind"] = s => { s.SetInt("int", 100); s.SetFloat("float", 100f); s.SetString("text", "changed"); },
        ["change a key's kind"] = s => s.SetString("int", "now text"),
        ["add keys"] = s => { s.SetInt("new1", 1); s.SetString("new2", "2"); },
        ["delete a key"] = s => s.DeleteKey("text"),
        ["delete all then write"] = s => { s.DeleteAll(); s.SetInt("int", 5); },
        ["same key written twice"] = s => { s.SetInt("int", 2); s.SetInt("int", 3); s.DeleteKey("int"); },
        ["nested batch that succeeded"] = s => { s.SetInt("outer", 1); s.Batch(inner => { inner.SetInt("int", 9); inner.DeleteKey("float"); }); },
        ["throw from a nested batch"] = s => { s.SetInt("outer", 1); s.Batch(inner => { inner.SetInt("int", 9); throw new InvalidOperationException("inner"); }); },
    };

    [Theory]
    [MemberData(nameof(FailingBatches))]
    public void A_throw_inside_Batch_rolls_back_every_write_and_rethrows(string scenario)
    {
        Store.SetInt("int", 1);
        Store.SetFloat("float", 2f);
        Store.SetString("text", "three");
        var before = Store.List();
        var thrown = new InvalidOperationException("boom");

        var caught = Assert.ThrowsAny<InvalidOperationException>(() => Store.Batch(s =>
        {
            // The nested-throw scenario leaves here with its own exception, so the throw on the
            // next line is reached only by the others.
            FailingBatchScenarios[scenario](s);
            throw thrown;
        }));

        // Accepts the very object thrown, not a wrapper around it, or the "inner" exception of the
        // nested scenario.
        Assert.True(ReferenceEquals(thrown, caught) || caught.Message == "inner");
        // Entries are compared whole, so a key restored with the wrong value or kind is caught
        // too.
        Assert.Equal(before, Store.List());
        // The store is not left inside a half-open batch: a later write stands on its own.
        Store.SetInt("after", 1);
        Assert.Equal(1, Store.GetInt("after"));
    }

    [Fact]
    public void A_nested_batch_that_throws_undoes_only_its_own_writes_when_the_outer_batch_goes_on()
    {
        Store.SetInt("a", 1);

        Store.Batch(s =>
        {
            s.SetInt("outer", 1);
            // Assert.Throws catches the exception inside the outer delegate, so the outer batch
            // never sees a failure and carries on to commit.
            Assert.Throws<InvalidOperationException>(() => s.Batch(inner =>
            {
                inner.SetInt("a", 2);
                inner.SetInt("inner", 1);
                throw new InvalidOperationException();
            }));
            s.SetInt("after", 1);
        });

        Assert.Equal(["a", "after", "outer"], Store.List().Select(e => e.Key));
        // "a" went from 1 to 2 in the nested batch and is back at 1, while "outer", written before
        // that batch, survived.
        Assert.Equal(1, Store.GetInt("a"));
    }

    public static TheoryData<string> NullKeyCalls => new(NullKeyActions.Keys);

    /// <summary>
    /// Goes beyond null keys: a null text value and a null batch delegate must be refused in the
    /// same way.
    /// </summary>
    static readonly Dictionary<string, Action<IKeyValueStore>> NullKeyActions = new()
    {
        ["GetInt"] = s => s.GetInt(null!),
        ["GetFloat"] = s => s.GetFloat(null!),
        ["GetString"] = s => s.GetString(null!),
        ["HasKey"] = s => s.HasKey(null!),
        ["SetInt"] = s => s.SetInt(null!, 1),
        ["SetFloat"] = s => s.SetFloat(null!, 1f),
        ["SetString"] = s => s.SetString(null!, "x"),
        ["SetString null value"] = s => s.SetString("k", null!),
        ["DeleteKey"] = s => s.DeleteKey(null!),
        ["Batch"] = s => s.Batch(null!),
    };

    [Theory]
    [MemberData(nameof(NullKeyCalls))]
    public void A_null_argument_is_refused_and_changes_nothing(string call)
    {
        // Uses the same key as the null-value case, so a store that wrote or deleted before
        // checking its argument would show it.
        Store.SetString("k", "kept");

        Assert.Throws<ArgumentNullException>(() => NullKeyActions[call](Store));

        Assert.Equal([new StoredEntry("k", StoredKind.Text, 0, 0, "kept")], Store.List());
    }

    [Fact]
    public void Calls_after_Dispose_are_refused()
    {
        Store.Dispose();
        // Closing twice must not throw; only the calls that use the store do.
        Store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => Store.GetInt("k"));
        Assert.Throws<ObjectDisposedException>(() => Store.SetInt("k", 1));
        Assert.Throws<ObjectDisposedException>(() => Store.List());
    }
}

/// <summary>
/// Runs the rules against SQLite, with a temporary folder for each test case so that no file is
/// shared.
/// </summary>
public sealed class SqliteStoreContractTests : KeyValueStoreContractTests
{
    readonly TempFolder _folder;

    public SqliteStoreContractTests() : this(new TempFolder()) { }

    /// <summary>
    /// The base constructor needs an open store before this class can set its own field. The public
    /// constructor therefore makes the folder first and passes it here, where one reference serves
    /// both to open the store and to be kept for clean-up.
    /// </summary>
    SqliteStoreContractTests(TempFolder folder) : base(SqliteKeyValueStore.Open(folder.Path, new CapturedLog().Log)) => _folder = folder;

    public override void Dispose()
    {
        // The store closes first, because files still held open can keep a folder from being
        // removed, notably on Windows.
        base.Dispose();
        _folder.Dispose();
    }
}

/// <summary>
/// Runs the same rules against the memory store, which needs no clean-up beyond the inherited
/// Dispose.
/// </summary>
public sealed class MemoryStoreContractTests : KeyValueStoreContractTests
{
    public MemoryStoreContractTests() : base(new MemoryKeyValueStore()) { }
}
