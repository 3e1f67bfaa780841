using System.Diagnostics;

namespace AmmoRush.Platform.Tests;

/// <summary>One run of the program as its own process: how it ended and what it wrote.</summary>
internal sealed record ProgramRun(int Code, string Out, string Err, TimeSpan Elapsed, bool TimedOut)
{
    const int TailLines = 20;

    /// <summary>
    /// The run in a few lines for a failed assertion: the exit code (and, above 128, the signal
    /// that killed the process, which is how .NET reports one), the time it took, standard error
    /// and the end of standard output.
    /// </summary>
    public string Describe()
    {
        string ending = TimedOut ? "did not exit and was killed" : "ended with exit code " + Code + SignalNote(Code);
        return $"the program {ending} after {Elapsed.TotalMilliseconds:0} ms\n"
            + $"standard error:\n{Quote(Err)}\n"
            + $"standard output (last {TailLines} lines):\n{Quote(Tail(Out, TailLines))}";
    }

    public static string SignalNote(int code) => code > 128 && code < 128 + 65
        ? $" (128 + {code - 128}: killed by signal {SignalName(code - 128)})"
        : "";

    static string SignalName(int signal) => signal switch
    {
        4 => "SIGILL",
        6 => "SIGABRT",
        7 => "SIGBUS",
        8 => "SIGFPE",
        9 => "SIGKILL",
        11 => "SIGSEGV",
        13 => "SIGPIPE",
        15 => "SIGTERM",
        _ => signal.ToString(),
    };

    static string Quote(string text) => text.Length == 0 ? "  (empty)" : string.Join('\n', text.TrimEnd().Split('\n').Select(l => "  " + l));

    static string Tail(string text, int lines)
    {
        var all = text.TrimEnd().Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }

    /// <summary>Fails with <see cref="Describe"/> unless the program exited with <paramref name="code"/>.</summary>
    public void ExpectExit(int code)
    {
        if (TimedOut || Code != code) Assert.Fail($"expected exit code {code}; {Describe()}");
    }
}

/// <summary>
/// Runs the program as its own process, as a player would: each run has a window of its own.
/// (Opening window after window inside one process is not what the program does, and Mesa's
/// software driver does not always survive it.)
/// </summary>
internal static class Commands
{
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    public static ProgramRun Run(params string[] args) => Run(new Dictionary<string, string?>(), args);

    /// <summary>Runs the program with <paramref name="environment"/> changed: a null value removes the variable.</summary>
    public static ProgramRun RunWith(Dictionary<string, string>? environment, params string[] args) =>
        Run(environment?.ToDictionary(e => e.Key, e => (string?)e.Value) ?? new Dictionary<string, string?>(), args);

    public static ProgramRun Run(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, "ammorush.dll"), .. args], environment);

    /// <summary>Runs <paramref name="program"/> (the program as built, through dotnet, or a published one) with <paramref name="args"/>.</summary>
    public static ProgramRun RunProgram(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Unless the test names one, each run has a configuration folder of its own, so that no run
        // reads or changes the settings of the user running the tests, nor another run's.
        start.Environment["XDG_CONFIG_HOME"] = Directory.CreateTempSubdirectory("ammorush-config-").FullName;
        foreach (var a in args) start.ArgumentList.Add(a);
        environment ??= new Dictionary<string, string?>();
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        bool exited = process.WaitForExit(Patience);
        if (!exited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        clock.Stop();
        return new ProgramRun(exited ? process.ExitCode : -1, output.Result, error.Result, clock.Elapsed, !exited);
    }

    /// <summary>The environment of a process that has no display to open a window on.</summary>
    public static readonly IReadOnlyDictionary<string, string?> WithoutDisplay = new Dictionary<string, string?>
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
    };

    public static string TempDir() => Directory.CreateTempSubdirectory("ammorush-cmd-").FullName;
}
