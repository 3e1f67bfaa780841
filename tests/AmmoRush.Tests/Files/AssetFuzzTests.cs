/*
 * Drives the asset loader and the game with damaged copies of the shipped JSON files. The test
 * builds all variants up front, then background workers, each with a private copy of the assets,
 * draw variant numbers from a shared counter, write the changed bytes, run Check and put the file
 * back. Check validates the folder and plays a headless session, and returns a fault only for a
 * variant that was accepted and then failed. Faults gather in a concurrent bag, while an array
 * with one slot per worker tells the waiting test thread which variant a stuck worker was on.
 */
using System.Text;
using System.Text.RegularExpressions;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Hosting;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Files;

/// <summary>
/// Seeded variants of the shipped assets, one file changed in each: flipped bytes, cut files,
/// numbers swapped for extremes, repeated and dropped lines, strings swapped for odd ones. No
/// variant may throw anything but our load errors or run without end, and none that the folder
/// check accepts may then fail when its scene is loaded and played for a while headless.
/// </summary>
public sealed partial class AssetFuzzTests : IDisposable
{
    /// <summary>
    /// Variant v is made from Seed + v, so the number in a fault message is enough to make it
    /// again, as long as the set of asset files and their contents stay the same.
    /// </summary>
    const int Seed = 20240611;
    const int Variants = 300;
    const int FramesPlayed = 60;

    /// <summary>Variants still running after this long are taken as hangs; the whole set takes a small share of it.</summary>
    static readonly TimeSpan HangBound = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Kept as text because they are pasted into the JSON source as they stand. Some pass the range
    /// of int or long, and 1e308 fits a double but not a float.
    /// </summary>
    static readonly string[] ExtremeNumbers =
    {
        "1e15", "-1e15", "2147483647", "-2147483648", "9223372036854775807", "1e308", "-1e308",
        "1e9", "0", "-1", "1e-30", "0.5", "100000", "-100000", "4294967295",
    };

    static readonly string[] MildNumbers = { "0", "1", "-1", "0.5", "2", "10", "-3.5", "100", "0.01" };

    /// <summary>
    /// Pasted between quotes without escaping, so an entry must already be valid inside a JSON
    /// string. The two that start with a backslash reach the parser as escapes: a null character
    /// and half of a surrogate pair.
    /// </summary>
    static readonly string[] OddStrings =
    {
        "", " ", "Level1", "Boot", "data/LevelProgression", "template:Bullet", "../outside", "/etc/passwd",
        "#", "a/b/c/d", "\\u0000", "\\ud800", "Player#Player", "NaN", "Infinity", "1e15",
    };

    readonly string _work = Directory.CreateTempSubdirectory("ammorush-fuzz-").FullName;

    public void Dispose()
    {
        // A worker that hangs can still hold files here, and failing to clean up must not hide the
        // result of the test.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void No_variant_crashes_hangs_or_passes_the_check_and_then_fails_in_play()
    {
        // The ordinal sort gives the files the same order on every system; without it the same
        // seed would pick other files, since the directory listing promises no order.
        var files = Directory.GetFiles(GameHarness.AssetsDir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(GameHarness.AssetsDir, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("fonts/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
        // Each variant has a seed of its own, so the set does not depend on how the workers share it out.
        var variants = Enumerable.Range(0, Variants).Select(v =>
        {
            var random = new Random(Seed + v);
            var file = files[random.Next(files.Length)];
            var (bytes, how) = Mutate(File.ReadAllBytes(Path.Combine(GameHarness.AssetsDir, file)), random);
            return (Index: v, File: file, Bytes: bytes, How: how);
        }).ToArray();

        var faults = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The counter starts at -1 because Interlocked.Increment returns the raised value, which
        // makes the first variant handed out number 0.
        int accepted = 0, next = -1;
        // Half the processors, but at least 1 and at most 6: one processor gives 0, raised to 1,
        // and sixteen give 8, lowered to 6.
        int workers = System.Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
        // Each worker writes only its own slot: the variant it is on, then -1 once none are left.
        var current = new int[workers];
        // Background threads do not keep the process alive if one hangs. The 16 MB stack leaves
        // room for deep call chains, since a stack overflow would end the whole test run and could
        // not be caught as a fault.
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            var assets = Path.Combine(_work, "assets-" + w);
            // Workers must not share a folder, or one would load the file another has just
            // damaged.
            CopyDirectory(GameHarness.AssetsDir, assets);
            int v;
            while ((v = Interlocked.Increment(ref next)) < variants.Length)
            {
                current[w] = v;
                var variant = variants[v];
                var full = Path.Combine(assets, variant.File);
                // Written back in the finally block, so that the next variant again differs from
                // the shipped assets in one file only.
                var original = File.ReadAllBytes(full);
                File.WriteAllBytes(full, variant.Bytes);
                try
                {
                    var outcome = Check(assets, variant.File, $"{w}-{v}");
                    if (outcome.Fault is not null) faults.Add($"variant {v} ({variant.File}, {variant.How}): {outcome.Fault}");
                    if (outcome.Accepted) Interlocked.Increment(ref accepted);
                }
                catch (Exception e)
                {
                    // An exception that left the thread would end the process, so it is recorded
                    // as a fault and the worker goes on.
                    faults.Add($"variant {v} ({variant.File}, {variant.How}): threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
                finally
                {
                    File.WriteAllBytes(full, original);
                }
            }
            current[w] = -1;
        }, maxStackSize: 16 * 1024 * 1024)
        { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        // One deadline covers all the joins, so the wait is at most 120 seconds in total and not
        // for each worker.
        var deadline = DateTime.UtcNow + HangBound;
        foreach (var t in threads)
        {
            var left = deadline - DateTime.UtcNow;
            if (left < TimeSpan.Zero || !t.Join(left)) break;
        }
        // The list stays empty when all threads have ended; otherwise it names the variant of each
        // slot that is not -1.
        foreach (int v in current.Where(v => v >= 0 && threads.Any(t => t.IsAlive)))
            faults.Add($"variant {v} ({variants[v].File}, {variants[v].How}): still running after {HangBound.TotalSeconds} s");

        Assert.True(faults.IsEmpty, string.Join('\n', faults.Order()));
        // The variants must reach play too, not only the check.
        Assert.InRange(accepted, Variants / 10, Variants);
    }

    /// <summary>
    /// Accepted is the verdict of the folder check alone; Fault is null unless an accepted variant
    /// failed later, so a fault and acceptance can come together.
    /// </summary>
    readonly record struct Outcome(bool Accepted, string? Fault);

    /// <summary>The folder check, then, when it accepts, a boot and a while of play of the scene the changed file belongs to.</summary>
    Outcome Check(string assets, string file, string variant)
    {
        var library = new AssetLibrary(assets, GameTypes.CreateRegistry(), new Log());
        var errors = library.ValidateAll();
        // For "scenes/Level1.json" this leaves "Level1"; a file from another folder gives null,
        // and then only the boot scene and what follows it are played.
        var scene = file.StartsWith("scenes/", StringComparison.Ordinal) ? file["scenes/".Length..^".json".Length] : null;
        bool accepted = errors.Count == 0;

        var data = Path.Combine(_work, "data-" + variant);
        var log = new MemoryLogSink();
        using (var session = GameSession.Open(new GameOptions { DataDir = data, AssetsDir = assets, Seed = 1, LogToConsole = false, NoAnalytics = true }))
        {
            // Added before Boot, so that errors from loading the boot scene are caught too.
            session.Log.AddSink(log);
            bool booted = session.Boot();
            // Refused variants are played as well, and even after a failed boot, because they too
            // must not throw or hang.
            Play(session);
            bool loaded = true;
            if (scene is not null && scene != GameSession.BootScene)
            {
                loaded = session.Runtime.LoadSceneNow(scene);
                Play(session);
            }
            if (accepted)
            {
                // The earliest failure is reported first, since the later ones may only follow
                // from it. Returning here skips the delete below, and the data folder then goes
                // with the work folder in Dispose.
                if (!booted) return new Outcome(true, "accepted, but the boot scene did not load: " + FirstError(log));
                if (!loaded) return new Outcome(true, $"accepted, but scene {scene} did not load: " + FirstError(log));
                if (session.Runtime.Scene?.Name == GameSession.BootScene) return new Outcome(true, "accepted, but the game stayed on the boot scene: " + FirstError(log));
                if (log.Messages(LogLevel.Error).Any()) return new Outcome(true, "accepted, but play logged an error: " + FirstError(log));
            }
        }
        // Done after the using block, when the session has been disposed.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return new Outcome(accepted, null);
    }

    static void Play(GameSession session)
    {
        // A fixed step of 1/60 s over 60 frames makes one second of game time, however long it
        // really takes.
        for (int i = 0; i < FramesPlayed; i++) session.Runtime.Step(1f / 60f);
    }

    static string FirstError(MemoryLogSink log) => log.Messages(LogLevel.Error).FirstOrDefault() ?? "(nothing logged)";

    /// <summary>
    /// Matches digits inside strings too, so a swap can change the 1 in a name such as "Level1".
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberPattern();

    /// <summary>
    /// A backslash is taken together with the character after it, so an escaped quote does not end
    /// the match. Property names match as well as values.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex StringPattern();

    /// <summary>
    /// Of the eight equally likely draws, three swap a number and 6 falls to the default, which
    /// swaps a string. A file with no match for its pattern gets changed bytes instead, so each
    /// draw yields a variant.
    /// </summary>
    static (byte[] Bytes, string How) Mutate(byte[] original, Random random)
    {
        var text = Encoding.UTF8.GetString(original);
        switch (random.Next(8))
        {
            case 0:
                {
                    var bytes = (byte[])original.Clone();
                    int flips = 1 + random.Next(3);
                    // A position can be drawn twice and the new byte can equal the old one, so the
                    // count in the message is an upper limit.
                    for (int i = 0; i < flips; i++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    return (bytes, $"{flips} byte(s) changed");
                }
            case 1:
                {
                    // The cut lies between 0 and Length - 1, so at least one byte is lost and 0
                    // leaves an empty file.
                    int cut = random.Next(original.Length);
                    return (original[..cut], $"cut at {cut}");
                }
            case 2:
            case 3:
            case 7:
                {
                    var matches = NumberPattern().Matches(text);
                    if (matches.Count == 0) goto case 0;
                    var m = matches[random.Next(matches.Count)];
                    var choices = random.Next(2) == 0 ? ExtremeNumbers : MildNumbers;
                    var swap = choices[random.Next(choices.Length)];
                    // The index counts characters of the decoded text, not bytes of the file.
                    return (Encoding.UTF8.GetBytes(text[..m.Index] + swap + text[(m.Index + m.Length)..]), $"number at {m.Index} is {swap}");
                }
            case 4:
                {
                    var lines = text.Split('\n').ToList();
                    int at = random.Next(lines.Count);
                    lines.Insert(at, lines[at]);
                    return (Encoding.UTF8.GetBytes(string.Join('\n', lines)), $"line {at + 1} repeated");
                }
            case 5:
                {
                    var lines = text.Split('\n').ToList();
                    int at = random.Next(lines.Count);
                    lines.RemoveAt(at);
                    return (Encoding.UTF8.GetBytes(string.Join('\n', lines)), $"line {at + 1} dropped");
                }
            default:
                {
                    var matches = StringPattern().Matches(text);
                    if (matches.Count == 0) goto case 0;
                    var m = matches[random.Next(matches.Count)];
                    var swap = OddStrings[random.Next(OddStrings.Length)];
                    return (Encoding.UTF8.GetBytes(text[..m.Index] + "\"" + swap + "\"" + text[(m.Index + m.Length)..]), $"string at {m.Index} is \"{swap}\"");
                }
        }
    }

    static void CopyDirectory(string from, string to)
    {
        // The folders come first because File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
