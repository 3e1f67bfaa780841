/*
 * Runs the game and the store commands over data folders that are unwritable, full, damaged,
 * locked or already owned. Commands run either in process through Run or through
 * StorageFaults.RunProgram, and the tests check exit codes and the number of error lines. The rule
 * behind them is that `sim` still exits 0 and reports the lost saving once, while a store command
 * that cannot do its work exits 1, or 2 for an unusable argument. Set-ups are kept in dictionaries
 * whose keys serve as theory data, so a test case carries a readable name and builds its folder
 * when it runs.
 */
using System.Text.Json;
using AmmoRush.Hosting;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Cli;

/// <summary>
/// The program over data folders it cannot use: the game plays and says once that progress
/// cannot be saved; store commands fail with the reason instead of reporting a write not made.
/// </summary>
public sealed class StorageCommandTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("ammorush-storage-").FullName;

    /// <summary>
    /// The folder does not exist at first; a test creates it itself or lets the first `store set`
    /// do so.
    /// </summary>
    string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        // Some set-ups change rights or leave links, so a failed clean-up must not fail the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AmmoRush.Cli.CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public static TheoryData<string> UnwritableFolders => new(UnwritableSetUps.Keys);

    /// <summary>Each gives the data folder to use; the flag says whether the store itself can still work there.</summary>
    static readonly Dictionary<string, Func<string, (string Folder, bool StoreWorks)>> UnwritableSetUps = new()
    {
        ["a path that is a file"] = root =>
        {
            string file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "not a folder");
            return (file, false);
        },
        ["/proc/self"] = _ => ("/proc/self", false),
        ["/dev/null"] = _ => ("/dev/null", false),
        ["log and analytics on a full device"] = root =>
        {
            // The folder itself is writable and just the two linked files refuse data, since
            // writes to /dev/full fail with "no space left". The store therefore keeps working.
            string folder = Path.Combine(root, "data");
            Directory.CreateDirectory(folder);
            File.CreateSymbolicLink(Path.Combine(folder, DataPaths.LogFileName), "/dev/full");
            File.CreateSymbolicLink(Path.Combine(folder, DataPaths.AnalyticsFileName), "/dev/full");
            return (folder, true);
        },
    };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void Sim_plays_in_a_folder_it_cannot_write_and_says_so_once(string setUp)
    {
        var (folder, storeWorks) = UnwritableSetUps[setUp](_root);

        // Analytics on, so a record that cannot be written must not hold the game on Boot.
        var (code, output, err) = StorageFaults.RunProgram(false, "sim", "--frames", "120", "--data-dir", folder);

        Assert.True(code == 0, err);
        // Standard output must hold the JSON result alone, so the messages have to go to the error
        // stream.
        using var json = JsonDocument.Parse(Assert.Single(Lines(output)));
        // Reaching Level1 shows that the game got past Boot despite the failed analytics record.
        Assert.Equal("Level1", json.RootElement.GetProperty("scene").GetString());
        var errors = Lines(err).Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        var warnings = Lines(err).Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToList();
        // The number of errors depends on the set-up: none when the store can still save,
        // otherwise exactly one for the whole run.
        if (storeWorks) Assert.Empty(errors);
        else Assert.StartsWith("error: Progress cannot be saved: ", Assert.Single(errors));
        Assert.Single(warnings, w => w.Contains(DataPaths.LogFileName));
        Assert.Single(warnings, w => w.Contains(DataPaths.AnalyticsFileName));
        // Together with the two checks above, this leaves room for one warning about the log, one
        // about analytics and no others.
        Assert.Equal(2, warnings.Count);
    }

    [FullDiskFact]
    public void Sim_plays_on_a_full_disk_and_store_commands_fail_there_with_the_reason()
    {
        using var disk = FullDisk.Mount();

        var (code, output, err) = StorageFaults.RunProgram(false, "sim", "--frames", "120", "--data-dir", disk.Path);
        Assert.True(code == 0, err);
        Assert.Contains("\"scene\":\"Level1\"", output);
        // The message must carry the cause, a full disk, and appear once however often saving is
        // tried.
        Assert.Single(Lines(err), l => l.StartsWith("error: Progress cannot be saved: ", StringComparison.Ordinal) && l.Contains("full"));

        var set = Run("store", "set", "K", "int", "1", "--data-dir", disk.Path);
        Assert.Equal(1, set.Code);
        Assert.Contains("full", Assert.Single(Lines(set.Err)));
        // Reading fails here as well, not just writing.
        Assert.Equal(1, Run("store", "list", "--data-dir", disk.Path).Code);
    }

    [AsNobodyFact]
    public void In_a_folder_the_user_may_not_write_sim_plays_and_store_set_fails()
    {
        // Stores a level while the folder is still writable, so that the later run has progress to
        // read: the value 2 makes the game start in Level2 rather than Level1.
        Assert.Equal(0, Run("store", "set", "AmmoRushLUL", "int", "2", "--data-dir", Data).Code);
        if (OperatingSystem.IsWindows()) return;
        StorageFaults.OpenToOthers(Data);

        var (code, output, err) = StorageFaults.RunProgram(true, "sim", "--frames", "120", "--data-dir", Data);
        Assert.True(code == 0, err);
        // The stored progress is read, though nothing can be saved.
        Assert.Contains("\"scene\":\"Level2\"", output);
        Assert.Single(Lines(err), l => l.StartsWith("error: Progress cannot be saved: ", StringComparison.Ordinal));

        var set = StorageFaults.RunProgram(true, "store", "set", "K", "int", "1", "--data-dir", Data);
        Assert.Equal(1, set.Code);
        Assert.StartsWith("error: cannot reach the progress store", Assert.Single(Lines(set.Err)));
        // Listing fails too, although the game could read its progress from the same folder.
        Assert.Equal(1, StorageFaults.RunProgram(true, "store", "list", "--data-dir", Data).Code);
    }

    public static TheoryData<string> UnreachableStores => new(UnreachableSetUps.Keys);

    /// <summary>
    /// Each entry takes the test's root, builds one obstacle and returns the path to pass as
    /// --data-dir. They block the database file, its -wal companion, the folder itself or the lock
    /// file.
    /// </summary>
    static readonly Dictionary<string, Func<string, string>> UnreachableSetUps = new()
    {
        ["progress.db is a folder"] = root => Made(root, d => Directory.CreateDirectory(Path.Combine(d, "progress.db"))),
        ["progress.db-wal is a folder"] = root => Made(root, d => Directory.CreateDirectory(Path.Combine(d, "progress.db-wal"))),
        ["progress.db is a dangling link"] = root => Made(root, d => File.CreateSymbolicLink(Path.Combine(d, "progress.db"), "/nonexistent-ammorush/progress.db")),
        ["the data folder is a file"] = root =>
        {
            string file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "x");
            return file;
        },
        ["the data folder is /dev/full"] = _ => "/dev/full",
        ["the lock file is a folder"] = root => Made(root, d => Directory.CreateDirectory(Path.Combine(d, DataFolderLock.FileName))),
    };

    /// <summary>
    /// Creates the data folder before running the set-up, because the obstacles are placed inside
    /// it.
    /// </summary>
    static string Made(string root, Action<string> setUp)
    {
        string folder = Path.Combine(root, "data");
        Directory.CreateDirectory(folder);
        setUp(folder);
        return folder;
    }

    [Theory]
    [MemberData(nameof(UnreachableStores))]
    public void Store_commands_that_cannot_reach_the_file_exit_1_with_the_reason(string setUp)
    {
        string folder = UnreachableSetUps[setUp](_root);

        // Reads are covered along with writes: `get` must report the unreachable store instead of
        // answering as if the key were missing.
        foreach (string[] command in new[] { new[] { "set", "K", "int", "1" }, ["get", "K"], ["list"], ["delete", "K"], ["reset"] })
        {
            var (code, output, err) = Run(["store", .. command, "--data-dir", folder]);
            Assert.True(code == 1, $"store {command[0]}: exit {code}, {err}");
            // Nothing may reach standard output, or a script could take it for a result.
            Assert.Empty(output);
            var line = Assert.Single(Lines(err));
            Assert.StartsWith("error: cannot reach the progress store: ", line);
        }
    }

    [Fact]
    public void A_damaged_header_is_moved_aside_and_the_write_lands_in_a_fresh_file()
    {
        // A real write comes first, so that a complete database exists whose header can then be
        // damaged.
        Assert.Equal(0, Run("store", "set", "AmmoRushTAL", "int", "4", "--data-dir", Data).Code);
        string db = Path.Combine(Data, "progress.db");
        byte[] bytes = File.ReadAllBytes(db);
        bytes[19] = 3; // "unsupported file format"
        File.WriteAllBytes(db, bytes);

        var set = Run("store", "set", "K", "int", "1", "--data-dir", Data);

        Assert.Equal(0, set.Code);
        // The write succeeds, so the move is told as one line on the error stream and does not
        // change the exit code.
        Assert.Contains("moved it to", Assert.Single(Lines(set.Err)));
        Assert.Equal("1", Run("store", "get", "K", "--data-dir", Data).Out.Trim());
        // The damaged file is kept under a new name, not deleted.
        Assert.Single(Directory.GetFiles(Data, "progress.db.corrupt-*"));
    }

    [Fact]
    public async Task Store_commands_wait_for_the_data_folders_owner_and_fail_clearly_when_it_stays()
    {
        Directory.CreateDirectory(Data);
        // Takes the lock in the test itself, with no waiting, to play the part of another process.
        var owner = DataFolderLock.TryAcquire(Data, TimeSpan.Zero, out _, out _);
        Assert.NotNull(owner);
        try
        {
            // The owner holds on for longer than the 0.2 seconds allowed, so the command gives up.
            var (code, _, err) = Run("store", "set", "K", "int", "1", "--data-dir", Data, "--wait", "0.2");
            Assert.Equal(1, code);
            var line = Assert.Single(Lines(err));
            Assert.Contains("another AmmoRush process is using the data folder", line);
            Assert.Contains("--wait", line);

            // Let go while the next command waits: it goes on and writes.
            var release = Task.Run(async () => { await Task.Delay(300); owner!.Dispose(); });
            // The lock is let go after about 300 ms, far below the 20 seconds allowed, so a slow
            // machine does not make the command time out.
            var waited = Run("store", "set", "K", "int", "2", "--data-dir", Data, "--wait", "20");
            await release;
            Assert.Equal(0, waited.Code);
            Assert.Equal("2", Run("store", "get", "K", "--data-dir", Data).Out.Trim());
        }
        finally
        {
            // Covers a failure before the release task ran. After a normal run this is a second
            // Dispose, which has to be harmless.
            owner!.Dispose();
        }
    }

    [Fact]
    public void A_second_process_on_an_owned_data_folder_plays_from_the_stored_progress_without_saving()
    {
        Assert.Equal(0, Run("store", "set", "AmmoRushLUL", "int", "2", "--data-dir", Data).Code);
        using var owner = DataFolderLock.TryAcquire(Data, TimeSpan.Zero, out _, out _);
        Assert.NotNull(owner);

        // The bot plays one level from the stored level 2, which would normally move the progress
        // on.
        var (code, output, err) = StorageFaults.RunProgram(false, "sim", "--bot", "--levels", "1", "--data-dir", Data, "--no-analytics");

        Assert.True(code == 0, err);
        using var json = JsonDocument.Parse(Assert.Single(Lines(output)));
        Assert.Equal(2, json.RootElement.GetProperty("level").GetInt32());
        Assert.Contains("another AmmoRush process is using the data folder", Assert.Single(Lines(err), l => l.StartsWith("error:", StringComparison.Ordinal)));
        // Released before the end of the method because `store list` needs the folder too and
        // would otherwise wait for this test's own lock.
        owner!.Dispose();
        // The level it played changed nothing on disk.
        Assert.Equal("AmmoRushLUL\tint\t2", Run("store", "list", "--data-dir", Data).Out.Trim());
    }

    [Fact]
    public void A_file_locked_by_another_program_for_longer_than_the_wait_fails_with_the_reason()
    {
        Assert.Equal(0, Run("store", "set", "K", "int", "1", "--data-dir", Data).Code);
        // This connection goes straight to the database and does not take the data folder lock, so
        // the commands get as far as SQLite and are stopped there.
        using var holder = Store.BareSqlite.Connect(Path.Combine(Data, "progress.db"));
        // An exclusive transaction keeps other connections from writing and, outside WAL mode,
        // from reading; the loop expects both commands to fail.
        Store.BareSqlite.Scalar(holder, "BEGIN EXCLUSIVE");

        foreach (string[] command in new[] { new[] { "set", "K", "int", "2" }, ["list"] })
        {
            var (code, _, err) = Run(["store", .. command, "--data-dir", Data, "--wait", "0.5"]);
            Assert.Equal(1, code);
            Assert.Contains("locked", Assert.Single(Lines(err)));
        }
        Store.BareSqlite.Scalar(holder, "ROLLBACK");
        // Once the transaction is rolled back the value is still 1, so the refused `set` to 2 left
        // no trace.
        Assert.Equal("1", Run("store", "get", "K", "--data-dir", Data).Out.Trim());
    }

    [Theory]
    [InlineData("tab\there", "line\nbreak", @"tab\there	text	line\nbreak")]
    [InlineData("back\\slash", "cr\rlf\r\n", @"back\\slash	text	cr\rlf\r\n")]
    [InlineData("nul\0key", "bell\a", @"nul\u0000key	text	bell\u0007")]
    [InlineData("plain", "ünïcødé 😀", "plain\ttext\tünïcødé 😀")]
    public void Store_list_prints_one_line_per_key_whatever_the_key_and_value_hold(string key, string value, string line)
    {
        Assert.Equal(0, Run("store", "set", key, "text", value, "--data-dir", Data).Code);

        var listed = Run("store", "list", "--data-dir", Data).Out;
        // Splitting on the platform's line ending leaves a stray \r or \n from the value in place,
        // where the comparison would catch it.
        Assert.Equal(line, Assert.Single(listed.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)));

        var json = Run("store", "list", "--json", "--data-dir", Data).Out;
        using var doc = JsonDocument.Parse(Assert.Single(json.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)));
        // Parsing the JSON gives back the exact key and value, including control characters.
        Assert.Equal(key, doc.RootElement.GetProperty("key").GetString());
        Assert.Equal("text", doc.RootElement.GetProperty("kind").GetString());
        Assert.Equal(value, doc.RootElement.GetProperty("value").GetString());
    }

    [Fact]
    public void Store_list_json_gives_numbers_as_numbers()
    {
        Assert.Equal(0, Run("store", "set", "i", "int", "-3", "--data-dir", Data).Code);
        Assert.Equal(0, Run("store", "set", "f", "float", "12.5", "--data-dir", Data).Code);
        var lines = Lines(Run("store", "list", "--json", "--data-dir", Data).Out.Replace("\r", ""));
        // The keys were stored as i, then f, yet f is listed first: the output follows key order,
        // not the order of writing.
        Assert.Equal(["{\"key\":\"f\",\"kind\":\"float\",\"value\":12.5}", "{\"key\":\"i\",\"kind\":\"int\",\"value\":-3}"], lines);
    }

    [Theory]
    [InlineData("sim", "--frames", "1")]
    [InlineData("store", "list")]
    [InlineData("store", "set", "K", "int", "1")]
    public void An_empty_data_folder_is_refused(params string[] command)
    {
        var (code, _, err) = Run([.. command, "--data-dir", ""]);
        // An empty folder name counts as a wrong argument and gives 2, unlike the 1 for a store
        // that cannot be reached.
        Assert.Equal(2, code);
        Assert.Contains("--data-dir", Assert.Single(Lines(err)));
    }
}
