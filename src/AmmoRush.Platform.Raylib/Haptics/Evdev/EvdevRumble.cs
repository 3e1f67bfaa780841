using System.Runtime.InteropServices;

namespace AmmoRush.Platform.Raylib.Haptics.Evdev;

/// <summary>
/// Rumble through the Linux event device of the gamepad. Each burst is one FF_RUMBLE effect:
/// uploaded with EVIOCSFF (strong and weak magnitude from the motors' strengths, length from
/// the burst), played by writing an EV_FF event with the effect's id and value 1, and, when
/// the burst ends or is replaced, stopped (value 0) and erased with EVIOCRMFF. The device is
/// looked for at the first burst, and again after it is lost or when the gamepad's name
/// changes. Without a device (none can rumble, no permission, not 64-bit Linux) the motors
/// are silent and one info line says why.
/// </summary>
internal sealed class EvdevRumble : IRumbleMotors
{
    readonly IEvdevCalls _calls;
    readonly string _directory;
    readonly Func<string?> _gamepadName;
    readonly bool _supported;
    RumblePad? _pad;
    short _effect = -1;
    bool _playing;
    bool _searched;
    string? _searchedFor;
    bool _saidOff;
    bool _saidRefused;

    /// <param name="gamepadName">The name the window library reports for the gamepad, matched against the devices' names.</param>
    public EvdevRumble(IEvdevCalls calls, Func<string?> gamepadName, string directory = RumblePadFinder.DevicesDirectory, bool supported = true)
    {
        _calls = calls;
        _gamepadName = gamepadName;
        _directory = directory;
        _supported = supported;
    }

    /// <summary>The real event devices of this machine.</summary>
    public static EvdevRumble ForThisMachine(Func<string?> gamepadName) =>
        new(LibcEvdevCalls.Instance, gamepadName, supported: LibcEvdevCalls.Supported);

    /// <summary>Where the info lines go (found, lost, off and why).</summary>
    public Action<string>? Info { get; set; }

    /// <summary>The device node in use, or null.</summary>
    public string? DevicePath => _pad?.Path;

    public void Start(float low, float high, float seconds)
    {
        Stop();
        // A pad found gone is looked for again at once: replugged, it has a new node.
        for (int attempt = 0; attempt < 2 && Ready(); attempt++)
        {
            int fd = _pad!.Value.Fd;
            var effect = new FfEffect
            {
                Type = EvdevAbi.FfRumble,
                Id = -1,
                StrongMagnitude = Magnitude(low),
                WeakMagnitude = Magnitude(high),
                ReplayLength = Milliseconds(seconds),
            };
            if (_calls.Ioctl(fd, EvdevAbi.SetEffect, MemoryMarshal.AsBytes(new Span<FfEffect>(ref effect)), out int errno) < 0)
            {
                Failed(errno, "took no rumble effect");
                if (_pad is null) continue;
                return;
            }
            _effect = effect.Id;
            if (Send(_effect, 1))
            {
                _playing = true;
                return;
            }
            if (_pad is null) continue;
            Stop();
            return;
        }
    }

    public void Stop()
    {
        if (_pad is not { } pad || _effect < 0) return;
        short effect = _effect;
        _effect = -1;
        if (_playing)
        {
            _playing = false;
            // Erased even when the stop was refused, so no slot of the pad's few is held.
            if (!Send(effect, 0) && _pad is null) return;
        }
        if (_calls.Ioctl(pad.Fd, EvdevAbi.RemoveEffect, effect, out int errno) < 0) Failed(errno, "did not erase a rumble effect");
    }

    public void Dispose()
    {
        Stop();
        if (_pad is { } pad) _calls.Close(pad.Fd);
        _pad = null;
    }

    bool Ready()
    {
        if (_pad is not null) return true;
        if (!_supported)
        {
            SayOff("it needs the event devices of 64-bit Linux");
            return false;
        }
        string? name = _gamepadName();
        if (_searched && name == _searchedFor) return false;
        _searched = true;
        _searchedFor = name;
        _pad = RumblePadFinder.Find(_calls, _directory, name, out string reason);
        if (_pad is not { } pad)
        {
            SayOff(reason);
            return false;
        }
        _saidOff = false;
        _saidRefused = false;
        Info?.Invoke($"Gamepad rumble on {pad.Path} ({pad.Name}).");
        return true;
    }

    void SayOff(string reason)
    {
        if (_saidOff) return;
        _saidOff = true;
        Info?.Invoke($"Gamepad rumble is off: {reason}.");
    }

    /// <summary>Writes one EV_FF event; a device that is gone is let go.</summary>
    bool Send(short effect, int value)
    {
        var ev = new InputEvent { Type = EvdevAbi.EvFf, Code = (ushort)effect, Value = value };
        var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<InputEvent>(ref ev));
        if (_calls.Write(_pad!.Value.Fd, bytes, out int errno) == bytes.Length) return true;
        Failed(errno, "did not take a rumble event");
        return false;
    }

    void Failed(int errno, string what)
    {
        var pad = _pad!.Value;
        if (errno == EvdevAbi.ENoDev)
        {
            // Unplugged: let the node go, and look again at the next burst.
            _calls.Close(pad.Fd);
            _pad = null;
            _effect = -1;
            _playing = false;
            _searched = false;
            Info?.Invoke($"Gamepad rumble: {pad.Path} is gone.");
            return;
        }
        if (_saidRefused) return;
        _saidRefused = true;
        Info?.Invoke($"Gamepad rumble: {pad.Path} {what} (errno {errno}).");
    }

    static ushort Magnitude(float strength) =>
        (ushort)MathF.Round((float.IsFinite(strength) ? Math.Clamp(strength, 0f, 1f) : 0f) * ushort.MaxValue);

    static ushort Milliseconds(float seconds) =>
        (ushort)(float.IsFinite(seconds) ? Math.Clamp(MathF.Round(seconds * 1000f), 1f, ushort.MaxValue) : 1f);
}
