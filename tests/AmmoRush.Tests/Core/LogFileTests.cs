/*
 * Runs a file log sink against a temporary folder to check its size cap, its rotation into
 * numbered files and its behaviour when a rotation fails. Tests write numbered lines, close the
 * sink, then read the files back and use the numbers to detect lost or reordered lines. The test
 * framework makes a new instance for each case, so each has its own folder, deleted on disposal.
 */
using AmmoRush.Engine.Logging;

namespace AmmoRush.Tests.Core;

/// <summary>The log file stays within a few capped files however long the game runs.</summary>
public sealed class LogFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ammorush-log-").FullName;

    string LogPath => Path.Combine(_dir, "ammorush.log");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static readonly DateTime Noon = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    static void Write(FileLogSink sink, int from, int count)
    {
        // Five digits at the end of the message are what Number reads back, so numbers must stay
        // below 100000.
        for (int i = from; i < from + count; i++) sink.Write(new LogEntry(LogLevel.Info, $"line {i:D5}", i));
    }

    static int Number(string line) => int.Parse(line[^5..], System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(0)]
    public void A_long_log_rotates_into_capped_files_and_keeps_the_newest_lines_in_order(int keep)
    {
        const long max = 2000;
        using (var sink = new FileLogSink(LogPath, () => Noon, maxBytes: max, keep: keep)) Write(sink, 0, 500);

        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray();
        // With keep 0 the range is empty and only the live file is expected. Both sides are
        // sorted, since the listing order is not guaranteed.
        var expected = new[] { "ammorush.log" }.Concat(Enumerable.Range(1, keep).Select(i => $"ammorush.log.{i}")).Order().ToArray();
        Assert.Equal(expected, files);
        foreach (var f in Directory.GetFiles(_dir)) Assert.InRange(new FileInfo(f).Length, 1, max);

        // Oldest file first, the lines run on without a gap and end with the last one written.
        var lines = Enumerable.Range(1, keep).Reverse().Select(i => $"{LogPath}.{i}").Append(LogPath).SelectMany(File.ReadAllLines).Select(Number).ToArray();
        Assert.Equal(499, lines[^1]);
        // The oldest lines may be gone, so the run starts at whatever number survived.
        Assert.Equal(Enumerable.Range(lines[0], lines.Length), lines);
    }

    [Fact]
    public void A_file_left_over_the_limit_by_an_earlier_run_is_moved_aside_before_this_run_writes()
    {
        File.WriteAllText(LogPath, new string('x', 5000) + "\n");
        using (var sink = new FileLogSink(LogPath, () => Noon, maxBytes: 1000)) Write(sink, 0, 1);

        Assert.Equal(5001, new FileInfo(LogPath + ".1").Length);
        Assert.Equal(0, Number(Assert.Single(File.ReadAllLines(LogPath))));
    }

    [Fact]
    public void A_file_that_cannot_be_rotated_is_given_up_with_one_report_instead_of_growing()
    {
        // A folder in the way of the first moved-aside name: the rename fails, for root as well.
        Directory.CreateDirectory(LogPath + ".1");
        // Makes the folder non-empty, so a plain directory delete could not clear the way either.
        File.WriteAllText(Path.Combine(LogPath + ".1", "keep"), "x");
        var reports = new List<string>();
        using (var sink = new FileLogSink(LogPath, () => Noon, maxBytes: 500, keep: 1) { Failed = reports.Add }) Write(sink, 0, 100);

        // A hundred lines of ten or more characters far exceed 500 bytes, yet the failure is
        // reported once.
        Assert.Single(reports);
        Assert.InRange(new FileInfo(LogPath).Length, 1, 500);
    }
}
