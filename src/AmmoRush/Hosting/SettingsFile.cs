using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using AmmoRush.Platform.Raylib.Settings;

namespace AmmoRush.Hosting;

/// <summary>
/// The player's settings on disk: settings.json in the configuration folder, apart from
/// progress. Reading never fails: a missing file gives the defaults silently, a damaged one
/// (not JSON, a value of the wrong kind or out of range) gives one warning and the defaults for
/// what could not be read. Writing goes to a temporary file in the same folder, then renames it
/// over the old one, so a crash mid-write leaves the old file or the new one, never half of each.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";
    public const int FormatVersion = 1;

    /// <summary>The configuration folder: $XDG_CONFIG_HOME/AmmoRush, else ~/.config/AmmoRush.</summary>
    public static string ConfigDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "AmmoRush");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "AmmoRush");
    }

    public static string DefaultPath() => Path.Combine(ConfigDirectory(), FileName);

    /// <summary>settings.json in <paramref name="configDir"/> when given, else in the player's configuration folder.</summary>
    public static string PathFor(string? configDir) =>
        string.IsNullOrWhiteSpace(configDir) ? DefaultPath() : Path.Combine(Path.GetFullPath(configDir), FileName);

    /// <summary>Reads the settings at <paramref name="path"/>; every problem is one line handed to <paramref name="warn"/>, and the defaults stand in.</summary>
    public static PlayerSettings Load(string path, Action<string> warn)
    {
        var settings = new PlayerSettings();
        string text;
        try
        {
            if (!File.Exists(path)) return settings;
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"The settings file {path} cannot be read ({e.Message}); using the default settings.");
            return settings;
        }
        JsonObject? root;
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject; }
        catch (JsonException e)
        {
            warn($"The settings file {path} is damaged ({e.Message}); using the default settings.");
            return settings;
        }
        if (root is null)
        {
            warn($"The settings file {path} is damaged (it does not hold a JSON object); using the default settings.");
            return settings;
        }

        var problems = new List<string>();
        settings.MasterVolume = Volume(root, "masterVolume", settings.MasterVolume, problems);
        settings.EffectsVolume = Volume(root, "effectsVolume", settings.EffectsVolume, problems);
        settings.MusicVolume = Volume(root, "musicVolume", settings.MusicVolume, problems);
        settings.Mute = Flag(root, "mute", settings.Mute, problems);
        settings.Vibration = Flag(root, "vibration", settings.Vibration, problems);
        settings.CameraShake = Flag(root, "cameraShake", settings.CameraShake, problems);
        settings.ReduceMotion = Flag(root, "reduceMotion", settings.ReduceMotion, problems);
        settings.Fullscreen = Flag(root, "fullscreen", settings.Fullscreen, problems);
        if (root["language"] is { } language && !(language.GetValueKind() == JsonValueKind.String && language.GetValue<string>() == PlayerSettings.English))
            problems.Add($"language must be \"{PlayerSettings.English}\" (the game is in English only), but is {language.ToJsonString()}");
        settings.Window = Window(root, problems);
        if (problems.Count > 0)
            warn($"The settings file {path} is damaged ({string.Join("; ", problems)}); using the defaults for those.");
        return settings;
    }

    static float Volume(JsonObject root, string name, float fallback, List<string> problems)
    {
        if (root[name] is not { } node) return fallback;
        if (node.GetValueKind() == JsonValueKind.Number && node.GetValue<double>() is var v && v >= 0 && v <= 1) return (float)v;
        problems.Add($"{name} must be a number from 0 to 1, but is {node.ToJsonString()}");
        return fallback;
    }

    static bool Flag(JsonObject root, string name, bool fallback, List<string> problems)
    {
        if (root[name] is not { } node) return fallback;
        var kind = node.GetValueKind();
        if (kind is JsonValueKind.True or JsonValueKind.False) return kind == JsonValueKind.True;
        problems.Add($"{name} must be true or false, but is {node.ToJsonString()}");
        return fallback;
    }

    static WindowPlacement? Window(JsonObject root, List<string> problems)
    {
        if (root["window"] is not { } node) return null;
        if (node is JsonObject o && Int(o, "x") is int x && Int(o, "y") is int y && Int(o, "width") is int w && Int(o, "height") is int h && w > 0 && h > 0)
            return new WindowPlacement(x, y, w, h);
        problems.Add($"window must be {{\"x\", \"y\", \"width\", \"height\"}} in whole pixels with a positive size, but is {node.ToJsonString()}");
        return null;
    }

    static int? Int(JsonObject o, string name) =>
        o[name] is { } n && n.GetValueKind() == JsonValueKind.Number && n.GetValue<double>() is var d && d == System.Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : null;

    /// <summary>The file's text for <paramref name="settings"/>: indented JSON, every value written.</summary>
    public static string ToJson(PlayerSettings settings)
    {
        var root = new JsonObject
        {
            ["version"] = FormatVersion,
            ["masterVolume"] = Round(settings.MasterVolume),
            ["effectsVolume"] = Round(settings.EffectsVolume),
            ["musicVolume"] = Round(settings.MusicVolume),
            ["mute"] = settings.Mute,
            ["vibration"] = settings.Vibration,
            ["cameraShake"] = settings.CameraShake,
            ["reduceMotion"] = settings.ReduceMotion,
            ["fullscreen"] = settings.Fullscreen,
            ["language"] = PlayerSettings.English,
        };
        if (settings.Window is { } w) root["window"] = new JsonObject { ["x"] = w.X, ["y"] = w.Y, ["width"] = w.Width, ["height"] = w.Height };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    static double Round(float v) => System.Math.Round(System.Math.Clamp(float.IsFinite(v) ? v : 1f, 0f, 1f), 3);

    /// <summary>
    /// Writes <paramref name="settings"/> to <paramref name="path"/> atomically (a temporary file
    /// in the same folder, flushed, then renamed over the old one); the folder is made when
    /// missing. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when it cannot be written; the old file is then untouched. A file that already holds exactly
    /// this text is left as it is: the game saves on every exit, mostly what it read at its start,
    /// and a write and a sync to the disk would only lengthen the exit.
    /// </summary>
    public static void Save(string path, PlayerSettings settings)
    {
        string full = Path.GetFullPath(path);
        var bytes = Encoding.UTF8.GetBytes(ToJson(settings));
        if (Holds(full, bytes)) return;
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>True when <paramref name="full"/> is a file of exactly these bytes (read only when its length matches).</summary>
    static bool Holds(string full, byte[] bytes)
    {
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists || info.Length != bytes.Length) return false;
            return File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: the write that follows says what is wrong, as it always has.
            return false;
        }
    }

    /// <summary>Saves, turning a failure into one warning; true when written (or already held).</summary>
    public static bool TrySave(string path, PlayerSettings settings, Action<string> warn)
    {
        try
        {
            Save(path, settings);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"The settings could not be saved to {path} ({e.Message}).");
            return false;
        }
    }

    internal static string Describe(PlayerSettings s) => string.Create(CultureInfo.InvariantCulture,
        $"master {s.MasterVolume:0.##}, effects {s.EffectsVolume:0.##}, music {s.MusicVolume:0.##}, mute {s.Mute}, vibration {s.Vibration}, camera shake {s.CameraShake}, reduce motion {s.ReduceMotion}, fullscreen {s.Fullscreen}");
}
