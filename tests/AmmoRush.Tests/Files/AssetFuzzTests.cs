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
    const int Seed = 20240611;
    const int Variants = 300;
    const int FramesPlayed = 90;

    /// <summary>A variant still running after this long is taken as a hang; no variant comes near it.</summary>
    static readonly TimeSpan HangBound = TimeSpan.FromSeconds(60);

    static readonly string[] ExtremeNumbers =
    {
        "1e15", "-1e15", "2147483647", "-2147483648", "9223372036854775807", "1e308", "-1e308",
        "1e9", "0", "-1", "1e-30", "0.5", "100000", "-100000", "4294967295",
    };

    static readonly string[] OddStrings =
    {
        "", " ", "Level1", "Boot", "data/LevelProgression", "template:Bullet", "../outside", "/etc/passwd",
        "#", "a/b/c/d", "\\u0000", "\\ud800", "Player#Player", "NaN", "Infinity", "1e15",
    };

    readonly string _work = Directory.CreateTempSubdirectory("ammorush-fuzz-").FullName;

    string Assets => Path.Combine(_work, "assets");

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void No_variant_crashes_hangs_or_passes_the_check_and_then_fails_in_play()
    {
        CopyDirectory(GameHarness.AssetsDir, Assets);
        var files = Directory.GetFiles(Assets, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Assets, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("fonts/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
        var random = new Random(Seed);
        var faults = new List<string>();
        int accepted = 0;

        for (int v = 0; v < Variants && faults.Count < 60; v++)
        {
            var file = files[random.Next(files.Length)];
            var full = Path.Combine(Assets, file);
            var original = File.ReadAllBytes(full);
            var (mutated, how) = Mutate(original, random);
            File.WriteAllBytes(full, mutated);
            try
            {
                var outcome = RunBounded(() => Check(file, v));
                if (outcome.Fault is not null) faults.Add($"variant {v} ({file}, {how}): {outcome.Fault}");
                if (outcome.Accepted) accepted++;
            }
            finally
            {
                File.WriteAllBytes(full, original);
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
        // The variants must reach play too, not only the check.
        Assert.InRange(accepted, Variants / 10, Variants);
    }

    readonly record struct Outcome(bool Accepted, string? Fault);

    static Outcome RunBounded(Func<Outcome> check)
    {
        Outcome result = default;
        Exception? escaped = null;
        var thread = new Thread(() =>
        {
            try { result = check(); }
            catch (Exception e) { escaped = e; }
        }, maxStackSize: 16 * 1024 * 1024) { IsBackground = true };
        thread.Start();
        if (!thread.Join(HangBound)) return new Outcome(false, $"still running after {HangBound.TotalSeconds} s");
        return escaped is null ? result : new Outcome(false, $"threw {escaped.GetType().Name}: {escaped.Message}\n{escaped.StackTrace}");
    }

    /// <summary>The folder check, then, when it accepts, a boot and a while of play of the scene the changed file belongs to.</summary>
    Outcome Check(string file, int variant)
    {
        var library = new AssetLibrary(Assets, GameTypes.CreateRegistry(), new Log());
        var errors = library.ValidateAll();
        var scene = file.StartsWith("scenes/", StringComparison.Ordinal) ? file["scenes/".Length..^".json".Length] : null;
        bool accepted = errors.Count == 0;

        var data = Path.Combine(_work, "data-" + variant);
        var log = new MemoryLogSink();
        using (var session = GameSession.Open(new GameOptions { DataDir = data, AssetsDir = Assets, Seed = 1, LogToConsole = false, NoAnalytics = true }))
        {
            session.Log.AddSink(log);
            bool booted = session.Boot();
            Play(session);
            bool loaded = true;
            if (scene is not null && scene != GameSession.BootScene)
            {
                loaded = session.Runtime.LoadSceneNow(scene);
                Play(session);
            }
            if (accepted)
            {
                if (!booted) return new Outcome(true, "accepted, but the boot scene did not load: " + FirstError(log));
                if (!loaded) return new Outcome(true, $"accepted, but scene {scene} did not load: " + FirstError(log));
                if (session.Runtime.Scene?.Name == GameSession.BootScene) return new Outcome(true, "accepted, but the game stayed on the boot scene: " + FirstError(log));
                if (log.Messages(LogLevel.Error).Any()) return new Outcome(true, "accepted, but play logged an error: " + FirstError(log));
            }
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return new Outcome(accepted, null);
    }

    static void Play(GameSession session)
    {
        for (int i = 0; i < FramesPlayed; i++) session.Runtime.Step(1f / 60f);
    }

    static string FirstError(MemoryLogSink log) => log.Messages(LogLevel.Error).FirstOrDefault() ?? "(nothing logged)";

    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberPattern();

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex StringPattern();

    static (byte[] Bytes, string How) Mutate(byte[] original, Random random)
    {
        var text = Encoding.UTF8.GetString(original);
        switch (random.Next(7))
        {
            case 0:
            {
                var bytes = (byte[])original.Clone();
                int flips = 1 + random.Next(3);
                for (int i = 0; i < flips; i++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return (bytes, $"{flips} byte(s) changed");
            }
            case 1:
            {
                int cut = random.Next(original.Length);
                return (original[..cut], $"cut at {cut}");
            }
            case 2:
            case 3:
            {
                var matches = NumberPattern().Matches(text);
                if (matches.Count == 0) goto case 0;
                var m = matches[random.Next(matches.Count)];
                var swap = ExtremeNumbers[random.Next(ExtremeNumbers.Length)];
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
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
