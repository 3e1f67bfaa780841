/*
 * Runs one scene for a set number of frames, then saves a picture, measures its speed, or does
 * both. The action first checks the options against each other, then reads the global ones, and
 * only then obtains a data folder and calls WindowedGame.Screenshot. What that returns supplies
 * the report: a line naming the PNG if a path was given, and a JSON line if it carries bench
 * figures.
 */
using System.CommandLine;
using System.Globalization;
using AmmoRush.Hosting;
using AmmoRush.Platform.Raylib;

namespace AmmoRush.Cli;

/// <summary>`screenshot`: runs a scene in the window for a number of fixed 1/60 s frames and saves the last one as a PNG.</summary>
public static class ScreenshotCommand
{
    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var scene = new Option<string>("--scene") { Description = "The scene to show", Required = true };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the picture is taken (default 30)", DefaultValueFactory = _ => 30 };
        var output = new Option<string?>("--out") { Description = "The PNG file to write" };
        var width = new Option<int>("--width") { Description = "Window width in pixels (default 540)", DefaultValueFactory = _ => WindowOptions.DefaultWidth };
        var height = new Option<int>("--height") { Description = "Window height in pixels (default 960)", DefaultValueFactory = _ => WindowOptions.DefaultHeight };
        var bench = new Option<bool>("--bench") { Description = "Measure frames per second of the scene against an empty scene in the same window, and print them as one JSON line" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the bot play the scene, so that the picture shows a moment of a run" };
        var idle = new Option<bool>("--idle") { Description = "Tap to start the run and then give no input, so that the picture shows how an idle run ends (on most levels, the fail panel)" };
        // Left null when not given, and passed on as null, so that the default is worked out
        // elsewhere from the frame count.
        var warmup = new Option<int?>("--warmup") { Description = "With --bench: frames left out of the figures at the start (default a fifth of --frames, at most 60), e.g. to measure only the fight at a level's finish" };
        var command = new Command("screenshot", "Run a scene in the window for N frames and save the last one as a PNG") { scene, frames, output, width, height, bench, autoplay, idle, warmup };
        command.SetAction(result => CommandLine.Guard(stderr, () =>
        {
            int count = result.GetValue(frames);
            // The picture is the last frame run, so there must be at least one.
            if (count < 1) throw new CommandFailure(ExitCodes.BadUsage, $"--frames must be 1 or more, but is {count}");
            int w = result.GetValue(width), h = result.GetValue(height);
            if (w < 64 || h < 64) throw new CommandFailure(ExitCodes.BadUsage, $"--width and --height must be at least 64, but are {w} and {h}");
            string? path = result.GetValue(output);
            bool measure = result.GetValue(bench);
            // Each of the two decides what input the run gets, so they exclude each other.
            if (result.GetValue(autoplay) && result.GetValue(idle)) throw new CommandFailure(ExitCodes.BadUsage, "--autoplay and --idle cannot be used together");
            // A run must produce something: a picture, figures or both. `--bench` alone is valid
            // and writes no file.
            if (path is null && !measure) throw new CommandFailure(ExitCodes.BadUsage, "--out FILE.png is required (or --bench)");
            int? skip = result.GetValue(warmup);
            // At least one frame has to remain after the warmup. With `--frames 30`, 0 to 29 pass
            // and 30 is refused; null does not match the pattern and skips the check.
            if (skip is int k && (k < 0 || k >= count)) throw new CommandFailure(ExitCodes.BadUsage, $"--warmup must be from 0 to one less than --frames ({count - 1}), but is {k}");
            // The fixed default seed lets the same command be repeated with the same random
            // sources.
            var options = globals.Read(result, defaultSeed: 0);
            // A fresh temporary data folder unless one is named, removed when the picture is taken.
            using var folder = Hosting.Replay.ReplaySetup.DataFolderFor(options.DataDir);
            // From here on the run uses the folder just obtained. Its `using` disposes of it when
            // the action ends, by return or by exception, so it must outlive the Screenshot call.
            options = options with { DataDir = folder.Path };
            var shot = WindowedGame.Screenshot(options, result.GetValue(scene)!, count, w, h, path, measure, result.GetValue(autoplay), skip, result.GetValue(idle));
            // Prints the size reported for the shot, whereas the JSON line below gives the
            // requested width and height.
            if (path is not null) stdout.WriteLine($"wrote {Path.GetFullPath(path)} ({shot.Width}x{shot.Height})");
            if (shot.Bench is { } b)
            {
                // The invariant culture keeps the decimal point a point; a comma from the user's
                // locale would break the JSON. The ratio is empty over scene frame rate: 300
                // against 150 prints 2.00, meaning a scene frame takes twice as long. The floor of
                // 1e-9 prevents a division by zero, whose result is not a JSON number.
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"scene\":\"{result.GetValue(scene)}\",\"width\":{w},\"height\":{h},\"frames\":{count},\"sceneFps\":{b.SceneFps:F1},\"emptyFps\":{b.EmptyFps:F1},\"ratio\":{b.EmptyFps / System.Math.Max(b.SceneFps, 1e-9):F2},\"firstFrameMs\":{b.FirstFrameMs:F0},\"sceneBytesPerFrame\":{b.SceneBytesPerFrame:F0},\"windowBytesPerFrame\":{b.WindowBytesPerFrame:F0}}}"));
            }
            return ExitCodes.Success;
        }));
        return command;
    }
}
