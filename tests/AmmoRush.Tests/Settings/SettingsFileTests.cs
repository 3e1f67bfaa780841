/*
 * Checks how the player's settings are saved, loaded and reset on disk. Each test works below its
 * own temporary folder, where PathIn names the settings file. Most tests call SettingsFile
 * directly and collect its warnings through a callback. The command tests run the command line in
 * this process through Run, while the test for the configuration folder starts a child process
 * with its own environment. Whole settings are compared as JSON text, which covers each setting
 * that is written to the file.
 */
using AmmoRush.Hosting;
using AmmoRush.Platform.Raylib.Settings;

namespace AmmoRush.Tests.Settings;

/// <summary>The player's settings on disk: a round trip, damaged files read as defaults with one warning, atomic writes, and the commands.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("ammorush-settings-").FullName;

    /// <summary>
    /// The config folder does not exist at first. A test that saves without creating it also checks
    /// that Save does so.
    /// </summary>
    string PathIn => Path.Combine(_root, "config", SettingsFile.FileName);

    public void Dispose()
    {
        // Cleaning up is best effort: a file that is still held open or may not be deleted must
        // not fail a test that has passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Runs a command in this process with its own writers, so exit code, output and error text can
    /// be checked separately.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AmmoRush.Cli.CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Every_setting_survives_a_save_and_a_load_and_a_missing_file_gives_the_defaults_silently()
    {
        var warnings = new List<string>();
        var fresh = SettingsFile.Load(PathIn, warnings.Add);
        Assert.Empty(warnings);
        Assert.Equal(SettingsFile.ToJson(new PlayerSettings()), SettingsFile.ToJson(fresh));

        var changed = new PlayerSettings
        {
            MasterVolume = 0.25f,
            EffectsVolume = 0.5f,
            MusicVolume = 0f,
            Mute = true,
            Vibration = false,
            CameraShake = false,
            ReduceMotion = true,
            Fullscreen = true,
            Window = new WindowPlacement(-20, 40, 700, 900),
        };
        SettingsFile.Save(PathIn, changed);
        var read = SettingsFile.Load(PathIn, warnings.Add);

        Assert.Empty(warnings);
        Assert.Equal(SettingsFile.ToJson(changed), SettingsFile.ToJson(read));
        Assert.Equal(new WindowPlacement(-20, 40, 700, 900), read.Window);
        // EffectsVolume was saved as 0.5, but Mute is on, so the volume in effect is 0. The shake
        // scale is 0 too, with camera shake off and reduced motion on.
        Assert.Equal(0f, read.EffectiveEffectsVolume);
        Assert.Equal(0f, read.ShakeScale);
    }

    /// <summary>
    /// Each row gives the file's text, the setting that must still be read from it, and a part of
    /// the expected warning. The setting is null where the text as a whole cannot be used.
    /// </summary>
    [Theory]
    [InlineData("{ not json", null, "damaged")]
    [InlineData("[1, 2]", null, "does not hold a JSON object")]
    [InlineData("", null, "damaged")]
    [InlineData("{\"masterVolume\": 1.5, \"mute\": true}", "mute", "masterVolume must be a number from 0 to 1, but is 1.5")]
    [InlineData("{\"masterVolume\": -0.1, \"vibration\": false}", "vibration", "masterVolume must be a number from 0 to 1")]
    [InlineData("{\"effectsVolume\": \"loud\", \"mute\": true}", "mute", "effectsVolume must be a number from 0 to 1, but is \"loud\"")]
    [InlineData("{\"mute\": 1, \"reduceMotion\": true}", "reduceMotion", "mute must be true or false, but is 1")]
    [InlineData("{\"language\": \"fr\", \"mute\": true}", "mute", "the game is in English only")]
    [InlineData("{\"window\": {\"x\": 0, \"y\": 0, \"width\": -5, \"height\": 10}, \"mute\": true}", "mute", "window must be")]
    [InlineData("{\"window\": {\"x\": 0.5, \"y\": 0, \"width\": 5, \"height\": 10}, \"mute\": true}", "mute", "window must be")]
    public void A_damaged_file_gives_one_warning_and_the_defaults_for_what_it_could_not_read(string text, string? keptSetting, string reason)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathIn)!);
        File.WriteAllText(PathIn, text);
        var warnings = new List<string>();

        var settings = SettingsFile.Load(PathIn, warnings.Add);

        var warning = Assert.Single(warnings);
        Assert.Contains(reason, warning);
        Assert.Contains(PathIn, warning);
        var defaults = new PlayerSettings();
        // No row holds a usable value for these four settings, so each must read as its default
        // whichever entry was damaged.
        Assert.Equal(defaults.MasterVolume, settings.MasterVolume);
        Assert.Equal(defaults.EffectsVolume, settings.EffectsVolume);
        Assert.Null(settings.Window);
        Assert.Equal(PlayerSettings.English, settings.Language);
        // What could be read is kept.
        switch (keptSetting)
        {
            case "mute": Assert.True(settings.Mute); break;
            case "vibration": Assert.False(settings.Vibration); break;
            case "reduceMotion": Assert.True(settings.ReduceMotion); break;
            // Nothing could be read from these texts, so Mute has its default of false.
            default: Assert.False(settings.Mute); break;
        }
        // The damaged file is left for the player to look at; it is replaced at the next save only.
        Assert.Equal(text, File.ReadAllText(PathIn));
    }

    [Fact]
    public void A_save_that_cannot_be_renamed_into_place_fails_with_one_warning_and_leaves_no_temporary_file()
    {
        // A folder where the file should be: the complete copy is written, but the rename over it fails (for root too).
        Directory.CreateDirectory(PathIn);
        // A file inside the folder shows afterwards that the failed save left the folder and its
        // content alone.
        File.WriteAllText(Path.Combine(PathIn, "keep"), "x");
        string dir = Path.GetDirectoryName(PathIn)!;
        var warnings = new List<string>();

        Assert.False(SettingsFile.TrySave(PathIn, new PlayerSettings { MasterVolume = 0.9f }, warnings.Add));

        Assert.Contains("could not be saved", Assert.Single(warnings));
        // GetFiles does not list folders, so the folder at PathIn is not counted and a temporary
        // file left behind would be.
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Equal("x", File.ReadAllText(Path.Combine(PathIn, "keep")));
        // Reading it still starts the game: a warning and the defaults.
        var read = SettingsFile.Load(PathIn, warnings.Add);
        // 1 is the default, so the 0.9 of the failed save has not been kept anywhere.
        Assert.Equal(1f, read.MasterVolume);
    }

    [Fact]
    public void A_save_replaces_the_file_by_renaming_a_complete_copy_over_it()
    {
        SettingsFile.Save(PathIn, new PlayerSettings { MasterVolume = 0.3f });
        // A reader holding the old file open keeps reading the old text: the new one is a new file put in its place.
        using var reader = new FileStream(PathIn, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The reader allows others to delete the file, which Windows requires before an open file
        // can be replaced.
        SettingsFile.Save(PathIn, new PlayerSettings { MasterVolume = 0.6f });

        // Had the save written into the existing file, this reader would find 0.6 here.
        Assert.Contains("0.3", new StreamReader(reader).ReadToEnd());
        Assert.Equal(0.6f, SettingsFile.Load(PathIn, _ => Assert.Fail("no warning expected")).MasterVolume);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PathIn)!));
    }

    [Fact]
    public void A_save_of_what_the_file_already_holds_writes_nothing_and_a_change_is_written()
    {
        var settings = new PlayerSettings { MasterVolume = 0.4f, Window = new WindowPlacement(10, 20, 540, 960) };
        SettingsFile.Save(PathIn, settings);
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // With a write time far in the past, a new write shows at once and the test does not
        // depend on how finely the file system keeps time.
        File.SetLastWriteTimeUtc(PathIn, longAgo);

        // The clone is another object with equal values, so the comparison has to go by content.
        // Skipping the write still counts as success.
        Assert.True(SettingsFile.TrySave(PathIn, settings.Clone(), _ => Assert.Fail("no warning expected")));
        Assert.Equal(longAgo, File.GetLastWriteTimeUtc(PathIn));

        settings.MasterVolume = 0.5f;
        SettingsFile.Save(PathIn, settings);
        Assert.NotEqual(longAgo, File.GetLastWriteTimeUtc(PathIn));
        Assert.Equal(0.5f, SettingsFile.Load(PathIn, _ => Assert.Fail("no warning expected")).MasterVolume);
        // A file with other text (edited by hand, same settings) is written over in the game's own form.
        File.WriteAllText(PathIn, File.ReadAllText(PathIn).Replace("\n", "\n\n"));
        SettingsFile.Save(PathIn, settings);
        Assert.Equal(SettingsFile.ToJson(settings), File.ReadAllText(PathIn));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PathIn)!));
    }

    [Fact]
    public void Settings_reset_restores_the_defaults_and_store_reset_leaves_settings_alone()
    {
        string config = Path.GetDirectoryName(PathIn)!, data = Path.Combine(_root, "data");
        SettingsFile.Save(PathIn, new PlayerSettings { Mute = true, MasterVolume = 0.2f, Window = new WindowPlacement(1, 2, 300, 400) });

        // The command gets both folders, so it could reach the settings file; the muted setting
        // read below shows that it did not.
        var store = Run("--data-dir", data, "--config-dir", config, "store", "reset");
        // The command's error text is passed as the message, so a failure shows why the command
        // stopped.
        Assert.True(store.Code == 0, store.Err);
        Assert.True(SettingsFile.Load(PathIn, _ => { }).Mute);

        var reset = Run("--config-dir", config, "settings", "reset");
        Assert.True(reset.Code == 0, reset.Err);
        // The whole file is compared, so the window placement saved above must be gone as well.
        Assert.Equal(SettingsFile.ToJson(new PlayerSettings()), File.ReadAllText(PathIn));

        var show = Run("--config-dir", config, "settings", "show");
        Assert.Equal(0, show.Code);
        // Standard output must hold the JSON and nothing else.
        Assert.Equal(SettingsFile.ToJson(new PlayerSettings()), show.Out);
    }

    /// <summary>
    /// A null expectation stands for the fallback, which is the .config folder under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg/config", "/xdg/config/AmmoRush/settings.json")]
    [InlineData("relative/not-used", null)]
    [InlineData("", null)]
    public void The_configuration_folder_follows_XDG_CONFIG_HOME_only_when_it_is_an_absolute_path(string xdg, string? expected)
    {
        // The variable is read in a child process: changing it here would reach every test running alongside.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ammorush.dll"));
        start.ArgumentList.Add("settings");
        start.ArgumentList.Add("show");
        start.Environment["XDG_CONFIG_HOME"] = xdg;
        // HOME points to the temporary folder, so the fallback path is known and the child does
        // not pick up the settings of whoever runs the tests.
        start.Environment["HOME"] = _root;
        using var process = System.Diagnostics.Process.Start(start)!;
        // The text is not used, but it has to be read: a child that fills a pipe nobody empties
        // would block and not exit.
        process.StandardOutput.ReadToEnd();
        string err = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));
        // The whole error output is compared, so the command must print the path there and nothing
        // more, not even a warning about the missing file.
        Assert.Equal(expected ?? Path.Combine(_root, ".config", "AmmoRush", "settings.json"), err.Trim());
    }
}
