using System.Runtime.InteropServices;

namespace AmmoRush.Platform.Raylib;

/// <summary>
/// Tells whether a window can be opened before raylib tries: its desktop build crashes the
/// process inside InitWindow when the X server named by DISPLAY cannot be reached, so the
/// connection is tried here first (and closed again) through libX11, which raylib itself loads.
/// </summary>
internal static class DisplayProbe
{
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        // The library stays loaded: raylib loads it again at once, and unloading Xlib under a
        // process that goes on to use it is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return false;
        return TryConnect(open, close);
    }

    static unsafe bool TryConnect(IntPtr open, IntPtr close)
    {
        var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)open;
        var xClose = (delegate* unmanaged<IntPtr, int>)close;
        // A server that has just let a window go may refuse a moment: try a few times.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // A null name makes Xlib read DISPLAY itself.
            var connection = xOpen(IntPtr.Zero);
            if (connection != IntPtr.Zero)
            {
                xClose(connection);
                return true;
            }
            Thread.Sleep(100);
        }
        return false;
    }
}
