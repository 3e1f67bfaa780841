using System.Text.Json;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Platform;

namespace AmmoRush.Hosting;

/// <summary>
/// The analytics client's stand-in: initialising it appends one session-start record to
/// analytics.jsonl in the data folder. Nothing leaves the machine. A record that cannot be
/// written (a full disk, a folder that cannot be written) is skipped with one warning: the
/// game never waits on its analytics.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    readonly string _path;
    readonly int _seed;
    readonly Func<DateTime> _utcNow;
    readonly Log? _log;
    bool _initialized;

    public LocalAnalytics(string dataDirectory, int seed, Func<DateTime>? utcNow = null, Log? log = null)
    {
        _path = Path.Combine(dataDirectory, DataPaths.AnalyticsFileName);
        _seed = seed;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _log = log;
    }

    public void Initialize()
    {
        // Once per process, however often a boot scene is entered.
        if (_initialized) return;
        _initialized = true;
        try
        {
            File.AppendAllText(_path, Record() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log?.Warning($"The analytics record cannot be written to {_path} ({e.Message}); skipped it.");
        }
    }

    /// <summary>
    /// The session-start record as one line of JSON. Written field by field: the reflection-based
    /// serialiser's first use costs tens of milliseconds, all of it in the game's first frame.
    /// </summary>
    internal string Record()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", "session_start");
            json.WriteString("time", _utcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteNumber("seed", _seed);
            json.WriteString("version", typeof(LocalAnalytics).Assembly.GetName().Version?.ToString() ?? "0");
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
