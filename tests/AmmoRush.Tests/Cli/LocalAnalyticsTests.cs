/*
 * Checks the exact JSON lines that LocalAnalytics appends to its file, with the clock passed in as
 * a function so that the time is known beforehand.
 */
using AmmoRush.Hosting;

namespace AmmoRush.Tests.Cli;

/// <summary>The one record a session appends to analytics.jsonl.</summary>
public sealed class LocalAnalyticsTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("ammorush-analytics-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(42, "2026-01-02T03:04:05.678Z")]
    [InlineData(-1_999_000_123, "1999-12-31T23:59:59.000Z")]
    public void Each_session_appends_one_line_of_json_however_often_it_boots(int seed, string time)
    {
        // AdjustToUniversal keeps the parsed time in UTC; without it the value would become local
        // time and its meaning would depend on the machine.
        var at = DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        string version = typeof(LocalAnalytics).Assembly.GetName().Version!.ToString();
        var first = new LocalAnalytics(_data, seed, () => at);
        // The second call on the same instance must add nothing, while the new instance below adds
        // its own line to the same file.
        first.Initialize();
        first.Initialize();
        new LocalAnalytics(_data, 7, () => at).Initialize();

        var lines = File.ReadAllLines(Path.Combine(_data, "analytics.jsonl"));

        Assert.Equal(
            new[]
            {
                $"{{\"event\":\"session_start\",\"time\":\"{time}\",\"seed\":{seed},\"version\":\"{version}\"}}",
                $"{{\"event\":\"session_start\",\"time\":\"{time}\",\"seed\":7,\"version\":\"{version}\"}}",
            },
            lines);
    }
}
