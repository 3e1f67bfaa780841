using System.Diagnostics;

namespace AmmoRush.Tests.Support;

/// <summary>
/// Faults of the machine around the program that a test as root cannot get from permission
/// bits: a really full disk (a tiny tmpfs filled up) and a user who may not write a folder
/// (the program run as <c>nobody</c>). Each is probed once; tests that need one are skipped
/// with the reason when the machine does not allow it.
/// </summary>
static class StorageFaults
{
    static readonly Lazy<string?> MountProblem = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return "mounting a full tmpfs needs root on Linux";
        try
        {
            using var disk = FullDisk.Mount();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            return $"a tmpfs cannot be mounted here ({e.Message})";
        }
    });

    static readonly Lazy<string?> NobodyProblem = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return "running the program as another user needs root on Linux";
        try
        {
            var (code, _, err) = Run(["runuser", "-u", "nobody", "--", "test", "-r", ProgramPath]);
            return code == 0 ? null : $"the user nobody cannot read {ProgramPath} ({err.Trim()})";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"runuser is not available ({e.Message})";
        }
    });

    public static string? FullDiskSkipReason => MountProblem.Value;
    public static string? NobodySkipReason => NobodyProblem.Value;

    /// <summary>The program, built beside the tests.</summary>
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "ammorush.dll");

    /// <summary>Runs the program in a process of its own, as <c>nobody</c> when asked.</summary>
    public static (int Code, string Out, string Err) RunProgram(bool asNobody, params string[] args)
    {
        var command = new List<string>();
        if (asNobody) command.AddRange(["runuser", "-u", "nobody", "--"]);
        command.AddRange(["env", "HOME=/tmp", "DOTNET_CLI_HOME=/tmp", "DOTNET_NOLOGO=1", "DOTNET_CLI_TELEMETRY_OPTOUT=1", "dotnet", ProgramPath]);
        command.AddRange(args);
        return Run(command);
    }

    public static (int Code, string Out, string Err) Run(IReadOnlyList<string> command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in command.Skip(1)) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', command)} did not end within 60 s");
        }
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Makes <paramref name="folder"/> and its parents up to the temp folder enterable and readable by every user, but writable only by root.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static void OpenToOthers(string folder)
    {
        const UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        string temp = Path.GetFullPath(Path.GetTempPath()).TrimEnd('/');
        for (var dir = new DirectoryInfo(folder); dir is not null && dir.FullName.TrimEnd('/') != temp; dir = dir.Parent)
            File.SetUnixFileMode(dir.FullName, mode);
        foreach (string file in Directory.GetFiles(folder))
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }
}

/// <summary>A 256 KiB tmpfs mounted on a fresh folder and filled to the last byte; unmounted and removed on disposal.</summary>
sealed class FullDisk : IDisposable
{
    public string Path { get; }

    FullDisk(string path) => Path = path;

    public static FullDisk Mount()
    {
        string path = Directory.CreateTempSubdirectory("ammorush-full-").FullName;
        var (code, _, err) = StorageFaults.Run(["mount", "-t", "tmpfs", "-o", "size=256k,mode=0755", "tmpfs", path]);
        if (code != 0)
        {
            Directory.Delete(path);
            throw new InvalidOperationException(err.Trim());
        }
        var disk = new FullDisk(path);
        try
        {
            using var filler = new FileStream(System.IO.Path.Combine(path, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // No space left: the disk is full.
        }
        return disk;
    }

    public void Dispose()
    {
        StorageFaults.Run(["umount", Path]);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A fact that needs a really full disk.</summary>
sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (StorageFaults.FullDiskSkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A fact that runs the program as the unprivileged user nobody.</summary>
sealed class AsNobodyFactAttribute : FactAttribute
{
    public AsNobodyFactAttribute()
    {
        if (StorageFaults.NobodySkipReason is { } reason) Skip = reason;
    }
}
