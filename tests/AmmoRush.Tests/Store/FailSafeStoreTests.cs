/*
 * Drives FailSafeStore over a fake disk whose refusals, read errors and sync failures are switched
 * on by the test. FullDiskStore wraps a memory store. Its flags decide whether a call reaches that
 * inner store or throws IOException, and its counters show what was tried. Most tests follow one
 * path: seed the inner store, set a flag, write through the layer, then compare what the layer
 * answers with what the inner store holds. Clearing the flag changes nothing by itself; the next
 * write, or closing the layer, carries the held changes down.
 */
using AmmoRush.Engine.Store;

namespace AmmoRush.Tests.Store;

/// <summary>A store over memory that refuses every call while <see cref="Full"/> is set, as a full disk does.</summary>
sealed class FullDiskStore : IKeyValueStore
{
    public IKeyValueStore Inner { get; }
    public bool Full { get; set; }
    public bool Unreadable { get; set; }
    /// <summary>
    /// Counts refused calls, not refused values: a batch of two writes that is turned away adds
    /// one.
    /// </summary>
    public int Refused { get; private set; }

    public FullDiskStore(IKeyValueStore? inner = null) => Inner = inner ?? new MemoryKeyValueStore();

    /// <summary>
    /// Runs ahead of the inner call in each writing method, so a refused write leaves Inner exactly
    /// as it was.
    /// </summary>
    void Write()
    {
        if (!Full) return;
        Refused++;
        throw new IOException("database or disk is full");
    }

    /// <summary>
    /// Reads heed only Unreadable, so a full disk still answers them; the two failures can be set
    /// apart or together.
    /// </summary>
    T Read<T>(Func<T> read) => Unreadable ? throw new IOException("disk I/O error") : read();

    public int GetInt(string key, int defaultValue = 0) => Read(() => Inner.GetInt(key, defaultValue));
    public float GetFloat(string key, float defaultValue = 0) => Read(() => Inner.GetFloat(key, defaultValue));
    public string GetString(string key, string defaultValue = "") => Read(() => Inner.GetString(key, defaultValue));
    public bool HasKey(string key) => Read(() => Inner.HasKey(key));
    public void SetInt(string key, int value) { Write(); Inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Write(); Inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Write(); Inner.SetString(key, value); }
    public void DeleteKey(string key) { Write(); Inner.DeleteKey(key); }
    public void DeleteAll() { Write(); Inner.DeleteAll(); }
    public IReadOnlyList<StoredEntry> List() => Read(() => Inner.List());
    /// <summary>
    /// The check comes before the delegate runs, so a refused batch executes none of it. An
    /// accepted batch hands out this wrapper instead of the inner store, so that writes inside it
    /// also meet the Full check.
    /// </summary>
    public void Batch(Action<IKeyValueStore> writes) { Write(); Inner.Batch(_ => writes(this)); }
    /// <summary>A sync to the disk fails while set, as an I/O error does.</summary>
    public bool SyncFails { get; set; }
    /// <summary>
    /// Goes up only when a sync succeeds; a failing one throws before the count.
    /// </summary>
    public int Syncs { get; private set; }
    public void Sync()
    {
        if (SyncFails) throw new IOException("disk I/O error");
        Syncs++;
    }
    // The memory below stays readable, so a test can look at what reached it after the layer closed.
    public void Dispose() => Disposed = true;
    public bool Disposed { get; private set; }
}

public sealed class FailSafeStoreTests
{
    readonly CapturedLog _log = new();
    readonly FullDiskStore _disk = new();
    readonly FailSafeStore _store;

    public FailSafeStoreTests()
    {
        // Seeded straight into the inner store, before the layer exists, so these two entries
        // count as already saved.
        _disk.Inner.SetInt("kept", 1);
        _disk.Inner.SetString("gone", "x");
        _store = new FailSafeStore(_disk, _log.Log);
    }

    /// <summary>
    /// Only the names go to the theory, and the test looks the delegate up again. As a property it
    /// is evaluated on access, so standing above the dictionary it reads does no harm.
    /// </summary>
    public static TheoryData<string> Writes => new(WriteOps.Keys);

    /// <summary>
    /// Keys is the whole listing expected after the write, in ordinal order and starting from the
    /// seeds "gone" and "kept". "a delete" takes "gone" away and so leaves only "kept".
    /// </summary>
    static readonly Dictionary<string, (Action<IKeyValueStore> Write, string[] Keys)> WriteOps = new()
    {
        ["an integer"] = (s => s.SetInt("n", 5), ["gone", "kept", "n"]),
        ["a float"] = (s => s.SetFloat("f", 2.5f), ["f", "gone", "kept"]),
        ["a text"] = (s => s.SetString("t", "hi"), ["gone", "kept", "t"]),
        ["an overwrite"] = (s => s.SetInt("kept", 9), ["gone", "kept"]),
        ["a delete"] = (s => s.DeleteKey("gone"), ["kept"]),
        ["a delete of everything, then a write"] = (s => { s.DeleteAll(); s.SetInt("n", 5); }, ["n"]),
        ["a batch"] = (s => s.Batch(b => { b.SetInt("n", 5); b.DeleteKey("gone"); }), ["kept", "n"]),
        ["a nested batch"] = (s => s.Batch(b => { b.SetInt("n", 5); b.Batch(c => c.SetString("t", "hi")); }), ["gone", "kept", "n", "t"]),
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_the_disk_refuses_is_read_back_from_memory_and_saved_by_the_next_write_that_succeeds(string what)
    {
        var (write, keys) = WriteOps[what];
        _disk.Full = true;

        write(_store);
        _store.SetInt("later", 2); // refused too: still one report

        // For "an integer" this expects gone, kept, later, n: the saved seeds merged with both
        // unsaved writes.
        Assert.Equal([.. keys.Append("later").Order(StringComparer.Ordinal)], _store.List().Select(e => e.Key));
        Assert.Equal("database or disk is full", _store.SaveProblem);
        Assert.True(_store.HasUnsavedChanges);
        Assert.StartsWith("Progress cannot be saved: database or disk is full", Assert.Single(_log.Errors));
        // The disk still lists only the seeds, so the listing above cannot have come from it.
        Assert.Equal(["gone", "kept"], _disk.Inner.List().Select(e => e.Key));

        _disk.Full = false;
        // One accepted write is enough to bring down everything held back, not just its own key.
        _store.SetInt("recovered", 3);

        Assert.Equal([.. keys.Append("later").Append("recovered").Order(StringComparer.Ordinal)], _disk.Inner.List().Select(e => e.Key));
        // Compares whole entries, so a value or kind lost on the way down fails here even when the
        // keys match.
        Assert.Equal(_store.List(), _disk.Inner.List());
        Assert.Null(_store.SaveProblem);
        Assert.False(_store.HasUnsavedChanges);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void Reads_see_the_unsaved_values_under_their_own_kind()
    {
        _disk.Full = true;
        _store.SetInt("n", 5);
        _store.SetFloat("f", 1.5f);
        _store.SetString("t", "hi");
        _store.DeleteKey("kept");

        Assert.Equal((5, 1.5f, "hi"), (_store.GetInt("n"), _store.GetFloat("f"), _store.GetString("t")));
        // Each key exists but under another kind, so the caller's default comes back instead of a
        // converted value.
        Assert.Equal((-1, -1f, "d"), (_store.GetInt("t", -1), _store.GetFloat("n", -1f), _store.GetString("f", "d")));
        Assert.Equal(-1, _store.GetInt("kept", -1));
        Assert.False(_store.HasKey("kept"));
        // Untouched by the unsaved writes, so the entry saved on the disk still shows through.
        Assert.True(_store.HasKey("gone"));
    }

    [Fact]
    public void A_second_outage_is_reported_again_after_a_recovery()
    {
        _disk.Full = true;
        _store.SetInt("a", 1);
        _disk.Full = false;
        _store.SetInt("b", 2);
        _disk.Full = true;
        _store.SetInt("c", 3);

        // The writes of "a" and "c" each open an outage and log one error. "b" ends the first,
        // which gives the single recovery message below; the second outage is still open when the
        // test ends.
        Assert.Equal(2, _log.Errors.Count);
        Assert.Single(_log.Sink.Messages(Engine.Logging.LogLevel.Info), m => m.StartsWith("Progress is saved again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_batch_that_throws_keeps_none_of_its_writes_and_direct_writes_during_a_batch_belong_to_it()
    {
        var failure = Assert.Throws<InvalidOperationException>(() => _store.Batch(s =>
        {
            s.SetInt("a", 1);
            throw new InvalidOperationException("the game's own fault");
        }));
        Assert.Equal("the game's own fault", failure.Message);
        // The disk accepts writes here, so the key is missing because the batch was undone and not
        // because it was refused.
        Assert.False(_store.HasKey("a"));

        // As a purchase does: the money written on the store itself while the batch runs.
        _disk.Full = true;
        _store.Batch(s =>
        {
            // Written on _store and not on s, yet the read through s on the next line must see it.
            _store.SetFloat("money", 40f);
            Assert.Equal(40f, s.GetFloat("money"));
            s.SetInt("level", 1);
        });
        // Nothing was refused before this batch, so Refused must be exactly 1; money and level
        // sent down separately would have made it 2.
        Assert.Equal(0, _disk.Refused - 1); // one batch handed down, refused once
        _disk.Full = false;
        _store.SetInt("next", 1);
        Assert.Equal((40f, 1), (_disk.Inner.GetFloat("money"), _disk.Inner.GetInt("level")));
        Assert.Empty(_log.Sink.Messages(Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_read_that_fails_gives_the_default_and_one_error()
    {
        _disk.Unreadable = true;
        // The disk holds 1 and "x" for these keys, so the defaults prove that the failure was
        // turned into an answer. Three failed reads in a row share one error.
        Assert.Equal(-1, _store.GetInt("kept", -1));
        Assert.Equal("d", _store.GetString("gone", "d"));
        Assert.Empty(_store.List());
        Assert.StartsWith("Progress cannot be read", Assert.Single(_log.Errors));
    }

    [Fact]
    public void Closing_tries_once_more_and_says_when_changes_are_lost()
    {
        _disk.Full = true;
        _store.SetInt("a", 1);
        // No write follows the recovery, so closing is the only step left that can carry "a" down.
        _disk.Full = false;
        _store.Dispose();
        Assert.True(_disk.Disposed);
        Assert.Equal(1, _disk.Inner.GetInt("a"));
        Assert.Single(_log.Errors);

        var log = new CapturedLog();
        // This disk stays full to the end: the first error reports the refused write, the second
        // the loss on closing.
        var disk = new FullDiskStore { Full = true };
        var store = new FailSafeStore(disk, log.Log);
        store.SetInt("a", 1);
        store.Dispose();
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("lost", log.Errors[1]);
    }

    [Fact]
    public void Over_a_store_in_memory_it_names_the_reason_and_reports_nothing_more()
    {
        var store = new FailSafeStore(new MemoryKeyValueStore(), _log.Log, unavailableReason: "the data folder cannot be made");
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        // The reason given at construction stands as the problem even though the write succeeded,
        // since memory does not outlive the process.
        Assert.Equal("the data folder cannot be made", store.SaveProblem);
        Assert.Empty(_log.Sink.Entries);
    }
}

/// <summary>The store rules hold through the fail-safe layer too.</summary>
public sealed class FailSafeStoreContractTests : KeyValueStoreContractTests
{
    public FailSafeStoreContractTests() : base(new FailSafeStore(new MemoryKeyValueStore(), new CapturedLog().Log)) { }
}
