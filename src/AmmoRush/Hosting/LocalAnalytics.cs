using System.Text.Json;
using AmmoRush.Engine.Platform;

namespace AmmoRush.Hosting;

/// <summary>
/// The analytics client's stand-in: initialising it appends one session-start record to
/// analytics.jsonl in the data folder. Nothing leaves the machine.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    readonly string _path;
    readonly int _seed;
    readonly Func<DateTime> _utcNow;
    bool _initialized;

    public LocalAnalytics(string dataDirectory, int seed, Func<DateTime>? utcNow = null)
    {
        _path = Path.Combine(dataDirectory, DataPaths.AnalyticsFileName);
        _seed = seed;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public void Initialize()
    {
        // Once per process, however often a boot scene is entered.
        if (_initialized) return;
        _initialized = true;
        var record = new Dictionary<string, object>
        {
            ["event"] = "session_start",
            ["time"] = _utcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture),
            ["seed"] = _seed,
            ["version"] = typeof(LocalAnalytics).Assembly.GetName().Version?.ToString() ?? "0",
        };
        File.AppendAllText(_path, JsonSerializer.Serialize(record) + "\n");
    }
}
