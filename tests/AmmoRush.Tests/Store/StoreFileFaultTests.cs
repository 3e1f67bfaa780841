/*
 * Damages, blocks or alters the store's file and checks what the store does with it on the next
 * open. Most tests call WriteProgress, change the closed file by raw bytes or through a bare
 * connection, then open it with a captured log. A file that is not the store's own is moved aside
 * with a warning, while one that cannot be reached or written gives an error and a store in
 * memory. Rows changed from outside are kept and reported through the checksum. Log counts matter
 * as much as values, since each problem should be reported once.
 */
using System.Text;
using AmmoRush.Engine.Store;
using Microsoft.Data.Sqlite;

namespace AmmoRush.Tests.Store;

/// <summary>
/// Files that do not open as the store's database, files it cannot reach, values stored under
/// the wrong kind, rows changed behind its back, and a data folder deleted while it is open.
/// </summary>
public sealed class StoreFileFaultTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly CapturedLog _log = new();

    string DbPath => _folder.File(SqliteKeyValueStore.FileName);

    SqliteKeyValueStore Open() => SqliteKeyValueStore.Open(_folder.Path, _log.Log);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Stores one value of each kind. The store is disposed on return, so its writes are in the
    /// main file and the tests can edit the bytes directly. Its separate log keeps the set-up out
    /// of the counted messages.
    /// </summary>
    void WriteProgress()
    {
        using var store = SqliteKeyValueStore.Open(_folder.Path, new CapturedLog().Log);
        store.SetInt("AmmoRushTAL", 7);
        store.SetFloat("AmmoRush-crncy", 125.5f);
        store.SetString("AmmoRushLP", "3...4...");
    }

    // Every byte of the 100-byte header, with its lowest and its highest bit flipped.
    public static TheoryData<int, int> HeaderFlips()
    {
        // 100 offsets with two masks each give 200 cases.
        var data = new TheoryData<int, int>();
        for (int offset = 0; offset < 100; offset++)
        {
            data.Add(offset, 0x01);
            data.Add(offset, 0x80);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(HeaderFlips))]
    public void A_flipped_header_bit_never_leaves_the_store_in_memory_or_loses_values_in_silence(int offset, int mask)
    {
        WriteProgress();
        byte[] bytes = File.ReadAllBytes(DbPath);
        // XOR changes just the masked bit. Byte 18, for example, is 2 in a WAL database: mask 0x01
        // makes it 3 and mask 0x80 makes it 130.
        bytes[offset] ^= (byte)mask;
        File.WriteAllBytes(DbPath, bytes);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent, string.Join(" | ", _log.Errors));
            // The -1 defaults cannot be mistaken for stored values, and 125.5 is exact in binary,
            // so comparing floats with == is sound here.
            bool intact = store.GetInt("AmmoRushTAL", -1) == 7 && store.GetFloat("AmmoRush-crncy", -1f) == 125.5f && store.GetString("AmmoRushLP") == "3...4...";
            // Either every value is there, or a warning said what happened to the file.
            Assert.True(intact || _log.Warnings.Count == 1, $"values lost in silence; warnings: {string.Join(" | ", _log.Warnings)}");
            store.SetInt("after", 1);
        }
        // Whatever became of the old values, the file left behind must take a write and keep it
        // across a reopen.
        using (var reopened = Open()) Assert.Equal(1, reopened.GetInt("after", -1));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Each case gives a header offset, the value put there and the words the warning must use for
    /// that field. Offset 17 is the low byte of the page size; 0x11 makes the size odd, which no
    /// valid power of two can be.
    /// </summary>
    [Theory]
    [InlineData(18, 3, "file format versions")]   // a write version that makes SQLite open it read-only
    [InlineData(19, 3, "file format versions")]   // a read version SQLite refuses: "unsupported file format"
    [InlineData(44, 9, "schema format")]
    [InlineData(59, 2, "text encoding")]          // UTF-16: every key would read as another text
    [InlineData(17, 0x11, "page size")]
    public void A_header_that_does_not_describe_the_stores_own_files_is_moved_aside(int offset, int value, string named)
    {
        WriteProgress();
        byte[] bytes = File.ReadAllBytes(DbPath);
        // The byte is replaced as a whole here, not flipped, so the result does not depend on what
        // it held.
        bytes[offset] = (byte)value;
        File.WriteAllBytes(DbPath, bytes);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(store.List());
        }
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(named, warning);
        Assert.Contains("moved it to", warning);
        // The pattern would match moved sidecars too, so a single hit means that only the database
        // file was moved.
        Assert.Single(Directory.GetFiles(_folder.Path, "progress.db.corrupt-*"));
    }

    /// <summary>
    /// Passes the names only; the test fetches the set-up action by name.
    /// </summary>
    public static TheoryData<string> Unreachable => new(UnreachableSetUps.Keys);

    /// <summary>Files the store cannot use that are not damage: what they hold is not moved or lost.</summary>
    static readonly Dictionary<string, Action<string>> UnreachableSetUps = new()
    {
        ["progress.db is a folder"] = folder => Directory.CreateDirectory(Path.Combine(folder, "progress.db")),
        ["progress.db-wal is a folder"] = folder => Directory.CreateDirectory(Path.Combine(folder, "progress.db-wal")),
        ["progress.db links to a missing folder"] = folder => File.CreateSymbolicLink(Path.Combine(folder, "progress.db"), "/nonexistent-ammorush/progress.db"),
    };

    /// <summary>
    /// Unlike damage, these obstacles say nothing about the state of the data, so nothing may be
    /// renamed. The store reports an error, not a warning, because progress will not be saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_file_that_cannot_be_reached_gives_one_error_with_the_reason_and_a_store_in_memory(string setUp)
    {
        UnreachableSetUps[setUp](_folder.Path);

        using (var store = Open())
        {
            Assert.False(store.IsPersistent);
            Assert.False(string.IsNullOrWhiteSpace(store.UnavailableReason));
            store.SetInt("k", 3);
            Assert.Equal(3, store.GetInt("k"));
        }

        var error = Assert.Single(_log.Errors);
        Assert.StartsWith("Progress cannot be saved: ", error);
        Assert.Contains(SqliteKeyValueStore.FileName, error);
        // The wider pattern also catches a sidecar that was moved on its own.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_file_that_can_be_read_but_not_written_is_read_into_memory()
    {
        WriteProgress();
        // Another program holds the write lock for longer than the store waits.
        using var holder = BareSqlite.Connect(DbPath);
        // In WAL mode an exclusive transaction blocks other writers but not readers, which is why
        // the store can still load the values. The holder is declared before the store and so
        // keeps its lock until the store is disposed.
        holder.Scalar("BEGIN EXCLUSIVE");

        // The short timeout makes the store give up after 200 ms, so the test need not sit through
        // the default wait.
        using var store = SqliteKeyValueStore.Open(_folder.Path, _log.Log, busyTimeout: TimeSpan.FromMilliseconds(200));

        Assert.False(store.IsPersistent);
        Assert.Contains("locked", store.UnavailableReason);
        Assert.Equal(7, store.GetInt("AmmoRushTAL"));
        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// Each row holds a label, a change made through a bare connection, the read to try and its
    /// expected default. The integer cases use 1, which differs both from the stored 7 and from the
    /// 0 that 4294967296 would become if cut to 32 bits.
    /// </summary>
    public static TheoryData<string, Action<SqliteConnection>, Func<SqliteKeyValueStore, object>, object> WrongKinds => new()
    {
        { "a text under an integer key", c => c.Scalar("UPDATE kv SET kind = 2, value = 'seven' WHERE key = 'AmmoRushTAL'"), s => s.GetInt("AmmoRushTAL", 1), 1 },
        { "an integer too big for 32 bits", c => c.Scalar("UPDATE kv SET value = 4294967296 WHERE key = 'AmmoRushTAL'"), s => s.GetInt("AmmoRushTAL", 1), 1 },
        { "a text under a float key", c => c.Scalar("UPDATE kv SET kind = 2, value = 'lots' WHERE key = 'AmmoRush-crncy'"), s => s.GetFloat("AmmoRush-crncy", 0f), 0f },
        { "an integer under a text key", c => c.Scalar("UPDATE kv SET kind = 0, value = 34 WHERE key = 'AmmoRushLP'"), s => s.GetString("AmmoRushLP", ""), "" },
        { "a blob under an integer key", c => c.Scalar("UPDATE kv SET value = x'07' WHERE key = 'AmmoRushTAL'"), s => s.GetInt("AmmoRushTAL", 1), 1 },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_value_that_is_not_of_the_kind_asked_for_reads_as_the_default_with_one_warning(string what, Action<SqliteConnection> change, Func<SqliteKeyValueStore, object> read, object expected)
    {
        WriteProgress();
        using (var bare = BareSqlite.Connect(DbPath)) change(bare);

        using var store = Open();
        _log.Sink.Entries.Clear(); // the checksum's report of the outside change
        Assert.Equal(expected, read(store));
        // The second read must give the same default without a second warning, as a game may read
        // a key many times.
        Assert.Equal(expected, read(store));
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("reading the default", warning);
        // The label only names the case in the test results; the read does not depend on it.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void An_absent_key_or_one_of_the_right_kind_reads_without_a_word()
    {
        WriteProgress();
        using var store = Open();
        Assert.Equal(7, store.GetInt("AmmoRushTAL", 1));
        // This key was never written. An absent key is normal, for instance on a first run, so its
        // default comes without a warning.
        Assert.Equal(1, store.GetInt("AmmoRushLUL", 1));
        Assert.Equal(125.5f, store.GetFloat("AmmoRush-crncy"));
        Assert.Empty(_log.Sink.Entries);
    }

    [Fact]
    public void A_file_from_before_the_checksum_opens_silently_with_its_values_and_gets_one()
    {
        WriteProgress();
        // Without kv_check the file has values but nothing to compare them with, which must not be
        // taken for damage.
        using (var bare = BareSqlite.Connect(DbPath)) bare.Scalar("DROP TABLE kv_check");

        using (var store = Open()) Assert.Equal(7, store.GetInt("AmmoRushTAL"));
        // The row count covers the three values of WriteProgress. SQLite integers arrive as long,
        // hence 3L.
        using (var bare = BareSqlite.Connect(DbPath)) Assert.Equal(3L, bare.Scalar("SELECT rows FROM kv_check"));
        using (var again = Open()) StoreValuesAreKept(again);
        Assert.Empty(_log.Sink.Entries);
    }

    /// <summary>
    /// Compares the keys only, in ordinal order: the hyphen sorts before L, and L before T.
    /// </summary>
    static void StoreValuesAreKept(SqliteKeyValueStore store) =>
        Assert.Equal(["AmmoRush-crncy", "AmmoRushLP", "AmmoRushTAL"], store.List().Select(e => e.Key));

    [Fact]
    public void A_bit_flip_that_turns_a_key_into_another_key_is_found_at_open_and_reported_once()
    {
        using (var store = SqliteKeyValueStore.Open(_folder.Path, new CapturedLog().Log)) store.SetInt("AmmoRushTAL", 9);
        byte[] bytes = File.ReadAllBytes(DbPath);
        int at = IndexOf(bytes, Encoding.UTF8.GetBytes("AmmoRushTAL"));
        // IndexOf gives -1 when the key is not found. Without this check the flip would land at -1
        // + 10 = 9, inside the file header, and test something else.
        Assert.True(at > 0);
        bytes[at + "AmmoRushTA".Length] ^= 0x01; // L becomes M
        File.WriteAllBytes(DbPath, bytes);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            // Kept as found: the store cannot tell which key was meant.
            Assert.Equal(9, store.GetInt("AmmoRushTAM", -1));
        }
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("does not match its checksum", warning);
        Assert.Contains("keys or values differ", warning);

        // A second open adds no warning, so the first one must have accepted the content as found
        // and recorded it.
        using (Open()) { }
        Assert.Single(_log.Warnings);
    }

    /// <summary>
    /// The first two cases change the number of rows, which the warning states. The third keeps
    /// three rows and changes one value, so only the comparison of contents can find it.
    /// </summary>
    [Theory]
    [InlineData("INSERT INTO kv VALUES ('extra', 0, 1)", "4 stored values where 3 were written")]
    [InlineData("DELETE FROM kv WHERE key = 'AmmoRushLP'", "2 stored values where 3 were written")]
    [InlineData("UPDATE kv SET value = 70 WHERE key = 'AmmoRushTAL'", "keys or values differ")]
    public void A_change_made_outside_the_store_is_reported_once_and_the_values_are_kept(string sql, string named)
    {
        WriteProgress();
        using (var bare = BareSqlite.Connect(DbPath)) bare.Scalar(sql);

        using (var store = Open()) Assert.NotEmpty(store.List());
        Assert.Contains(named, Assert.Single(_log.Warnings));
        using (Open()) { }
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void Writes_batches_and_deletes_keep_the_checksum_in_step()
    {
        // Nothing is checked inside this block. The proof is in the later opens, which would each
        // warn if the checksum had drifted from the rows.
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("a", 2);
            // The checksum must cover the text as stored; taken from the string in memory, it
            // would differ on the next open.
            store.SetString("b", "x\uD800y"); // a lone surrogate is stored as U+FFFD
            store.SetFloat("c", float.NaN);
            store.Batch(s => { s.SetInt("d", 4); s.DeleteKey("a"); });
            // The failed batch must take back its checksum change along with its row, or the two
            // would disagree.
            Assert.Throws<InvalidOperationException>(() => store.Batch(s => { s.SetInt("e", 5); throw new InvalidOperationException(); }));
            store.DeleteKey("missing");
        }
        // Each of these opens checks the state left by the one before: first the mixed writes,
        // then an emptied store, then a store filled again.
        using (var store = Open()) store.DeleteAll();
        using (var store = Open()) store.SetInt("f", 6);
        using (Open()) { }
        Assert.Empty(_log.Sink.Entries);
    }

    [Fact]
    public void A_data_folder_deleted_while_open_is_made_again_with_every_value_and_one_warning()
    {
        // A subfolder is used so that the test can delete it while the temporary folder itself
        // stays in place for Dispose.
        string folder = Path.Combine(_folder.Path, "data");
        using (var store = SqliteKeyValueStore.Open(folder, _log.Log))
        {
            store.SetInt("before", 1);
            store.Batch(s => s.SetString("batched", "yes"));
            Directory.Delete(folder, recursive: true);

            // A single write and a batch are both tried after the deletion, since each has to end
            // up in the new file.
            store.SetInt("after", 2);
            store.Batch(s => s.SetInt("after batch", 3));
            Assert.True(File.Exists(Path.Combine(folder, SqliteKeyValueStore.FileName)));
        }

        using (var reopened = SqliteKeyValueStore.Open(folder, _log.Log))
        {
            // Keys written before the deletion must be there as well, so making an empty database
            // again would not be enough.
            Assert.Equal(["after", "after batch", "batched", "before"], reopened.List().Select(e => e.Key));
        }
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("removed while the game ran", warning);
        Assert.Empty(_log.Errors);
    }

    static int IndexOf(byte[] haystack, byte[] needle)
    {
        // The bound keeps the slice inside the array: with 5 bytes and a needle of 3, i runs from
        // 0 to 2. A needle longer than the array skips the loop and gives -1.
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        }
        return -1;
    }
}
