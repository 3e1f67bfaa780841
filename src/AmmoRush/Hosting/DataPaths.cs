namespace AmmoRush.Hosting;

/// <summary>Where the game keeps its files: the data folder for progress and logs, the assets folder for scenes.</summary>
public static class DataPaths
{
    public const string StoreFileName = "progress.db";
    public const string LogFileName = "ammorush.log";
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> when given, else $XDG_DATA_HOME/AmmoRush,
    /// else ~/.local/share/AmmoRush.
    /// </summary>
    public static string DataDirectory(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "AmmoRush");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "AmmoRush");
    }

    /// <summary>The assets folder: <paramref name="overrideDir"/> when given, else the one copied next to the program.</summary>
    public static string AssetsDirectory(string? overrideDir) =>
        !string.IsNullOrWhiteSpace(overrideDir) ? Path.GetFullPath(overrideDir) : Path.Combine(AppContext.BaseDirectory, "assets");
}
