using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace AmmoRush.Benchmarks;

/// <summary>
/// Frames per second and managed bytes per frame of <see cref="LevelBenchmarks"/> and
/// <see cref="WarmLevelBenchmarks"/>, from the mean (and median) time and the allocation of one whole level (BenchmarkDotNet counts every thread of the
/// process). A level's frame count does not change from run to run (fixed seed, fixed frame
/// time, fresh store), so it is found by playing the level again, wherever the summary is made:
/// three times in one session, the third's frames measured on their thread, which gives the bytes
/// per frame of the game's thread alone (the game and the bot's polls).
/// </summary>
public sealed class PerFrameColumn : IColumn
{
    /// <summary>Adds both columns.</summary>
    public sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new PerFrameColumn(Kind.Frames), new PerFrameColumn(Kind.MedianFrames), new PerFrameColumn(Kind.Bytes), new PerFrameColumn(Kind.ThreadBytes));
    }

    enum Kind { Frames, MedianFrames, Bytes, ThreadBytes }

    static readonly ConcurrentDictionary<int, (int Frames, long ThreadBytes)> PlaysByLevel = new();
    readonly Kind _kind;

    PerFrameColumn(Kind kind) => _kind = kind;

    public string Id => _kind switch { Kind.Frames => "FramesPerSecond", Kind.MedianFrames => "MedianFramesPerSecond", Kind.Bytes => "BytesPerFrame", _ => "ThreadBytesPerFrame" };
    public string ColumnName => _kind switch { Kind.Frames => "Frames/s", Kind.MedianFrames => "Frames/s (median)", Kind.Bytes => "B/frame", _ => "Game thread B/frame" };
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => (int)_kind;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => _kind switch
    {
        Kind.Frames => "Simulated frames per second of wall time (60 a second is real time), from the mean time of a level",
        Kind.MedianFrames => "Simulated frames per second of wall time, from the median time of a level",
        Kind.Bytes => "Managed bytes allocated per simulated frame, every thread of the process",
        _ => "Managed bytes allocated per simulated frame on the game's thread (the game and the bot), in a third warm play",
    };

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        if (benchmarkCase.Parameters[nameof(LevelBenchmarks.Level)] is not int level) return "-";
        var report = summary[benchmarkCase];
        if (report?.ResultStatistics is not { } stats) return "-";
        var (frames, threadBytes) = PlaysByLevel.GetOrAdd(level, PlaysOf);
        if (_kind == Kind.Frames) return (frames / (stats.Mean / 1e9)).ToString("N0", CultureInfo.InvariantCulture);
        if (_kind == Kind.MedianFrames) return (frames / (stats.Median / 1e9)).ToString("N0", CultureInfo.InvariantCulture);
        if (_kind == Kind.ThreadBytes) return (threadBytes / (double)frames).ToString("N1", CultureInfo.InvariantCulture);
        return report.GcStats.GetBytesAllocatedPerOperation(benchmarkCase) is long bytes
            ? (bytes / (double)frames).ToString("N0", CultureInfo.InvariantCulture)
            : "-";
    }

    static (int, long) PlaysOf(int level)
    {
        var session = LevelBenchmarks.Open();
        try
        {
            for (int play = 0; play < 2; play++) LevelBenchmarks.PlayToTheEnd(session, LevelBenchmarks.Start(session, level));
            // The third play's frames alone: the game and the bot's polls, not the watcher's report.
            var watcher = LevelBenchmarks.Start(session, level);
            long bytes = 0;
            while (true)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                session.Runtime.Step(LevelBenchmarks.FrameTime);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                if (watcher.AfterFrame() is { } result) return (result.Frames, bytes);
            }
        }
        finally { LevelBenchmarks.Close(session); }
    }
}
