using System.Diagnostics;
using AmmoRush.Platform.Raylib;

namespace AmmoRush.Platform.Tests;

/// <summary>
/// The program as `dotnet publish -r linux-x64` makes it: compiled ahead of time, it has no
/// compiler at run time and finds types only as far as they were kept, so each command is run
/// through it and through the program as built, and the two must agree.
/// </summary>
public sealed class PublishedProgram : IDisposable
{
    readonly string _work;

    public PublishedProgram()
    {
        string root = RepositoryRoot();
        string work = _work = Directory.CreateTempSubdirectory("ammorush-published-").FullName;
        Folder = Path.Combine(work, "program");
        // A build folder of its own, so that the publish touches nothing of the tests' own build.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "AmmoRush"), "-c", "Release", "-r", "linux-x64", "--artifacts-path", Path.Combine(work, "build"), "-o", Folder })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(20))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(Program))
            Problem = $"dotnet publish ended with {process.ExitCode}:\n{output.Result}\n{error.Result}";
        // The compiler's intermediate files are a few hundred megabytes; only the program is kept.
        TryDelete(Path.Combine(work, "build"));
    }

    public void Dispose() => TryDelete(_work);

    static void TryDelete(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public string Folder { get; }
    public string Program => Path.Combine(Folder, "ammorush");
    public string? Problem { get; }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "AmmoRush.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    }
}

public sealed class PublishedProgramTests : IClassFixture<PublishedProgram>
{
    readonly PublishedProgram _published;

    public PublishedProgramTests(PublishedProgram published)
    {
        _published = published;
        Assert.True(published.Problem is null, published.Problem);
    }

    /// <summary>Commands run in turn on one data folder ({dir}): scene files read, the game played, the store, replays, errors.</summary>
    public static TheoryData<string[]> Sessions() => new()
    {
        new[] { "sim --levels 5 --bot", "store list" },
        new[] { "sim --levels 2 --bot --report" },
        new[] { "sim --levels 1 --bot --record {dir}/run.replay", "sim --replay {dir}/run.replay" },
        new[] { "validate", "components" },
        new[] { "store set coins int 5", "store get coins", "store get nothing", "store set coins int many", "settings show" },
        new[] { "sim --levels 1 --bot --scene test/NoSuchScene" },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Each_command_does_what_the_program_as_built_does(string[] commands)
    {
        string built = Commands.TempDir(), published = Commands.TempDir();
        foreach (var command in commands)
        {
            var expected = Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "ammorush.dll")], built, command);
            var actual = Run(_published.Program, [], published, command);
            Assert.True(expected.Code == actual.Code, $"{command}: exit code {actual.Code} where the built program gave {expected.Code}\n{actual.Describe()}");
            Assert.Equal(Plain(expected.Out, built), Plain(actual.Out, published));
            Assert.Equal(Plain(expected.Err, built), Plain(actual.Err, published));
        }
    }

    [DisplayFact]
    public void It_draws_the_picture_the_program_as_built_draws()
    {
        string built = Commands.TempDir(), published = Commands.TempDir();
        const string shot = "--mute screenshot --scene Level1 --frames 240 --autoplay --out {dir}/shot.png";
        Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "ammorush.dll")], built, shot).ExpectExit(0);
        Run(_published.Program, [], published, shot).ExpectExit(0);

        var expected = ScreenImage.Load(Path.Combine(built, "shot.png"));
        var actual = ScreenImage.Load(Path.Combine(published, "shot.png"));
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        // The two compilers may round a float's last bit differently in the drawing's matrices:
        // a few pixels a level or two apart, never a different picture.
        int differing = 0, largest = 0;
        for (int y = 0; y < expected.Height; y++)
            for (int x = 0; x < expected.Width; x++)
            {
                var a = expected.GetPixel(x, y);
                var b = actual.GetPixel(x, y);
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                if (d > 0) differing++;
                largest = Math.Max(largest, d);
            }
        Assert.True(differing < expected.Width * expected.Height / 500 && largest <= 8,
            $"{differing} pixels differ, by up to {largest} levels");
    }

    static ProgramRun Run(string program, string[] leading, string dir, string command)
    {
        var args = new List<string>(leading) { "--data-dir", dir, "--config-dir", dir, "--log-level", "error" };
        args.AddRange(command.Replace("{dir}", dir).Split(' '));
        return Commands.RunProgram(program, args);
    }

    // Output with the run's own data folder named alike, so that two runs compare.
    static string Plain(string text, string dir) => text.Replace(dir, "{dir}");
}
