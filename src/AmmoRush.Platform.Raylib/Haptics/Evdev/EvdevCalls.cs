using System.Runtime.InteropServices;

namespace AmmoRush.Platform.Raylib.Haptics.Evdev;

/// <summary>
/// The system calls rumble makes on event devices. Each returns what the C call returns (-1 on
/// failure) and the errno of a failure. <see cref="LibcEvdevCalls"/> is the real one; tests put
/// a simulated kernel here.
/// </summary>
internal interface IEvdevCalls
{
    /// <summary>The files of <paramref name="directory"/>, by name; none when it cannot be listed.</summary>
    IReadOnlyList<string> List(string directory);

    int Open(string path, int flags, out int errno);

    /// <summary>An ioctl whose argument points at <paramref name="buffer"/>; the kernel may write into it.</summary>
    int Ioctl(int fd, nuint request, Span<byte> buffer, out int errno);

    /// <summary>An ioctl whose argument is the integer <paramref name="value"/> itself.</summary>
    int Ioctl(int fd, nuint request, int value, out int errno);

    nint Write(int fd, ReadOnlySpan<byte> data, out int errno);

    void Close(int fd);
}

/// <summary>The event device calls through the C library.</summary>
internal sealed partial class LibcEvdevCalls : IEvdevCalls
{
    public static readonly LibcEvdevCalls Instance = new();

    /// <summary>True where the structures of <see cref="EvdevAbi"/> are the kernel's: 64-bit Linux.</summary>
    public static bool Supported => OperatingSystem.IsLinux() && IntPtr.Size == 8;

    public IReadOnlyList<string> List(string directory)
    {
        try
        {
            return Directory.GetFiles(directory).Select(Path.GetFileName).OfType<string>().ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    public int Open(string path, int flags, out int errno)
    {
        int fd = open(path, flags);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    public unsafe int Ioctl(int fd, nuint request, Span<byte> buffer, out int errno)
    {
        fixed (byte* p = buffer)
        {
            int result;
            do result = ioctl(fd, request, (nint)p);
            while (result < 0 && Marshal.GetLastPInvokeError() == EvdevAbi.EIntr);
            errno = result < 0 ? Marshal.GetLastPInvokeError() : 0;
            return result;
        }
    }

    public int Ioctl(int fd, nuint request, int value, out int errno)
    {
        int result;
        do result = ioctl(fd, request, value);
        while (result < 0 && Marshal.GetLastPInvokeError() == EvdevAbi.EIntr);
        errno = result < 0 ? Marshal.GetLastPInvokeError() : 0;
        return result;
    }

    public unsafe nint Write(int fd, ReadOnlySpan<byte> data, out int errno)
    {
        fixed (byte* p = data)
        {
            nint result;
            do result = write(fd, p, (nuint)data.Length);
            while (result < 0 && Marshal.GetLastPInvokeError() == EvdevAbi.EIntr);
            errno = result < 0 ? Marshal.GetLastPInvokeError() : 0;
            return result;
        }
    }

    public void Close(int fd)
    {
        if (fd >= 0) close(fd);
    }

    // open and ioctl are variadic in C; their extra argument is passed as a plain one, which is
    // how both the x86-64 and the arm64 Linux calling conventions pass an integer or a pointer.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int ioctl(int fd, nuint request, nint argument);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
