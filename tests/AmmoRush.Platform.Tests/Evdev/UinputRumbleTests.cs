/*
 * Drives the rumble code against the running Linux kernel and checks what arrives at the device
 * end. The test plays the game's part: it opens a pad by name, then uploads, plays, stops and
 * erases an effect. The virtual pad plays the hardware's part: its background thread reads
 * requests from the uinput descriptor, records them in lists under one lock and answers them. An
 * upload or erase blocks its caller until that answer, so the pad's thread has to outlive the
 * haptics calls. Where uinput cannot be opened, the attribute skips the test.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using AmmoRush.Engine.Platform;
using AmmoRush.Platform.Raylib.Haptics;
using AmmoRush.Platform.Raylib.Haptics.Evdev;

namespace AmmoRush.Platform.Tests.Evdev;

/// <summary>Skips a test that needs /dev/uinput when this machine cannot make virtual input devices.</summary>
public sealed class UinputFactAttribute : FactAttribute
{
    public UinputFactAttribute()
    {
        if (VirtualPad.Unavailable() is string why) Skip = why;
    }
}

/// <summary>The rumble against a real kernel: a virtual force-feedback pad made through uinput.</summary>
public class UinputRumbleTests
{
    [UinputFact]
    public void A_heavy_impact_reaches_a_virtual_pad_as_an_uploaded_played_stopped_and_erased_rumble_effect()
    {
        // The process id keeps this pad's name apart from that of a parallel run, since the finder
        // picks the pad by name.
        string name = $"AmmoRush test pad {Environment.ProcessId}";
        using var pad = VirtualPad.Create(name);
        Assert.True(pad.WaitForNode(TimeSpan.FromSeconds(5)), $"no event node named {name} appeared under /dev/input");

        var info = new List<string>();
        var rumble = new EvdevRumble(LibcEvdevCalls.Instance, () => name) { Info = info.Add };
        var haptics = new GamepadHaptics(() => true, rumble);
        var pulse = GamepadHaptics.PulsesOf(HapticPattern.Heavy)[0];

        haptics.Play(HapticPattern.Heavy);
        Assert.StartsWith("Gamepad rumble on /dev/input/event", Assert.Single(info));
        // Needs no wait: the upload call returns only after the pad's thread has answered, and the
        // thread records the effect before it answers.
        var upload = Assert.Single(pad.Uploads);
        Assert.Equal((ushort)0x50, upload.Type);
        // Motor strengths of 0 to 1 become 0 to 65535, and seconds become milliseconds, so a pulse
        // of 0.2 s would be expected as 200.
        Assert.Equal((ushort)Math.Round(pulse.LowMotor * 65535), upload.Strong);
        Assert.Equal((ushort)Math.Round(pulse.HighMotor * 65535), upload.Weak);
        Assert.Equal((ushort)Math.Round(pulse.Duration * 1000), upload.Length);
        // A play event is written without waiting for a reader, so the pad's thread may see it a
        // little later; hence the polling.
        Assert.True(pad.WaitFor(e => e == (upload.Id, 1)), $"no play event for effect {upload.Id}: {string.Join(", ", pad.Events)}");

        // Advances the haptics by 20/60, about 0.33 s, of game time without sleeping, which has to
        // outlast the pulse for the stop to be sent.
        for (int i = 0; i < 20; i++) haptics.Update(1f / 60f);
        Assert.True(pad.WaitFor(e => e == (upload.Id, 0)), $"no stop event for effect {upload.Id}: {string.Join(", ", pad.Events)}");
        Assert.Equal(new[] { (int)upload.Id }, pad.Erased);
        haptics.Dispose();
    }
}

/// <summary>
/// A virtual gamepad with rumble made through /dev/uinput. A thread answers the kernel's upload
/// and erase requests (the uploading process waits for them) and keeps the EV_FF events it sees.
/// </summary>
internal sealed class VirtualPad : IDisposable
{
    const string Uinput = "/dev/uinput";
    /// <summary>
    /// Each number packs a direction in the top 2 bits, a buffer size in the next 14, then a type
    /// and a number byte. 0xc06855c8 has size 0x68 = 104 and 0x405c5503 has 0x5c = 92, so the
    /// buffers passed below must have exactly those lengths.
    /// </summary>
    const uint UiSetEvBit = 0x40045564, UiSetKeyBit = 0x40045565, UiSetFfBit = 0x4004556b;
    const uint UiDevSetup = 0x405c5503, UiDevCreate = 0x5501, UiDevDestroy = 0x5502;
    const uint UiBeginFfUpload = 0xc06855c8, UiEndFfUpload = 0x406855c9, UiBeginFfErase = 0xc00c55ca, UiEndFfErase = 0x400c55cb;
    const ushort EvKey = 0x01, EvFf = 0x15, EvUinput = 0x0101, BtnGamepad = 0x130;
    const ushort UiFfUpload = 1, UiFfErase = 2;

    public readonly record struct Effect(ushort Type, short Id, ushort Length, ushort Strong, ushort Weak);

    readonly IEvdevCalls _calls = LibcEvdevCalls.Instance;
    readonly int _fd;
    readonly string _name;
    readonly Thread _thread;
    /// <summary>
    /// Guards the three lists, which the pad's thread appends to while the test reads them.
    /// </summary>
    readonly object _lock = new();
    readonly List<Effect> _uploads = new();
    readonly List<int> _erased = new();
    readonly List<(short Code, int Value)> _events = new();
    volatile bool _stop;

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while the thread goes on
    /// adding.
    /// </summary>
    public IReadOnlyList<Effect> Uploads { get { lock (_lock) return _uploads.ToArray(); } }
    public IReadOnlyList<int> Erased { get { lock (_lock) return _erased.ToArray(); } }
    public IReadOnlyList<(short Code, int Value)> Events { get { lock (_lock) return _events.ToArray(); } }

    /// <summary>Why no virtual pad can be made here, or null.</summary>
    public static string? Unavailable()
    {
        if (!LibcEvdevCalls.Supported) return "uinput needs 64-bit Linux";
        if (!File.Exists(Uinput)) return $"{Uinput} is missing: this kernel has no uinput (it is neither built in nor loaded as a module), so no virtual force-feedback pad can be made";
        int fd = LibcEvdevCalls.Instance.Open(Uinput, EvdevAbi.ORdWr | EvdevAbi.ONonBlock | EvdevAbi.OCloExec, out int errno);
        if (fd < 0) return $"{Uinput} cannot be opened for reading and writing (errno {errno})";
        LibcEvdevCalls.Instance.Close(fd);
        return null;
    }

    VirtualPad(int fd, string name)
    {
        _fd = fd;
        _name = name;
        // Started last, because Serve uses the descriptor at once; as a background thread it
        // cannot keep the process alive.
        _thread = new Thread(Serve) { IsBackground = true, Name = "uinput pad" };
        _thread.Start();
    }

    public static VirtualPad Create(string name)
    {
        var calls = LibcEvdevCalls.Instance;
        int fd = calls.Open(Uinput, EvdevAbi.ORdWr | EvdevAbi.ONonBlock | EvdevAbi.OCloExec, out int errno);
        Assert.True(fd >= 0, $"open {Uinput}: errno {errno}");
        // Capabilities have to be declared before UI_DEV_CREATE, as the kernel fixes them when it
        // registers the device.
        Check(calls.Ioctl(fd, UiSetEvBit, EvKey, out errno), errno, "UI_SET_EVBIT EV_KEY");
        Check(calls.Ioctl(fd, UiSetKeyBit, BtnGamepad, out errno), errno, "UI_SET_KEYBIT BTN_GAMEPAD");
        Check(calls.Ioctl(fd, UiSetEvBit, EvFf, out errno), errno, "UI_SET_EVBIT EV_FF");
        Check(calls.Ioctl(fd, UiSetFfBit, EvdevAbi.FfRumble, out errno), errno, "UI_SET_FFBIT FF_RUMBLE");
        // struct uinput_setup: struct input_id (bus, vendor, product, version), name[80], ff_effects_max.
        var setup = new byte[92];
        BinaryPrimitives.WriteUInt16LittleEndian(setup, 0x06); // BUS_VIRTUAL
        BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(2), 0x1234);
        BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(4), 0x5678);
        // Takes at most 79 of the 80 name bytes, so the last stays zero and ends the string; a
        // longer name throws.
        Encoding.UTF8.GetBytes(name, setup.AsSpan(8, 79));
        BinaryPrimitives.WriteUInt32LittleEndian(setup.AsSpan(88), 4);
        Check(calls.Ioctl(fd, UiDevSetup, setup, out errno), errno, "UI_DEV_SETUP");
        Check(calls.Ioctl(fd, UiDevCreate, 0, out errno), errno, "UI_DEV_CREATE");
        return new VirtualPad(fd, name);
    }

    static void Check(int result, int errno, string what) => Assert.True(result >= 0, $"{what}: errno {errno}");

    /// <summary>Waits until the pad's event node exists and can be opened.</summary>
    public bool WaitForNode(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        do
        {
            // The finder hands over an open descriptor, so it is closed here whether or not the
            // name matches. The loop tests the time last, so even a zero timeout gets one attempt.
            if (RumblePadFinder.Find(_calls, RumblePadFinder.DevicesDirectory, _name, out _) is { } pad)
            {
                _calls.Close(pad.Fd);
                if (pad.Name == _name) return true;
            }
            Thread.Sleep(20);
        }
        while (DateTime.UtcNow < end);
        return false;
    }

    /// <summary>Waits up to two seconds for an EV_FF event that <paramref name="match"/> accepts.</summary>
    public bool WaitFor(Func<(short Code, int Value), bool> match)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(2);
        while (DateTime.UtcNow < end)
        {
            if (Events.Any(match)) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    void Serve()
    {
        var ev = new byte[24];
        while (!_stop)
        {
            // The descriptor is non-blocking: with nothing queued, read returns -1 and the loop
            // sleeps 1 ms, which also lets it notice the stop flag.
            if (read(_fd, ev, (nuint)ev.Length) != ev.Length)
            {
                Thread.Sleep(1);
                continue;
            }
            // The first 16 bytes of the event are its timestamp; type, code and value follow at
            // 16, 18 and 20.
            ushort type = BinaryPrimitives.ReadUInt16LittleEndian(ev.AsSpan(16));
            ushort code = BinaryPrimitives.ReadUInt16LittleEndian(ev.AsSpan(18));
            int value = BinaryPrimitives.ReadInt32LittleEndian(ev.AsSpan(20));
            // For uinput's own events the value is the request id to answer; for EV_FF the code is
            // the effect id and the value is nonzero for play, 0 for stop.
            if (type == EvUinput && code == UiFfUpload) AnswerUpload((uint)value);
            else if (type == EvUinput && code == UiFfErase) AnswerErase((uint)value);
            else if (type == EvFf) lock (_lock) _events.Add(((short)code, value));
        }
    }

    void AnswerUpload(uint request)
    {
        // struct uinput_ff_upload: request_id, retval, then the new and the old struct ff_effect (at 8 and 56).
        var upload = new byte[104];
        // The kernel looks up the pending request by this id and fills in the rest of the buffer,
        // so it must be set before the begin call.
        BinaryPrimitives.WriteUInt32LittleEndian(upload, request);
        if (_calls.Ioctl(_fd, UiBeginFfUpload, upload, out _) < 0) return;
        var effect = upload.AsSpan(8, 48);
        // Recorded before the end call releases the uploader, so the test finds the effect as soon
        // as its upload returns.
        lock (_lock)
        {
            _uploads.Add(new Effect(
                BinaryPrimitives.ReadUInt16LittleEndian(effect), BinaryPrimitives.ReadInt16LittleEndian(effect[2..]),
                BinaryPrimitives.ReadUInt16LittleEndian(effect[10..]), BinaryPrimitives.ReadUInt16LittleEndian(effect[16..]),
                BinaryPrimitives.ReadUInt16LittleEndian(effect[18..])));
        }
        // A zero retval reports success to the process that is uploading.
        BinaryPrimitives.WriteInt32LittleEndian(upload.AsSpan(4), 0);
        _calls.Ioctl(_fd, UiEndFfUpload, upload, out _);
    }

    void AnswerErase(uint request)
    {
        // struct uinput_ff_erase: request_id, retval, effect_id.
        var erase = new byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(erase, request);
        if (_calls.Ioctl(_fd, UiBeginFfErase, erase, out _) < 0) return;
        // As with uploads, the id is stored before the end call lets the erasing process continue.
        lock (_lock) _erased.Add(BinaryPrimitives.ReadInt32LittleEndian(erase.AsSpan(8)));
        BinaryPrimitives.WriteInt32LittleEndian(erase.AsSpan(4), 0);
        _calls.Ioctl(_fd, UiEndFfErase, erase, out _);
    }

    public void Dispose()
    {
        _stop = true;
        // The thread must have left its loop before the device is destroyed and the descriptor
        // closed, since it reads from that descriptor.
        _thread.Join();
        _calls.Ioctl(_fd, UiDevDestroy, 0, out _);
        _calls.Close(_fd);
    }

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    static extern nint read(int fd, byte[] buffer, nuint count);
}
