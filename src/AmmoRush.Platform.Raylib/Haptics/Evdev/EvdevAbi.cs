using System.Runtime.InteropServices;

namespace AmmoRush.Platform.Raylib.Haptics.Evdev;

/// <summary>
/// The numbers and structures of the Linux event device interface that rumble needs, for
/// 64-bit Linux on x86-64 and arm64 (both little-endian, both with the generic ioctl encoding).
/// </summary>
internal static class EvdevAbi
{
    public const ushort EvSyn = 0x00;
    public const ushort EvFf = 0x15;
    public const int EvMax = 0x1f;
    public const ushort FfRumble = 0x50;
    public const int FfMax = 0x7f;

    public const int ORdWr = 0x2;
    public const int ONonBlock = 0x800;
    public const int OCloExec = 0x80000;

    public const int EPerm = 1;
    public const int ENoEnt = 2;
    public const int EIntr = 4;
    public const int EAgain = 11;
    public const int EAcces = 13;
    public const int ENoDev = 19;
    public const int ENotTy = 25;

    /// <summary>Bytes in a struct ff_effect (its union holds a pointer, so it is 8-aligned at offset 16).</summary>
    public const int FfEffectSize = 48;

    /// <summary>Bytes in a struct input_event (a 16-byte struct timeval, then type, code and value).</summary>
    public const int InputEventSize = 24;

    /// <summary>The longest device name asked for.</summary>
    public const int NameLength = 256;

    const int IocWrite = 1;
    const int IocRead = 2;

    /// <summary>An ioctl request number: direction in bits 30-31, argument size in 16-29, type in 8-15, number in 0-7.</summary>
    public static nuint Ioc(int direction, char type, int number, int size) =>
        (nuint)(((uint)direction << 30) | ((uint)size << 16) | ((uint)type << 8) | (uint)number);

    /// <summary>EVIOCGNAME(len): the device's name into a buffer of <paramref name="length"/> bytes.</summary>
    public static nuint GetName(int length) => Ioc(IocRead, 'E', 0x06, length);

    /// <summary>EVIOCGBIT(ev, len): the bits of event type <paramref name="eventType"/> (0: the event types themselves).</summary>
    public static nuint GetBits(int eventType, int length) => Ioc(IocRead, 'E', 0x20 + eventType, length);

    /// <summary>EVIOCSFF: uploads (or updates) a force-feedback effect; the kernel writes the effect's id back.</summary>
    public static readonly nuint SetEffect = Ioc(IocWrite, 'E', 0x80, FfEffectSize);

    /// <summary>EVIOCRMFF: erases the effect whose id is the argument itself (not a pointer to it).</summary>
    public static readonly nuint RemoveEffect = Ioc(IocWrite, 'E', 0x81, sizeof(int));

    /// <summary>The size in bytes of a bit set holding bits 0 to <paramref name="max"/>, in whole longs.</summary>
    public static int BitBytes(int max) => (max / 64 + 1) * 8;

    public static bool TestBit(ReadOnlySpan<byte> bits, int bit) =>
        bit / 8 < bits.Length && (bits[bit / 8] & (1 << (bit % 8))) != 0;
}

/// <summary>struct ff_effect with its union read as struct ff_rumble_effect.</summary>
[StructLayout(LayoutKind.Explicit, Size = EvdevAbi.FfEffectSize)]
internal struct FfEffect
{
    [FieldOffset(0)] public ushort Type;
    /// <summary>-1 asks the kernel for a new effect; it writes the id it gave back here.</summary>
    [FieldOffset(2)] public short Id;
    [FieldOffset(4)] public ushort Direction;
    [FieldOffset(6)] public ushort TriggerButton;
    [FieldOffset(8)] public ushort TriggerInterval;
    /// <summary>How long the effect plays, in milliseconds.</summary>
    [FieldOffset(10)] public ushort ReplayLength;
    [FieldOffset(12)] public ushort ReplayDelay;
    /// <summary>The heavy, low-frequency motor, 0 to 0xffff.</summary>
    [FieldOffset(16)] public ushort StrongMagnitude;
    /// <summary>The light, high-frequency motor, 0 to 0xffff.</summary>
    [FieldOffset(18)] public ushort WeakMagnitude;
}

/// <summary>struct input_event on a 64-bit kernel.</summary>
[StructLayout(LayoutKind.Explicit, Size = EvdevAbi.InputEventSize)]
internal struct InputEvent
{
    [FieldOffset(0)] public long Seconds;
    [FieldOffset(8)] public long Microseconds;
    [FieldOffset(16)] public ushort Type;
    [FieldOffset(18)] public ushort Code;
    [FieldOffset(20)] public int Value;
}
