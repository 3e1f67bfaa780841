/*
 * Runs the built program as a child process and checks what a user would see: exit code, error
 * text, log, replay files and pixels of screenshots. Each test makes a fresh data folder, passes
 * it with --data-dir ahead of the command, and goes through Commands.Run, which returns the exit
 * code and both output streams. The test classes share one xunit collection, so their windows are
 * not opened in parallel.
 */
using System.Diagnostics;
using AmmoRush.Cli;
using AmmoRush.Platform.Raylib;

namespace AmmoRush.Platform.Tests;

/// <summary>
/// Runs the program as its own process, as a player would: each run has a window of its own.
/// (Opening window after window inside one process is not what the program does, and Mesa's
/// software driver does not always survive it.)
/// </summary>
internal static class Commands
{
    public static (int Code, string Out, string Err) Run(params string[] args) => Run(withDisplay: true, args);

    public static (int Code, string Out, string Err) Run(bool withDisplay, params string[] args) => Run(withDisplay, null, args);

    /// <param name="environment">Variables set for the program; unless it names one, XDG_CONFIG_HOME is a fresh folder, so no run reads or changes the settings of the user running the tests.</param>
    public static (int Code, string Out, string Err) Run(bool withDisplay, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Set before the caller's variables are copied in, so a caller that names XDG_CONFIG_HOME
        // overrides this folder.
        start.Environment["XDG_CONFIG_HOME"] = Directory.CreateTempSubdirectory("ammorush-config-").FullName;
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ammorush.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Comes after the caller's variables, so a display named among those is dropped as well.
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        // Both pipes must be drained at the same time: if standard error were read only after
        // standard output ended, a program filling the error pipe would block and neither side
        // would go on.
        var err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the program did not exit");
        return (process.ExitCode, output, err.Result);
    }

    public static string TempDir() => Directory.CreateTempSubdirectory("ammorush-cmd-").FullName;
}

[Collection(WindowCollection.Name)]
public sealed class ScreenshotCommandTests
{
    [DisplayFact]
    public void Screenshot_writes_the_scene_at_the_asked_size_to_the_given_path()
    {
        string dir = Commands.TempDir();
        // The "shots" folder does not exist yet, so the command has to create it for the image to
        // load below.
        string path = Path.Combine(dir, "shots", "platform.png");

        var (code, output, error) = Commands.Run("--data-dir", dir, "screenshot", "--scene", "test/PlatformTest", "--frames", "5", "--out", path, "--width", "400", "--height", "700");

        Assert.True(code == 0, error);
        Assert.Contains(Path.GetFullPath(path), output);
        var image = ScreenImage.Load(path);
        Assert.Equal((400, 700), (image.Width, image.Height));
        var corner = image.GetPixel(2, 2);
        Assert.True(corner.B > corner.R + 20, $"sky expected in the corner, found {corner}");
    }
}

[Collection(WindowCollection.Name)]
public sealed class PlayCommandTests
{
    [DisplayFact]
    public void With_no_command_the_program_plays_closes_after_its_frames_and_records_each_one()
    {
        string dir = Commands.TempDir();
        string replay = Path.Combine(dir, "run.replay");

        var (code, _, error) = Commands.Run("--data-dir", dir, "--frames", "4", "--mute", "--scene", "test/PlatformTest", "--record", replay);

        Assert.True(code == 0, error);
        var lines = File.ReadAllLines(replay);
        Assert.Contains("scene \"test/PlatformTest\"", lines);
        int framesAt = Array.IndexOf(lines, "frames");
        // One line per frame follows the "frames" line: with that line at index 6, four frames
        // make 11 lines, and 11 - 6 - 1 = 4.
        Assert.Equal(4, lines.Length - framesAt - 1);
        // The store was closed and the log flushed on the way out.
        Assert.True(File.Exists(Path.Combine(dir, "ammorush.log")));
    }
}

[Collection(WindowCollection.Name)]
public sealed class ReplayPlayTests
{
    [DisplayFact]
    public void Play_replays_a_recording_to_its_end_and_records_it_again_frame_for_frame()
    {
        string dir = Commands.TempDir();
        string first = Path.Combine(dir, "first.replay"), second = Path.Combine(dir, "second.replay");
        Assert.Equal(0, Commands.Run("--data-dir", dir, "sim", "--frames", "12", "--record", first).Code);

        // The replay gets a data folder of its own, so nothing the first run saved there can
        // change the outcome.
        var (code, _, error) = Commands.Run("--data-dir", Path.Combine(dir, "replayed"), "play", "--mute", "--replay", first, "--record", second);

        Assert.True(code == 0, error);
        // Compares the whole files, so the lines ahead of the frames must match too.
        Assert.Equal(File.ReadAllLines(first), File.ReadAllLines(second));
    }
}

[Collection(WindowCollection.Name)]
public sealed class PlayBadSceneTests
{
    [DisplayFact]
    public void Play_of_a_scene_that_does_not_exist_fails_with_exit_code_1()
    {
        var (code, _, error) = Commands.Run("--data-dir", Commands.TempDir(), "play", "--mute", "--frames", "2", "--scene", "test/NoSuchScene");
        Assert.Equal(ExitCodes.CheckFailed, code);
        Assert.Contains("test/NoSuchScene", error);
    }
}

/// <summary>The program without a display, as a separate process so that its environment can lack one.</summary>
[Collection(WindowCollection.Name)]
public sealed class NoDisplayTests
{
    /// <summary>
    /// Drops standard output, since these tests judge only the exit code and the error text.
    /// </summary>
    static (int Code, string Err) RunWithoutDisplay(params string[] args)
    {
        var (code, _, err) = Commands.Run(withDisplay: false, args);
        return (code, err);
    }

    /// <summary>
    /// Each row is split at spaces into arguments, so no single argument here may contain a space.
    /// </summary>
    [Theory]
    [InlineData("play")]
    [InlineData("")]
    [InlineData("screenshot --scene test/PlatformTest --out x.png")]
    public void Window_commands_say_there_is_no_display_in_one_line_and_exit_2(string command)
    {
        var args = new List<string> { "--data-dir", Commands.TempDir() };
        args.AddRange(command.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        var (code, err) = RunWithoutDisplay(args.ToArray());

        Assert.Equal(ExitCodes.BadUsage, code);
        // The whole of standard error is compared, so a second line or a stack trace would fail
        // the test.
        Assert.Equal("error: " + RaylibHost.NoDisplayMessage, err.Trim());
    }

    [Fact]
    public void Sim_runs_without_a_display()
    {
        var (code, err) = RunWithoutDisplay("--data-dir", Commands.TempDir(), "sim", "--frames", "30");
        Assert.True(code == 0, err);
    }
}

[Collection(WindowCollection.Name)]
public sealed class SaveProblemNoticeTests
{
    [DisplayFact]
    public void A_data_folder_that_cannot_be_written_is_told_on_a_band_across_the_top_and_the_scene_still_runs()
    {
        string dir = Commands.TempDir();
        string blocked = Path.Combine(dir, "a-file");
        // A plain file sits where the data folder should be, so no folder can be made at that path
        // and saving has to fail.
        File.WriteAllText(blocked, "not a folder");
        string path = Path.Combine(dir, "notice.png");

        var (code, _, error) = Commands.Run("--data-dir", blocked, "screenshot", "--scene", "test/PlatformTest", "--frames", "5", "--out", path, "--width", "400", "--height", "700");

        Assert.True(code == 0, error);
        // Exactly one line may carry the message, however often saving is tried during the five
        // frames.
        Assert.Single(error.Split('\n'), l => l.StartsWith("error: Progress cannot be saved", StringComparison.Ordinal));
        var image = ScreenImage.Load(path);
        // The same corner shows blue sky in the plain screenshot test of this scene, so red here
        // can only come from the notice.
        var band = image.GetPixel(2, 2);
        Assert.True(band.R > band.B + 40, $"a red band expected in the corner, found {band}");
        var below = image.GetPixel(2, 400);
        Assert.False(below.R > below.B + 40, $"the band covers only the top, found {below} lower down");
    }
}
