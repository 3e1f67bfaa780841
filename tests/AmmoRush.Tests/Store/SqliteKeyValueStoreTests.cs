/*
 * Checks the SQLite-backed key-value store against real files in a temporary folder. Most tests
 * open the store, write, dispose it and open it again, so that what they read has come from disk.
 * Others prepare or inspect the file through a bare connection that bypasses the store's own
 * checks. The captured log is part of the contract: an ordinary open leaves it empty, a damaged
 * file gives one warning, and an unusable folder gives one error. Two stores opened on one file
 * cover visibility of writes and waiting for the lock.
 */
using System.Text.RegularExpressions;
using AmmoRush.Engine.Store;

namespace AmmoRush.Tests.Store;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    static readonly DateTime Now = new(2026, 12, 22, 21, 30, 0, DateTimeKind.Utc);
    /// <summary>
    /// Follows from Now: 21:30:00 UTC on 22 December 2026 becomes 20261222T213000Z. Change the two
    /// together.
    /// </summary>
    const string MovedName = "progress.db.corrupt-20261222T213000Z";

    readonly TempFolder _folder = new();
    readonly CapturedLog _log = new();

    string DbPath => _folder.File(SqliteKeyValueStore.FileName);

    /// <summary>
    /// The fixed clock makes the name of a moved file predictable. Tests that call the static Open
    /// without a clock do not depend on that name.
    /// </summary>
    SqliteKeyValueStore Open() => SqliteKeyValueStore.Open(_folder.Path, _log.Log, () => Now);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Open_creates_the_folder_and_a_wal_database_in_it()
    {
        string nested = Path.Combine(_folder.Path, "a", "b");

        using (var store = SqliteKeyValueStore.Open(nested, _log.Log))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(Path.Combine(nested, "progress.db"), store.DatabasePath);
            store.SetInt("k", 1);
        }

        // WAL mode is recorded in the database file itself, so a separate connection still sees it
        // after the store has closed.
        using var bare = BareSqlite.Connect(Path.Combine(nested, "progress.db"));
        Assert.Equal("wal", bare.Scalar("PRAGMA journal_mode"));
        Assert.Empty(_log.Sink.Entries);
    }

    [Fact]
    public void Writes_are_synced_to_disk_on_commit_and_a_locked_file_is_waited_for()
    {
        using var store = Open();

        Assert.Equal("wal", store.ReadPragma("journal_mode"));
        Assert.Equal(2L, store.ReadPragma("synchronous")); // FULL
        Assert.InRange((long)store.ReadPragma("busy_timeout")!, 2000, 10_000);
        Assert.Throws<ArgumentException>(() => store.ReadPragma("synchronous = OFF"));
    }

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        using (var store = Open())
        {
            store.SetInt("coins", 250);
            store.SetFloat("volume", 0.75f);
            store.SetString("name", "Ada");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            store.Batch(s => { s.SetInt("level", 3); s.SetInt("best", 9001); });
            // The batch overwrites coins before it throws. The list below still shows 250, so the
            // exception must leave the batch and undo the write already made in it.
            Assert.Throws<InvalidOperationException>(() => store.Batch(s =>
            {
                s.SetInt("coins", 0);
                throw new InvalidOperationException();
            }));
        }

        using var reopened = Open();
        // The list comes back in key order, not in the order of writing, and the value fields an
        // entry's kind does not use hold 0 or null.
        Assert.Equal(
            [
                new StoredEntry("best", StoredKind.Int, 9001, 0, null),
                new StoredEntry("coins", StoredKind.Int, 250, 0, null),
                new StoredEntry("level", StoredKind.Int, 3, 0, null),
                new StoredEntry("name", StoredKind.Text, 0, 0, "Ada"),
                new StoredEntry("volume", StoredKind.Float, 0, 0.75, null),
            ],
            reopened.List());
        Assert.Empty(_log.Sink.Entries);
    }

    [Fact]
    public void Rows_the_store_could_not_have_written_read_as_defaults_and_are_left_out_of_the_list()
    {
        using (var store = Open()) store.SetInt("good", 1);
        using (var bare = BareSqlite.Connect(DbPath))
        {
            // The two integers lie just outside the int range. Cut to 32 bits, 4294967296 would
            // read as 0 and -2147483649 as 2147483647, both plausible values, so the getter has to
            // check the range.
            bare.Scalar("""
                INSERT INTO kv(key, kind, value) VALUES
                    ('too big', 0, 4294967296),
                    ('too small', 0, -2147483649),
                    ('int as text', 0, '5'),
                    ('float as text', 1, '2.5'),
                    ('text as blob', 2, x'414243'),
                    ('unknown kind', 9, 1)
                """);
        }

        using var reopened = Open();
        Assert.Equal(-1, reopened.GetInt("too big", -1));
        Assert.Equal(-1, reopened.GetInt("too small", -1));
        Assert.Equal(-1, reopened.GetInt("int as text", -1));
        Assert.Equal(-1f, reopened.GetFloat("float as text", -1f));
        Assert.Equal("d", reopened.GetString("text as blob", "d"));
        Assert.Equal(-1, reopened.GetInt("unknown kind", -1));
        // HasKey reports that a row exists, even one whose kind no getter accepts and List leaves
        // out.
        Assert.True(reopened.HasKey("unknown kind"));
        // An out-of-range integer is still an integer entry; only the int getter cannot hold it.
        Assert.Equal(["good", "too big", "too small"], reopened.List().Select(e => e.Key));
        Assert.Equal(4294967296L, reopened.List().Single(e => e.Key == "too big").IntValue);
    }

    /// <summary>
    /// Only the names go to the theory; the test looks the action up again by name, so each key is
    /// also the label of its case.
    /// </summary>
    public static TheoryData<string> Damages => new(DamageWriters.Keys);

    static readonly Dictionary<string, Action<string>> DamageWriters = new()
    {
        ["random bytes"] = path =>
        {
            var bytes = new byte[8192];
            // The fixed seed gives the same bytes on each run, so a failure can be repeated.
            new Random(1234).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        },
        ["a text file"] = path => File.WriteAllText(path, "coins=250\nname=Ada\n"),
        ["random bytes with sidecars"] = path =>
        {
            var bytes = new byte[4096];
            new Random(99).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            File.WriteAllBytes(path + "-wal", bytes[..1000]);
            File.WriteAllBytes(path + "-shm", bytes[..2000]);
        },
        ["a truncated database"] = path =>
        {
            // The store is closed again before the cut. About 400 values of 300 characters make
            // some 120 KB, so halving the file removes whole pages, not just unused space.
            WriteManyPages(path);
            using (var stream = new FileStream(path, FileMode.Open)) stream.SetLength(stream.Length / 2);
        },
        ["a database with a foreign kv table"] = path =>
        {
            using var bare = BareSqlite.Connect(path);
            // This is a sound SQLite database; only the columns of its kv table differ from the
            // store's. The check must therefore look at the schema, not just at whether the file
            // opens.
            bare.Scalar("CREATE TABLE kv(name TEXT, score INTEGER); INSERT INTO kv VALUES ('Ada', 3)");
        },
    };

    static void WriteManyPages(string path)
    {
        // A log of its own keeps the set-up's messages out of the one the test counts.
        using var store = SqliteKeyValueStore.Open(Path.GetDirectoryName(path)!, new CapturedLog().Log);
        string filler = new('x', 300);
        store.Batch(s =>
        {
            for (int i = 0; i < 400; i++) s.SetString($"key{i:D4}", filler + i);
        });
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_a_fresh_store_works(string damage)
    {
        DamageWriters[damage](DbPath);
        // Read before the store opens, as the moved copy must match these bytes exactly. The WAL
        // copy is null for damages that leave no such file.
        byte[] damagedBytes = File.ReadAllBytes(DbPath);
        byte[]? damagedWal = File.Exists(DbPath + "-wal") ? File.ReadAllBytes(DbPath + "-wal") : null;

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(store.List());
            store.SetInt("coins", 5);
            Assert.Equal(5, store.GetInt("coins"));
        }

        string moved = _folder.File(MovedName);
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(moved, warning);
        Assert.Empty(_log.Errors);
        Assert.Equal(damagedBytes, File.ReadAllBytes(moved));
        // A sidecar keeps its suffix after the new name, so the moved database and its WAL still
        // belong together.
        if (damagedWal is not null) Assert.Equal(damagedWal, File.ReadAllBytes(moved + "-wal"));

        // The replacement must itself be a valid file: it opens with its value and adds no second
        // warning.
        using (var reopened = Open()) Assert.Equal(5, reopened.GetInt("coins"));
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void The_moved_file_is_named_by_the_system_clock_when_none_is_given()
    {
        File.WriteAllText(DbPath, "not a database at all, just some text that is long enough");

        using (SqliteKeyValueStore.Open(_folder.Path, _log.Log)) { }

        var names = Directory.GetFiles(_folder.Path).Select(Path.GetFileName).ToList();
        // The pattern checks only the shape of the time stamp, since the real time is unknown. Its
        // end anchor leaves out sidecars and numbered names.
        Assert.Single(names, n => Regex.IsMatch(n!, @"^progress\.db\.corrupt-\d{8}T\d{6}Z$"));
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void A_second_damage_in_the_same_second_does_not_overwrite_the_first_moved_file()
    {
        File.WriteAllText(DbPath, "first damaged file, long enough to not be empty at all");
        // Both opens use the same fixed clock and so want the same name; the second has to fall
        // back to the suffix -2.
        using (Open()) { }
        File.WriteAllText(DbPath, "second damaged file, also long enough to be noticed");
        using (Open()) { }

        Assert.StartsWith("first", File.ReadAllText(_folder.File(MovedName)));
        Assert.StartsWith("second", File.ReadAllText(_folder.File(MovedName + "-2")));
        Assert.Equal(2, _log.Warnings.Count);
    }

    [Fact]
    public void An_empty_file_is_a_valid_empty_database_and_is_not_moved()
    {
        // SQLite takes a file of zero length as a new database, so there is nothing to rescue
        // here.
        File.WriteAllBytes(DbPath, []);

        using (var store = Open()) store.SetInt("k", 1);

        Assert.Empty(_log.Sink.Entries);
        Assert.Single(Directory.GetFiles(_folder.Path), f => Path.GetFileName(f) == "progress.db");
    }

    [Fact]
    public void A_folder_that_cannot_be_used_gives_an_error_and_a_store_in_memory()
    {
        // A file where the data folder should be: neither the folder nor the database can exist.
        string blocked = _folder.File("blocked");
        File.WriteAllText(blocked, "keep me");

        using (var store = SqliteKeyValueStore.Open(blocked, _log.Log))
        {
            Assert.False(store.IsPersistent);
            Assert.Null(store.DatabasePath);
            // Single writes, batches and reads must keep working without a file, so callers need
            // no separate path for this case.
            store.SetInt("k", 3);
            store.Batch(s => s.SetString("t", "x"));
            Assert.Equal(3, store.GetInt("k"));
        }

        Assert.Single(_log.Errors);
        Assert.Empty(_log.Warnings);
        Assert.Equal("keep me", File.ReadAllText(blocked));
    }

    [Fact]
    public void Two_stores_on_one_file_see_each_others_writes()
    {
        using var first = Open();
        using var second = Open();

        // Each read follows a write by the other store, so a value cached in one store and not
        // refreshed would fail here.
        first.SetInt("coins", 10);
        Assert.Equal(10, second.GetInt("coins"));
        second.SetString("name", "Ada");
        second.DeleteKey("coins");
        Assert.Equal("Ada", first.GetString("name"));
        Assert.False(first.HasKey("coins"));
    }

    [Fact]
    public void Two_stores_writing_at_once_both_succeed()
    {
        using var first = Open();
        using var second = Open();

        Parallel.Invoke(
            () => { for (int i = 0; i < 100; i++) first.SetInt($"first{i}", i); },
            () => { for (int i = 0; i < 100; i++) second.Batch(s => { s.SetInt($"second{i}", i); s.SetInt($"second{i}.copy", i); }); });

        // 100 single rows plus 100 batches of two rows make 300; a write lost to lock contention
        // would lower the count.
        Assert.Equal(300, first.List().Count);
        Assert.Equal(99, second.GetInt("first99"));
        Assert.Equal(99, first.GetInt("second99.copy"));
    }

    [Fact]
    public async Task A_write_waits_for_another_stores_open_batch_instead_of_failing()
    {
        using var first = Open();
        using var second = Open();
        Task? waiting = null;

        first.Batch(s =>
        {
            s.SetInt("held", 1);
            // The write needs a thread of its own: called here directly, it would block the very
            // batch it is waiting for.
            waiting = Task.Run(() => second.SetInt("waited", 2));
            // The batch holds the write lock, so the other store cannot finish yet.
            Thread.Sleep(300);
            Assert.False(waiting.IsCompleted);
        });

        // The lock was held for about 300 ms, well below the busy timeout of at least 2 seconds,
        // so the waiting write should go through. The 5-second limit turns a hang into a failure.
        await waiting!.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(2, first.GetInt("waited"));
        Assert.Equal(1, second.GetInt("held"));
    }
}
