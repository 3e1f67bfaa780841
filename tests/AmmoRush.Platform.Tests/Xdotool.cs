using System.Diagnostics;

namespace AmmoRush.Platform.Tests;

/// <summary>Real input to the window under the virtual display, sent through xdotool.</summary>
static class Xdotool
{
    /// <summary>Runs xdotool to its end, so that its events wait in the queue for the next frame.</summary>
    public static void Run(params string[] args)
    {
        var start = new ProcessStartInfo(File.Exists("/usr/bin/xdotool") ? "/usr/bin/xdotool" : "/usr/local/bin/xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string err = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "xdotool did not exit");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {process.ExitCode}: {err}");
    }
}
