using System.Runtime.InteropServices;

namespace AmmoRush.Engine.Files;

/// <summary>
/// Tells a regular file from a named pipe, a device or a socket before it is opened: opening a
/// pipe waits for a writer, and a device can be read for ever. .NET does not expose the file
/// type, so on Linux it comes from statx, whose record has the same layout on every architecture.
/// </summary>
internal static class FileKinds
{
    const int AtCurrentDirectory = -100;
    const uint StatxType = 0x1;
    const int ModeOffset = 28;
    const int TypeMask = 0xF000;
    const int RegularType = 0x8000;
    const int DirectoryType = 0x4000;

    static bool _statxMissing;

    /// <summary>
    /// Null when <paramref name="path"/> (links followed) is a regular file, else what it is
    /// instead ("a named pipe", "a device"). Where the type cannot be learned the file counts as
    /// regular: the reader's size bound still stops a device that never ends.
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (!OperatingSystem.IsLinux() || _statxMissing) return Directory.Exists(path) ? "a folder" : null;
        var record = new byte[256];
        int result;
        try
        {
            result = statx(AtCurrentDirectory, path, 0, StatxType, record);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true;
            return Directory.Exists(path) ? "a folder" : null;
        }
        if (result != 0) return null; // gone or unreachable: opening it reports why
        int type = BitConverter.ToUInt16(record, ModeOffset) & TypeMask;
        return type switch
        {
            RegularType => null,
            DirectoryType => "a folder",
            0x1000 => "a named pipe",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
#pragma warning disable SYSLIB1054 // the generated form needs unsafe code, which this project does not allow
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] record);
#pragma warning restore SYSLIB1054
}
