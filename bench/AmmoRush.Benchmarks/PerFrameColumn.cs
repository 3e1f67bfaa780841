using System.Collections.Concurrent;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace AmmoRush.Benchmarks;

/// <summary>
/// Frames per second and managed bytes per frame of <see cref="LevelBenchmarks"/>, from the
/// mean time and the allocation of one whole level. A level's frame count does not change
/// from run to run (fixed seed, fixed frame time, fresh store), so it is found by playing the
/// level once more, wherever the summary is made.
/// </summary>
public sealed class PerFrameColumn : IColumn
{
    /// <summary>Adds both columns.</summary>
    public sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new PerFrameColumn(bytes: false), new PerFrameColumn(bytes: true));
    }

    static readonly ConcurrentDictionary<int, int> FramesByLevel = new();
    readonly bool _bytes;

    PerFrameColumn(bool bytes) => _bytes = bytes;

    public string Id => _bytes ? "BytesPerFrame" : "FramesPerSecond";
    public string ColumnName => _bytes ? "B/frame" : "Frames/s";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => _bytes ? 1 : 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => _bytes ? "Managed bytes allocated per simulated frame" : "Simulated frames per second of wall time (60 a second is real time)";

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        if (benchmarkCase.Parameters[nameof(LevelBenchmarks.Level)] is not int level) return "-";
        var report = summary[benchmarkCase];
        if (report?.ResultStatistics is not { } stats) return "-";
        int frames = FramesByLevel.GetOrAdd(level, FramesOf);
        if (!_bytes) return (frames / (stats.Mean / 1e9)).ToString("N0", CultureInfo.InvariantCulture);
        return report.GcStats.GetBytesAllocatedPerOperation(benchmarkCase) is long bytes
            ? (bytes / (double)frames).ToString("N0", CultureInfo.InvariantCulture)
            : "-";
    }

    static int FramesOf(int level)
    {
        var session = LevelBenchmarks.Open();
        try { return LevelBenchmarks.PlayToTheEnd(session, LevelBenchmarks.Start(session, level)); }
        finally { LevelBenchmarks.Close(session); }
    }
}
