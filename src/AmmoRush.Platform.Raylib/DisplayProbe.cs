using System.Diagnostics;
using System.Runtime.InteropServices;

namespace AmmoRush.Platform.Raylib;

/// <summary>
/// Connects to the X server before raylib does, and holds that connection while the window opens.
/// raylib's desktop build does not stop when its own connection fails: it goes on to call OpenGL
/// functions it never loaded and the process dies of a segmentation fault inside InitWindow. The
/// connection is therefore tried here first, through libX11 (which raylib itself loads).
/// It is held, not closed at once, because an X server whose last client leaves resets itself (a
/// bare Xvfb, as under xvfb-run, does) and refuses new connections until it is back: closing the
/// probe's connection just before raylib connects would start exactly that reset.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>How long a refusing server is tried again: a reset can take a while on a busy machine.</summary>
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    public static bool CanOpenWindow()
    {
        using var connection = Connect();
        return connection is not null;
    }

    /// <summary>
    /// An open connection to the display named by DISPLAY, or null when none can be made within
    /// <see cref="Patience"/>. Keep it until the window is open, then dispose it.
    /// </summary>
    public static DisplayConnection? Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return DisplayConnection.None;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        // The library stays loaded: raylib loads it again at once, and unloading Xlib under a
        // process that goes on to use it is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
        return TryConnect(open, close);
    }

    static unsafe DisplayConnection? TryConnect(IntPtr open, IntPtr close)
    {
        var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)open;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // A null name makes Xlib read DISPLAY itself.
            var connection = xOpen(IntPtr.Zero);
            if (connection != IntPtr.Zero) return new DisplayConnection(connection, close);
            if (clock.Elapsed >= Patience) return null;
            Thread.Sleep(50);
        }
    }
}

/// <summary>A connection to the X server that keeps it from resetting while it is open.</summary>
internal sealed class DisplayConnection : IDisposable
{
    /// <summary>Stands for a connection where there is no X server to hold (other systems).</summary>
    public static readonly DisplayConnection None = new(IntPtr.Zero, IntPtr.Zero);

    IntPtr _display;
    readonly IntPtr _close;

    internal DisplayConnection(IntPtr display, IntPtr close) => (_display, _close) = (display, close);

    public unsafe void Dispose()
    {
        var display = Interlocked.Exchange(ref _display, IntPtr.Zero);
        if (display != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)_close)(display);
    }
}
