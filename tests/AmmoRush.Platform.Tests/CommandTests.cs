using AmmoRush.Cli;
using AmmoRush.Platform.Raylib;

namespace AmmoRush.Platform.Tests;

[Collection(WindowCollection.Name)]
public sealed class ScreenshotCommandTests
{
    [DisplayFact]
    public void Screenshot_writes_the_scene_at_the_asked_size_to_the_given_path()
    {
        string dir = Commands.TempDir();
        string path = Path.Combine(dir, "shots", "platform.png");

        var run = Commands.Run("--data-dir", dir, "screenshot", "--scene", "test/PlatformTest", "--frames", "5", "--out", path, "--width", "400", "--height", "700");

        run.ExpectExit(0);
        Assert.Contains(Path.GetFullPath(path), run.Out);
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

        Commands.Run("--data-dir", dir, "--frames", "4", "--mute", "--scene", "test/PlatformTest", "--record", replay).ExpectExit(0);

        var lines = File.ReadAllLines(replay);
        Assert.Contains("scene \"test/PlatformTest\"", lines);
        int framesAt = Array.IndexOf(lines, "frames");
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
        Commands.Run("--data-dir", dir, "sim", "--frames", "12", "--record", first).ExpectExit(0);

        Commands.Run("--data-dir", Path.Combine(dir, "replayed"), "play", "--mute", "--replay", first, "--record", second).ExpectExit(0);

        Assert.Equal(File.ReadAllLines(first), File.ReadAllLines(second));
    }
}

[Collection(WindowCollection.Name)]
public sealed class PlayBadSceneTests
{
    [DisplayFact]
    public void Play_of_a_scene_that_does_not_exist_fails_with_exit_code_1()
    {
        var run = Commands.Run("--data-dir", Commands.TempDir(), "play", "--mute", "--frames", "2", "--scene", "test/NoSuchScene");
        run.ExpectExit(ExitCodes.CheckFailed);
        Assert.Contains("test/NoSuchScene", run.Err);
    }
}

/// <summary>The program without a display, as a separate process so that its environment can lack one.</summary>
[Collection(WindowCollection.Name)]
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData("play")]
    [InlineData("")]
    [InlineData("screenshot --scene test/PlatformTest --out x.png")]
    public void Window_commands_say_there_is_no_display_in_one_line_and_exit_2(string command)
    {
        var args = new List<string> { "--data-dir", Commands.TempDir() };
        args.AddRange(command.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        var run = Commands.Run(Commands.WithoutDisplay, args.ToArray());

        run.ExpectExit(ExitCodes.BadUsage);
        Assert.Equal("error: " + RaylibHost.NoDisplayMessage, run.Err.Trim());
    }

    [Fact]
    public void Play_on_a_display_that_names_no_server_says_so_and_exits_2()
    {
        using var unused = ResettingDisplay.ClaimFreeNumber();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = ":" + unused.Number, ["WAYLAND_DISPLAY"] = null };

        var run = Commands.Run(environment, "--data-dir", Commands.TempDir(), "play", "--mute", "--frames", "2");

        run.ExpectExit(ExitCodes.BadUsage);
        Assert.Equal("error: " + RaylibHost.NoDisplayMessage, run.Err.Trim());
    }

    [Fact]
    public void Sim_runs_without_a_display()
    {
        Commands.Run(Commands.WithoutDisplay, "--data-dir", Commands.TempDir(), "sim", "--frames", "30").ExpectExit(0);
    }
}

/// <summary>
/// The window opening on an X server that resets whenever its last client leaves (as a bare
/// Xvfb does) and drops a connection that arrives meanwhile.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ResettingDisplayTests
{
    [LocalDisplayFact]
    public void Play_opens_its_window_on_a_display_that_drops_whoever_connects_just_after_its_last_client_left()
    {
        using var display = new ResettingDisplay();

        var run = Commands.Run(display.Environment, "--data-dir", Commands.TempDir(), "play", "--mute", "--frames", "3", "--scene", "test/PlatformTest");

        run.ExpectExit(0);
        // The program's first connection was dropped and it tried again; the window's own
        // connection then came while the first was still open, so it was not dropped.
        Assert.Equal(1, display.TurnedAway);
        Assert.True(display.Served >= 2, $"{display.Served} connection(s) passed through");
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
        File.WriteAllText(blocked, "not a folder");
        string path = Path.Combine(dir, "notice.png");

        var run = Commands.Run("--data-dir", blocked, "screenshot", "--scene", "test/PlatformTest", "--frames", "5", "--out", path, "--width", "400", "--height", "700");

        run.ExpectExit(0);
        string error = run.Err;
        Assert.Single(error.Split('\n'), l => l.StartsWith("error: Progress cannot be saved", StringComparison.Ordinal));
        var image = ScreenImage.Load(path);
        var band = image.GetPixel(2, 2);
        Assert.True(band.R > band.B + 40, $"a red band expected in the corner, found {band}");
        var below = image.GetPixel(2, 400);
        Assert.False(below.R > below.B + 40, $"the band covers only the top, found {below} lower down");
    }
}
