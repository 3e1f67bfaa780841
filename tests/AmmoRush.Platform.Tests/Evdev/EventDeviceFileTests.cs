/*
 * Checks the rumble code's real opens, writes and closes on ordinary files in a temporary folder.
 * One test lets the pad finder meet files that answer no event request. The other plays a pattern
 * through FileBackedPad, which passes file calls on to the C library but answers the ioctls
 * itself, and then decodes the bytes left in the file. The folder is deleted after each test.
 */
using System.Buffers.Binary;
using AmmoRush.Engine.Platform;
using AmmoRush.Platform.Raylib.Haptics;
using AmmoRush.Platform.Raylib.Haptics.Evdev;

namespace AmmoRush.Platform.Tests.Evdev;

/// <summary>The rumble's calls through the real C library, on files that stand in for device nodes.</summary>
public sealed class EventDeviceFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ammorush-evdev-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Files_named_like_event_nodes_that_answer_no_event_ioctl_are_passed_over()
    {
        // The files open normally but fail the ioctls, so they count as devices that cannot
        // rumble; mouse0 and the by-id folder stay out of the count of 2.
        foreach (string name in new[] { "event0", "event1", "mouse0" }) File.WriteAllBytes(Path.Combine(_dir, name), new byte[64]);
        Directory.CreateDirectory(Path.Combine(_dir, "by-id"));

        var pad = RumblePadFinder.Find(LibcEvdevCalls.Instance, _dir, "Pad", out string why);

        Assert.Null(pad);
        Assert.Equal($"none of the 2 event devices under {_dir} can rumble", why);
        Assert.Null(RumblePadFinder.Find(LibcEvdevCalls.Instance, Path.Combine(_dir, "missing"), "Pad", out why));
        Assert.StartsWith("no event devices under ", why);
    }

    [Fact]
    public void The_play_and_stop_events_written_to_the_node_are_input_events_of_the_effects_id()
    {
        string node = Path.Combine(_dir, "event0");
        File.WriteAllBytes(node, Array.Empty<byte>());
        var calls = new FileBackedPad(effectId: 5);
        var haptics = new GamepadHaptics(() => true, new EvdevRumble(calls, () => "File Pad", _dir));

        haptics.Play(HapticPattern.Medium);
        // Half a second of frames, enough for the pulse to end and its stop event to be written.
        for (int i = 0; i < 30; i++) haptics.Update(1f / 60f);
        haptics.Dispose();

        byte[] written = File.ReadAllBytes(node);
        Assert.Equal(2 * 24, written.Length);
        // Each record starts with 16 bytes of time, which are skipped; type, code and value follow
        // at offsets 16, 18 and 20.
        var events = Enumerable.Range(0, 2).Select(i => written.AsSpan(i * 24, 24).ToArray()).Select(e => (
            Type: BinaryPrimitives.ReadUInt16LittleEndian(e.AsSpan(16)),
            Code: BinaryPrimitives.ReadUInt16LittleEndian(e.AsSpan(18)),
            Value: BinaryPrimitives.ReadInt32LittleEndian(e.AsSpan(20)))).ToArray();
        // The type is EV_FF, the code is the effect's id, and the value is 1 to play and 0 to
        // stop.
        Assert.Equal(new[] { ((ushort)0x15, (ushort)5, 1), ((ushort)0x15, (ushort)5, 0) }, events);
        Assert.Equal(new[] { 5 }, calls.Erased);
        Assert.True(calls.Closed);
    }

    /// <summary>Real files opened, written and closed through the C library; the event ioctls answered as a rumble pad would.</summary>
    sealed class FileBackedPad(short effectId) : IEvdevCalls
    {
        readonly IEvdevCalls _libc = LibcEvdevCalls.Instance;
        public readonly List<int> Erased = new();
        public bool Closed;

        public IReadOnlyList<string> List(string directory) => _libc.List(directory);
        public int Open(string path, int flags, out int errno) => _libc.Open(path, flags, out errno);
        public nint Write(int fd, ReadOnlySpan<byte> data, out int errno) => _libc.Write(fd, data, out errno);

        public void Close(int fd)
        {
            Closed = true;
            _libc.Close(fd);
        }

        public int Ioctl(int fd, nuint request, Span<byte> buffer, out int errno)
        {
            errno = 0;
            // Request numbers contain the buffer's size, so each is rebuilt from the length passed
            // in. Bit 0x15 = 21 lies in byte 2 as bit 5, and bit 0x50 = 80 in byte 10 as bit 0.
            // For an upload the id is written back at offset 2 of the caller's structure, where
            // the kernel would put it.
            if (request == EvdevAbi.GetBits(0, buffer.Length)) buffer[0x15 / 8] |= 1 << (0x15 % 8);
            else if (request == EvdevAbi.GetBits(0x15, buffer.Length)) buffer[0x50 / 8] |= 1 << (0x50 % 8);
            else if (request == EvdevAbi.GetName(buffer.Length)) "File Pad\0"u8.CopyTo(buffer);
            else if (request == EvdevAbi.SetEffect) BinaryPrimitives.WriteInt16LittleEndian(buffer[2..], effectId);
            else
            {
                errno = 22;
                return -1;
            }
            return 0;
        }

        public int Ioctl(int fd, nuint request, int value, out int errno)
        {
            errno = 0;
            Erased.Add(value);
            return 0;
        }
    }
}
