using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace AmmoRush.Platform.Raylib.Input;

/// <summary>
/// Sits between the window system and raylib for two kinds of event raylib's own API cannot
/// report. raylib keeps one state per mouse button, so a press and its release that arrive
/// between two frames (a fast click, a laptop's tap-to-click, a synthetic click) cancel out and
/// the click is lost; here every press and release of button 0 is counted. And raylib saves a
/// screenshot into the working folder whenever F12 goes down; here F12 never reaches it.
/// <para>
/// raylib's build carries its windowing library (GLFW) inside and does not export it, but the
/// shipped library keeps its symbol table, so the two callback setters are found there and
/// called with a callback of ours that forwards everything else to raylib's own. When the
/// symbols cannot be found (another build of the library, another system) nothing is hooked
/// and raylib behaves as before; <see cref="Installed"/> tells which.
/// </para>
/// One window per process, hooked from the main thread; only the lookup of the functions in
/// raylib's file may run on a worker while the window opens.
/// </summary>
internal static unsafe class WindowEventHook
{
    const int PressAction = 1, ReleaseAction = 0;
    const int LeftButton = 0;
    /// <summary>The windowing library's code for F12.</summary>
    const int F12 = 301;

    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_raylibButton;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> s_raylibKey;
    static int s_presses, s_releases;

    /// <summary>True while the hook is in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why the hook is not in place, when it is not.</summary>
    public static string? FailureReason { get; private set; }

    /// <summary>The addresses of the windowing library's functions the hook calls, or why they cannot be had.</summary>
    readonly record struct Functions(IntPtr CurrentContext, IntPtr SetButtonCallback, IntPtr SetKeyCallback, string? Problem);

    static Task<Functions>? s_lookup;

    /// <summary>
    /// Starts finding the functions in raylib's file on a worker thread. Reading the symbol table
    /// needs no window, so it can run while the window opens; <see cref="Install"/> then only waits for it.
    /// </summary>
    public static void BeginLookup()
    {
        if (OperatingSystem.IsLinux()) s_lookup = Task.Run(Find);
    }

    /// <summary>Installs the hook on the window raylib has just opened (its GL context is current).</summary>
    public static bool Install()
    {
        Installed = false;
        s_presses = s_releases = 0;
        if (!OperatingSystem.IsLinux())
        {
            FailureReason = "the window library is only found on Linux";
            return false;
        }
        var found = s_lookup?.GetAwaiter().GetResult() ?? Find();
        s_lookup = null;
        if (found.Problem is { } problem) return Fail(problem);
        var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)found.CurrentContext;
        var setButton = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)found.SetButtonCallback;
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)found.SetKeyCallback;
        var window = currentContext();
        if (window == IntPtr.Zero) return Fail("no window is open");
        s_raylibButton = setButton(window, &OnMouseButton);
        s_raylibKey = setKey(window, &OnKey);
        Installed = true;
        FailureReason = null;
        return true;
    }

    /// <summary>Finds the functions through raylib's symbol table, checked against two functions raylib exports.</summary>
    static Functions Find()
    {
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var initWindow = NativeLibrary.GetExport(library, "InitWindow");
            var closeWindow = NativeLibrary.GetExport(library, "CloseWindow");
            string? path = MappedFile(initWindow);
            if (path is null) return Missing("raylib's file was not found among the process's mappings");
            var symbols = ElfSymbols.Functions(path, "InitWindow", "CloseWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            foreach (var name in new[] { "InitWindow", "CloseWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback" })
                if (!symbols.ContainsKey(name)) return Missing($"raylib's symbol table has no {name}");
            // The load offset, checked on two exported functions, so that a file that is not the loaded one is never trusted.
            long bias = (long)initWindow - (long)symbols["InitWindow"];
            if ((long)closeWindow - (long)symbols["CloseWindow"] != bias) return Missing("raylib's symbol table does not match the loaded library");
            return new Functions((IntPtr)(bias + (long)symbols["glfwGetCurrentContext"]), (IntPtr)(bias + (long)symbols["glfwSetMouseButtonCallback"]), (IntPtr)(bias + (long)symbols["glfwSetKeyCallback"]), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            return Missing(e.Message);
        }
    }

    static Functions Missing(string reason) => new(IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, reason);

    /// <summary>Forgets the window (it is about to close); its callbacks go with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        s_raylibButton = null;
        s_raylibKey = null;
        s_presses = s_releases = 0;
    }

    /// <summary>The presses and releases of mouse button 0 since the last call.</summary>
    public static (int Presses, int Releases) TakeMouseCounts()
    {
        var counts = (s_presses, s_releases);
        s_presses = s_releases = 0;
        return counts;
    }

    static bool Fail(string reason)
    {
        FailureReason = reason;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == PressAction) s_presses++;
            else if (action == ReleaseAction) s_releases++;
        }
        if (s_raylibButton != null) s_raylibButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // raylib would save a screenshot into whatever folder the game was started from.
        if (key == F12) return;
        if (s_raylibKey != null) s_raylibKey(window, key, scancode, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    static string? MappedFile(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            int dash = parts[0].IndexOf('-');
            if (dash < 0) continue;
            if (!ulong.TryParse(parts[0].AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong low)) continue;
            if (!ulong.TryParse(parts[0].AsSpan(dash + 1), System.Globalization.NumberStyles.HexNumber, null, out ulong high)) continue;
            if (at >= low && at < high) return parts[5].Trim();
        }
        return null;
    }
}

/// <summary>Reads function symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    const uint SymbolTable = 2;
    const byte FunctionType = 2;

    /// <summary>The values (offsets in the loaded image) of the named functions found in the file's symbol table.</summary>
    /// <exception cref="InvalidDataException">The file is not a 64-bit little-endian ELF file.</exception>
    public static Dictionary<string, ulong> Functions(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        using var reader = new BinaryReader(file);
        var ident = reader.ReadBytes(16);
        if (ident.Length < 16 || ident[0] != 0x7f || ident[1] != (byte)'E' || ident[2] != (byte)'L' || ident[3] != (byte)'F' || ident[4] != 2 || ident[5] != 1)
            throw new InvalidDataException($"\"{path}\" is not a 64-bit little-endian ELF file");
        file.Position = 0x28;
        ulong sectionOffset = reader.ReadUInt64();
        file.Position = 0x3A;
        ushort sectionSize = reader.ReadUInt16();
        ushort sectionCount = reader.ReadUInt16();
        for (int i = 0; i < sectionCount; i++)
        {
            var section = ReadSection(file, reader, sectionOffset + (ulong)(i * sectionSize));
            if (section.Type != SymbolTable || section.EntrySize < 24) continue;
            var strings = ReadSection(file, reader, sectionOffset + section.Link * sectionSize);
            file.Position = (long)strings.Offset;
            var stringTable = reader.ReadBytes(checked((int)strings.Size));
            file.Position = (long)section.Offset;
            var table = reader.ReadBytes(checked((int)section.Size));
            for (int s = 0; s + 24 <= table.Length; s += (int)section.EntrySize)
            {
                if ((table[s + 4] & 0xf) != FunctionType) continue;
                int nameAt = BitConverter.ToInt32(table, s);
                if (nameAt <= 0 || nameAt >= stringTable.Length) continue;
                int end = Array.IndexOf(stringTable, (byte)0, nameAt);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(stringTable, nameAt, end - nameAt);
                if (wanted.Contains(name)) found[name] = BitConverter.ToUInt64(table, s + 8);
            }
        }
        return found;
    }

    readonly record struct Section(uint Type, ulong Offset, ulong Size, uint Link, ulong EntrySize);

    static Section ReadSection(FileStream file, BinaryReader reader, ulong at)
    {
        file.Position = (long)at;
        reader.ReadUInt32(); // name
        uint type = reader.ReadUInt32();
        reader.ReadUInt64(); // flags
        reader.ReadUInt64(); // address
        ulong offset = reader.ReadUInt64();
        ulong size = reader.ReadUInt64();
        uint link = reader.ReadUInt32();
        reader.ReadUInt32(); // info
        reader.ReadUInt64(); // alignment
        ulong entrySize = reader.ReadUInt64();
        return new Section(type, offset, size, link, entrySize);
    }
}
