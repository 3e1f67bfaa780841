using AmmoRush.Engine.Store;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Store;

/// <summary>
/// A store that groups its disk syncs commits every write at once and syncs them all at the end
/// of the frame; the frame loop syncs whatever a frame did, and a sync that fails is an outage
/// like a refused write.
/// </summary>
public sealed class GroupedSyncTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly CapturedLog _log = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Writes => new(WriteOps.Keys);

    static readonly Dictionary<string, Action<IKeyValueStore>> WriteOps = new()
    {
        ["an integer"] = s => s.SetInt("n", 5),
        ["a float"] = s => s.SetFloat("f", 2.5f),
        ["a text"] = s => s.SetString("t", "hi"),
        ["a delete"] = s => s.DeleteKey("kept"),
        ["a batch"] = s => s.Batch(b => { b.SetInt("a", 1); b.SetInt("b", 2); }),
        ["a clear"] = s => s.DeleteAll(),
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Every_kind_of_write_is_committed_at_once_and_waits_for_the_sync(string write)
    {
        using (var setup = SqliteKeyValueStore.Open(_folder.Path, _log.Log)) setup.SetInt("kept", 1);
        using var store = SqliteKeyValueStore.Open(_folder.Path, _log.Log, groupSyncs: true);
        Assert.Equal(1L, store.ReadPragma("synchronous")); // NORMAL: commits leave the sync to Sync
        Assert.False(store.HasUnsyncedWrites);

        WriteOps[write](store);
        Assert.True(store.HasUnsyncedWrites);
        // Committed: another connection to the file reads it before any sync.
        using (var other = SqliteKeyValueStore.Open(_folder.Path, _log.Log))
            Assert.Equal(store.List(), other.List());

        store.Sync();
        Assert.False(store.HasUnsyncedWrites);
        store.Sync(); // nothing left: nothing to do
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]   // the file made anew under an open store
    public void The_journal_is_written_over_from_its_start_instead_of_growing_all_session(bool grouped, bool madeAnew)
    {
        using var store = SqliteKeyValueStore.Open(_folder.Path, _log.Log, groupSyncs: grouped);
        if (madeAnew)
        {
            store.SetInt("first", 1);
            store.Sync();
            Directory.Delete(_folder.Path, recursive: true);
        }
        // A session's worth of coins and more, each written and synced in a frame of its own.
        const int Writes = 600;
        for (int i = 0; i < Writes; i++)
        {
            store.SetInt($"key{i % 25}", i);
            store.Sync();
        }
        long journal = new FileInfo(Path.Combine(_folder.Path, "progress.db-wal")).Length;
        // A commit here writes a page or two: a journal that grew all along would hold over a
        // thousand pages by now.
        const long Frame = 4096 + 24;
        Assert.InRange(journal, 1, 128 * Frame);

        using (var other = SqliteKeyValueStore.Open(_folder.Path, _log.Log))
            Assert.Equal(Writes - 1, other.GetInt($"key{(Writes - 1) % 25}"));
        store.Dispose();
        using var reopened = SqliteKeyValueStore.Open(_folder.Path, _log.Log);
        for (int k = 0; k < 25; k++) Assert.Equal(Writes - 25 + k, reopened.GetInt($"key{k}"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_store_made_anew_under_a_grouped_store_syncs_its_new_journal()
    {
        using var store = SqliteKeyValueStore.Open(_folder.Path, _log.Log, groupSyncs: true);
        store.SetInt("a", 1);
        store.Sync();
        Directory.Delete(_folder.Path, recursive: true);

        store.SetInt("b", 2);
        Assert.Equal(1L, store.ReadPragma("synchronous"));
        store.Sync();
        Assert.False(store.HasUnsyncedWrites);
        store.Dispose();
        using var reopened = SqliteKeyValueStore.Open(_folder.Path, _log.Log);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal(2, reopened.GetInt("b"));
    }

    [Fact]
    public void The_frame_loop_syncs_the_store_at_the_end_of_every_frame_paused_or_not()
    {
        var disk = new FullDiskStore();
        using var game = new TestRuntime(store: disk);
        game.NewScene();
        game.Step();
        Assert.Equal(1, disk.Syncs);
        game.Runtime.Paused = true;
        game.Step(2);
        Assert.Equal(3, disk.Syncs);
    }

    [Fact]
    public void A_sync_that_fails_is_one_outage_that_the_next_good_sync_ends()
    {
        var disk = new FullDiskStore();
        var store = new FailSafeStore(disk, _log.Log);
        store.SetInt("coins", 3);
        disk.SyncFails = true;
        store.Sync();
        store.Sync();
        Assert.Single(_log.Errors);
        Assert.Contains("disk I/O error", store.SaveProblem);
        // The write stays in the store while the syncs fail.
        Assert.Equal(3, store.GetInt("coins"));

        disk.SyncFails = false;
        store.Sync();
        Assert.Null(store.SaveProblem);
        Assert.Single(_log.Errors);
    }
}
