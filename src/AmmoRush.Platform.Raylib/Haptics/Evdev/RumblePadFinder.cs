/*
 * Picks the event device that rumble is written to, by opening and querying nodes through
 * IEvdevCalls. Find keeps the nodes that pass CanRumble and ReadName open together and compares
 * names only afterwards, since an exact match may come later than a looser one. No state is kept
 * between calls: the one descriptor left open passes to the caller in RumblePad.Fd, and the caller
 * must close it.
 */
using System.Text;

namespace AmmoRush.Platform.Raylib.Haptics.Evdev;

/// <summary>An event device that can rumble, opened for writing.</summary>
internal readonly record struct RumblePad(string Path, string Name, int Fd);

/// <summary>
/// Finds the gamepad's event device: among <c>eventN</c> nodes that report force feedback with
/// the rumble effect, the one whose name is the gamepad's (exactly, else ignoring case), else
/// the lowest-numbered. Every node it does not choose is closed again.
/// </summary>
internal static class RumblePadFinder
{
    public const string DevicesDirectory = "/dev/input";

    /// <summary>The chosen pad, or null and why there is none.</summary>
    public static RumblePad? Find(IEvdevCalls calls, string directory, string? gamepadName, out string reason)
    {
        var nodes = new List<(int Number, string Name)>();
        foreach (string file in calls.List(directory))
        {
            // event12 gives 12; event, event-1 and mouse0 are skipped.
            if (file.Length > 5 && file.StartsWith("event", StringComparison.Ordinal) && int.TryParse(file.AsSpan(5), out int n) && n >= 0)
                nodes.Add((n, file));
        }
        // Numeric order: event2 before event10.
        nodes.Sort((a, b) => a.Number.CompareTo(b.Number));

        var pads = new List<RumblePad>();
        int denied = 0;
        foreach (var (_, file) in nodes)
        {
            string path = Path.Combine(directory, file);
            // Opened for reading and writing because the chosen descriptor later takes the effect
            // uploads and play events too.
            int fd = calls.Open(path, EvdevAbi.ORdWr | EvdevAbi.ONonBlock | EvdevAbi.OCloExec, out int errno);
            if (fd < 0)
            {
                if (errno is EvdevAbi.EAcces or EvdevAbi.EPerm) denied++;
                continue;
            }
            if (CanRumble(calls, fd) && ReadName(calls, fd) is string name) pads.Add(new RumblePad(path, name, fd));
            else calls.Close(fd);
        }

        // A null gamepad name matches no pad, as ReadName's results here are never null, so the
        // choice falls to index 0.
        int pick = pads.FindIndex(p => p.Name == gamepadName);
        if (pick < 0) pick = pads.FindIndex(p => string.Equals(p.Name, gamepadName, StringComparison.OrdinalIgnoreCase));
        if (pick < 0 && pads.Count > 0) pick = 0;
        for (int i = 0; i < pads.Count; i++)
        {
            if (i != pick) calls.Close(pads[i].Fd);
        }
        RumblePad? chosen = pick >= 0 ? pads[pick] : null;

        // Refused nodes are reported first, since one of them may be the gamepad: with 5 nodes, 2
        // refused and 3 without rumble, the reason is the permission.
        reason = chosen is not null ? ""
            : denied > 0 ? $"no permission to open {denied} of the {nodes.Count} event devices under {directory} (the user needs read and write access to the gamepad's node, e.g. through the 'input' group or a udev rule)"
            : nodes.Count == 0 ? $"no event devices under {directory}"
            : $"none of the {nodes.Count} event devices under {directory} can rumble";
        return chosen;
    }

    static bool CanRumble(IEvdevCalls calls, int fd)
    {
        Span<byte> types = stackalloc byte[EvdevAbi.BitBytes(EvdevAbi.EvMax)];
        types.Clear();
        if (calls.Ioctl(fd, EvdevAbi.GetBits(0, types.Length), types, out _) < 0) return false;
        if (!EvdevAbi.TestBit(types, EvdevAbi.EvFf)) return false;
        // FfMax is 127, so this is (127 / 64 + 1) * 8 = 16 bytes; FfRumble, bit 80, is bit 0 of
        // byte 10.
        Span<byte> effects = stackalloc byte[EvdevAbi.BitBytes(EvdevAbi.FfMax)];
        effects.Clear();
        if (calls.Ioctl(fd, EvdevAbi.GetBits(EvdevAbi.EvFf, effects.Length), effects, out _) < 0) return false;
        return EvdevAbi.TestBit(effects, EvdevAbi.FfRumble);
    }

    static string? ReadName(IEvdevCalls calls, int fd)
    {
        Span<byte> buffer = stackalloc byte[EvdevAbi.NameLength];
        buffer.Clear();
        if (calls.Ioctl(fd, EvdevAbi.GetName(buffer.Length), buffer, out _) < 0) return null;
        // A name that fills the buffer may have no terminating zero; the whole buffer is then
        // decoded.
        int end = buffer.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? buffer : buffer[..end]);
    }
}
