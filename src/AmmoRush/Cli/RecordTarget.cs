using AmmoRush.Hosting.Replay;

namespace AmmoRush.Cli;

/// <summary>The file `--record` writes to: checked before a run starts, opened with a one-line error.</summary>
public static class RecordTarget
{
    /// <summary>
    /// Refuses, before anything runs or is written, a path that names a folder or lies in a
    /// folder that does not exist.
    /// </summary>
    /// <exception cref="CommandFailure">With exit code 2 and the reason.</exception>
    public static void Check(string? path)
    {
        if (path is null) return;
        if (path.Trim().Length == 0) throw Refused(path, "the file name is empty");
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { throw Refused(path, e.Message); }
        if (Directory.Exists(full)) throw Refused(path, "it is a folder, not a file");
        string? folder = Path.GetDirectoryName(full);
        if (folder is null || Directory.Exists(folder)) return;
        throw Refused(path, File.Exists(folder) ? $"\"{folder}\" is a file, not a folder" : $"the folder \"{folder}\" does not exist");
    }

    /// <summary>Opens the recording; a file that cannot be made is a one-line error with exit code 2.</summary>
    public static ReplayWriter Open(string path, ReplayHeader header)
    {
        Check(path);
        try { return new ReplayWriter(path, header); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Refused(path, e.Message); }
    }

    static CommandFailure Refused(string path, string reason) => new(ExitCodes.BadUsage, $"cannot record to \"{path}\": {reason}");
}
