using System.Buffers.Binary;
using System.Text;
using AmmoRush.Platform.Raylib.Haptics.Evdev;

namespace AmmoRush.Platform.Tests.Evdev;

/// <summary>
/// A simulated kernel with a folder of event devices. It reads and writes the calls' bytes at
/// the offsets of the kernel's own headers (struct ff_effect, struct input_event) and accepts
/// only the kernel's request numbers, so a wrong layout, size or request fails here as it would
/// on a real pad. Every call that touches a device is journalled, with the test's clock.
/// </summary>
internal sealed class FakeEvdevKernel : IEvdevCalls
{
    public const string Directory = "/dev/input";

    // Request numbers as the kernel's headers define them for 64-bit Linux.
    const uint EviocSff = 0x40304580;
    const uint EviocRmff = 0x40044581;

    public sealed class Device
    {
        public required string Name { get; init; }
        public bool ForceFeedback { get; init; } = true;
        public bool Rumble { get; init; } = true;
        /// <summary>The errno that opening fails with; 0 opens.</summary>
        public int OpenErrno { get; init; }
        /// <summary>The id the first uploaded effect gets.</summary>
        public short FirstId { get; init; }
        public bool Gone { get; set; }
        /// <summary>The errno that writing a stop event fails with; 0 takes it.</summary>
        public int StopErrno { get; init; }
        internal readonly HashSet<short> Effects = new();
    }

    /// <summary>One effect as the kernel received it.</summary>
    public readonly record struct Upload(string Node, ushort Type, short RequestedId, short Id, ushort Length, ushort Delay, ushort Strong, ushort Weak, float Time);

    readonly Dictionary<string, Device> _devices = new();
    readonly Dictionary<int, (string Node, Device Device)> _open = new();
    int _nextFd = 10;

    /// <summary>Other files of the folder, which are not event devices (mouse0, js0).</summary>
    public List<string> OtherFiles { get; } = new();

    /// <summary>The test's clock, stamped on the journal.</summary>
    public float Now { get; set; }

    /// <summary>The effect calls and closes, as "upload event3 3", "play event3 3", "stop event3 3", "erase event3 3", "close event3".</summary>
    public List<string> Journal { get; } = new();

    public List<Upload> Uploads { get; } = new();

    /// <summary>When each journal line happened.</summary>
    public List<float> Times { get; } = new();

    public int Listings { get; private set; }

    public IEnumerable<string> OpenNodes => _open.Values.Select(o => o.Node);

    public Device Add(string node, Device device)
    {
        _devices[node] = device;
        return device;
    }

    public void Unplug(string node)
    {
        _devices[node].Gone = true;
        _devices.Remove(node);
    }

    public IReadOnlyList<string> List(string directory)
    {
        Listings++;
        return directory == Directory ? _devices.Keys.Concat(OtherFiles).ToArray() : Array.Empty<string>();
    }

    public int Open(string path, int flags, out int errno)
    {
        string node = Path.GetFileName(path);
        Assert.Equal(Directory, Path.GetDirectoryName(path));
        // Writing effects and events needs the node open for reading and writing.
        Assert.Equal(EvdevAbi.ORdWr, flags & 3);
        Device? device = _devices.GetValueOrDefault(node);
        // Another kind of node opens, but answers no event ioctl.
        if (device is null && OtherFiles.Contains(node)) device = new Device { Name = "" };
        errno = device is null ? EvdevAbi.ENoEnt : device.OpenErrno;
        if (errno != 0) return -1;
        int fd = _nextFd++;
        _open[fd] = (node, device!);
        return fd;
    }

    public int Ioctl(int fd, nuint request, Span<byte> buffer, out int errno)
    {
        var (node, device) = _open[fd];
        uint req = (uint)request;
        uint direction = req >> 30, size = (req >> 16) & 0x3fff, type = (req >> 8) & 0xff, number = req & 0xff;
        errno = 0;
        if (device.Gone) return Fail(EvdevAbi.ENoDev, out errno);
        if (string.IsNullOrEmpty(device.Name)) return Fail(EvdevAbi.ENotTy, out errno);
        Assert.Equal((uint)'E', type);
        Assert.Equal((uint)buffer.Length, size);
        if (direction == 2 && number == 0x06)
        {
            buffer.Clear();
            int n = Encoding.UTF8.GetBytes(device.Name, buffer[..^1]);
            return n + 1;
        }
        if (direction == 2 && number is >= 0x20 and < 0x40)
        {
            buffer.Clear();
            int eventType = (int)number - 0x20;
            if (eventType == 0 && device.ForceFeedback) SetBit(buffer, 0x15);
            if (eventType == 0x15 && device.Rumble) SetBit(buffer, 0x50);
            if (eventType == 0x15 && device.ForceFeedback) SetBit(buffer, 0x51); // FF_PERIODIC
            return buffer.Length;
        }
        if (req == EviocSff)
        {
            Assert.Equal(48, buffer.Length);
            ushort effectType = BinaryPrimitives.ReadUInt16LittleEndian(buffer);
            short requested = BinaryPrimitives.ReadInt16LittleEndian(buffer[2..]);
            if (effectType != 0x50) return Fail(22, out errno);
            short id = requested;
            if (requested == -1)
            {
                id = device.FirstId;
                while (device.Effects.Contains(id)) id++;
                device.Effects.Add(id);
                BinaryPrimitives.WriteInt16LittleEndian(buffer[2..], id);
            }
            else if (!device.Effects.Contains(requested)) return Fail(22, out errno);
            Uploads.Add(new Upload(node, effectType, requested, id,
                BinaryPrimitives.ReadUInt16LittleEndian(buffer[10..]), BinaryPrimitives.ReadUInt16LittleEndian(buffer[12..]),
                BinaryPrimitives.ReadUInt16LittleEndian(buffer[16..]), BinaryPrimitives.ReadUInt16LittleEndian(buffer[18..]), Now));
            Log($"upload {node} {id}");
            return 0;
        }
        return Fail(22, out errno);
    }

    public int Ioctl(int fd, nuint request, int value, out int errno)
    {
        var (node, device) = _open[fd];
        errno = 0;
        if (device.Gone) return Fail(EvdevAbi.ENoDev, out errno);
        if (string.IsNullOrEmpty(device.Name)) return Fail(EvdevAbi.ENotTy, out errno);
        Assert.Equal(EviocRmff, (uint)request);
        if (!device.Effects.Remove((short)value)) return Fail(22, out errno);
        Log($"erase {node} {value}");
        return 0;
    }

    public nint Write(int fd, ReadOnlySpan<byte> data, out int errno)
    {
        var (node, device) = _open[fd];
        errno = 0;
        if (device.Gone) return Fail(EvdevAbi.ENoDev, out errno);
        Assert.Equal(24, data.Length);
        ushort type = BinaryPrimitives.ReadUInt16LittleEndian(data[16..]);
        ushort code = BinaryPrimitives.ReadUInt16LittleEndian(data[18..]);
        int value = BinaryPrimitives.ReadInt32LittleEndian(data[20..]);
        Assert.Equal(0x15, type);
        if (value == 0 && device.StopErrno != 0) return Fail(device.StopErrno, out errno);
        // The kernel plays only effects uploaded through this device.
        Assert.Contains((short)code, device.Effects);
        Log($"{(value != 0 ? "play" : "stop")} {node} {code}");
        return data.Length;
    }

    public void Close(int fd)
    {
        Assert.True(_open.Remove(fd, out var entry), $"fd {fd} closed twice or never opened");
        Log($"close {entry.Node}");
    }

    void Log(string line)
    {
        Journal.Add(line);
        Times.Add(Now);
    }

    static int Fail(int code, out int errno)
    {
        errno = code;
        return -1;
    }

    static void SetBit(Span<byte> bits, int bit)
    {
        if (bit / 8 < bits.Length) bits[bit / 8] |= (byte)(1 << (bit % 8));
    }
}
