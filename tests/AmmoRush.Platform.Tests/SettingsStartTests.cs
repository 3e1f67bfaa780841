using System.Text.Json.Nodes;

namespace AmmoRush.Platform.Tests;

/// <summary>
/// What settings.json does to the next start of the program, run as its own process in a
/// window: the window's remembered size and place, the volumes, the monitor's scale factor
/// (forced, since a virtual screen has one DPI), and a damaged file.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsStartTests
{
    /// <summary>Plays a few frames of the platform's test scene with the settings of <paramref name="config"/>; gives the run and the recorded screen size.</summary>
    static (ProgramRun Run, (int W, int H) Screen) Play(string config, Dictionary<string, string>? environment = null, params string[] extra)
    {
        string dir = Commands.TempDir();
        string replay = Path.Combine(dir, "run.replay");
        var args = new List<string> { "--data-dir", Path.Combine(dir, "data"), "--config-dir", config, "play", "--frames", "5", "--scene", "test/PlatformTest", "--record", replay };
        args.AddRange(extra);
        var run = Commands.RunWith(environment, args.ToArray());
        run.ExpectExit(0);
        var screen = File.ReadLines(replay).First(l => l.StartsWith("screen ", StringComparison.Ordinal)).Split(' ');
        return (run, (int.Parse(screen[1]), int.Parse(screen[2])));
    }

    static JsonObject Saved(string config) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(config, "settings.json")))!;

    static (int X, int Y, int W, int H) SavedWindow(string config)
    {
        var w = Saved(config)["window"]!;
        return ((int)w["x"]!, (int)w["y"]!, (int)w["width"]!, (int)w["height"]!);
    }

    [DisplayFact]
    public void The_next_start_opens_the_window_as_it_was_left_and_plays_at_the_stored_volumes()
    {
        string config = Commands.TempDir();
        File.WriteAllText(Path.Combine(config, "settings.json"),
            "{\"masterVolume\": 0.5, \"effectsVolume\": 0.8, \"window\": {\"x\": 100, \"y\": 50, \"width\": 400, \"height\": 600}}");

        var (run, screen) = Play(config);

        Assert.Equal((400, 600), screen);
        Assert.Contains("master 0.5, effects 0.8", run.Err);
        Assert.DoesNotContain("warning", run.Err);
        var (x, y, w, h) = SavedWindow(config);
        Assert.Equal((400, 600), (w, h));
        Assert.Equal((100, 50), (x, y));
        Assert.Equal(0.5, (double)Saved(config)["masterVolume"]!, 3);

        // A size given on the command line wins over the remembered one, and is remembered in turn.
        var (_, given) = Play(config, extra: new[] { "--width", "300", "--height", "500" });
        Assert.Equal((300, 500), given);
        Assert.Equal((300, 500), (SavedWindow(config).W, SavedWindow(config).H));
        var (_, next) = Play(config);
        Assert.Equal((300, 500), next);
    }

    [DisplayTheory]
    // Off the screen to the right and above, and larger than the 1280 x 1024 screen: fitted, shape kept, and on it.
    [InlineData(5000, -3000, 3000, 4000)]
    // Half off the left edge: pulled inside.
    [InlineData(-200, 100, 400, 600)]
    public void A_remembered_window_never_opens_off_the_screen_or_larger_than_it(int x, int y, int width, int height)
    {
        string config = Commands.TempDir();
        File.WriteAllText(Path.Combine(config, "settings.json"), $"{{\"window\": {{\"x\": {x}, \"y\": {y}, \"width\": {width}, \"height\": {height}}}}}");

        var (_, screen) = Play(config);

        Assert.InRange(screen.W, 64, 1280);
        Assert.InRange(screen.H, 64, 1024);
        Assert.Equal(width / (double)height, screen.W / (double)screen.H, 2);
        var saved = SavedWindow(config);
        Assert.InRange(saved.X, 0, 1280 - saved.W);
        Assert.InRange(saved.Y, 0, 1024 - saved.H);
    }

    [DisplayTheory]
    [InlineData("1", null, 540, 960)]
    [InlineData("0.5", null, 270, 480)]
    [InlineData("2", "300x400", 600, 800)]
    // Twice 540 x 960 does not fit a 1280 x 1024 screen: the largest window of that shape that does.
    [InlineData("2", null, 576, 1024)]
    [InlineData("lots", null, 540, 960)]
    public void The_window_and_so_the_interface_grow_with_the_monitors_scale_factor(string scale, string? size, int width, int height)
    {
        string config = Commands.TempDir();
        var extra = size is null ? Array.Empty<string>() : new[] { "--width", size.Split('x')[0], "--height", size.Split('x')[1] };

        var (run, screen) = Play(config, new Dictionary<string, string> { ["AMMORUSH_SCALE"] = scale }, extra);

        Assert.Equal((width, height), screen);
        if (scale == "lots") Assert.Contains("AMMORUSH_SCALE must be a number from 0.5 to 8, but is \"lots\"", run.Err);
    }

    [DisplayFact]
    public void A_damaged_settings_file_is_no_reason_not_to_start()
    {
        string config = Commands.TempDir();
        File.WriteAllText(Path.Combine(config, "settings.json"), "{\"masterVolume\": 0.4, \"mute\": \"yes\", ");

        var (run, screen) = Play(config);

        Assert.Equal((540, 960), screen);
        var warning = Assert.Single(run.Err.Split('\n'), l => l.Contains("settings.json is damaged", StringComparison.Ordinal));
        Assert.StartsWith("warning:", warning);
        // Written again whole on the way out, with the defaults.
        Assert.Equal(1.0, (double)Saved(config)["masterVolume"]!);
    }
}
