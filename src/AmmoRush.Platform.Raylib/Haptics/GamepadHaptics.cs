using AmmoRush.Engine.Platform;

namespace AmmoRush.Platform.Raylib.Haptics;

/// <summary>One burst of a vibration pattern: when it starts, how long it lasts and how hard the two motors run.</summary>
public readonly record struct RumblePulse(float Start, float Duration, float LowMotor, float HighMotor);

/// <summary>
/// Vibration patterns as gamepad rumble. The pattern's timing runs here: <see cref="Update"/>
/// advances it each frame and the motors' strengths follow the current pulse. Each pulse
/// reaches the motors once, when it begins (for the rest of its length), and they stop when it
/// ends, in a gap, or when the pattern is replaced or switched off. The desktop build of raylib
/// 5.5 has no working rumble call, so the motors are driven elsewhere (on Linux through the
/// gamepad's event device); without motors the strengths are only computed. <see cref="Enabled"/>
/// is the one switch of the output: off, nothing plays and a playing pattern stops at once.
/// </summary>
public sealed class GamepadHaptics : IHaptics, IDisposable
{
    static readonly RumblePulse[] Success = { new(0f, 0.06f, 0.3f, 0.6f), new(0.12f, 0.1f, 0.5f, 0.9f) };
    static readonly RumblePulse[] Failure = { new(0f, 0.25f, 0.9f, 0.3f), new(0.35f, 0.3f, 0.9f, 0.3f) };
    static readonly RumblePulse[] Light = { new(0f, 0.04f, 0f, 0.35f) };
    static readonly RumblePulse[] Medium = { new(0f, 0.07f, 0.3f, 0.6f) };
    static readonly RumblePulse[] Heavy = { new(0f, 0.12f, 1f, 0.8f) };
    static readonly RumblePulse[] Vibrate = { new(0f, 0.4f, 0.8f, 0.8f) };

    readonly Func<bool> _gamepadPresent;
    readonly IRumbleMotors? _motors;
    RumblePulse[]? _pattern;
    int _pulse = -1;
    float _time;
    bool _enabled = true;

    /// <param name="gamepadPresent">Tells whether a gamepad is connected now.</param>
    public GamepadHaptics(Func<bool> gamepadPresent) : this(gamepadPresent, null) { }

    internal GamepadHaptics(Func<bool> gamepadPresent, IRumbleMotors? motors)
    {
        _gamepadPresent = gamepadPresent;
        _motors = motors;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value && _pattern is not null) Stop();
        }
    }

    /// <summary>
    /// The player's own vibration setting, a second gate below <see cref="Enabled"/> (the game's
    /// switch, which it reads and sets as it likes): off, nothing plays and a playing pattern
    /// stops at once; <see cref="Enabled"/> keeps its value.
    /// </summary>
    public bool PlayerAllows
    {
        get => _playerAllows;
        set
        {
            _playerAllows = value;
            if (!value && _pattern is not null) Stop();
        }
    }

    bool _playerAllows = true;

    /// <summary>The pattern playing, or null.</summary>
    public HapticPattern? Playing { get; private set; }

    /// <summary>The heavy (low-frequency) motor's strength now, 0 to 1.</summary>
    public float LowMotor { get; private set; }

    /// <summary>The light (high-frequency) motor's strength now, 0 to 1.</summary>
    public float HighMotor { get; private set; }

    /// <summary>The pulses of a pattern, in order of their start.</summary>
    public static ReadOnlySpan<RumblePulse> PulsesOf(HapticPattern pattern) => ArrayOf(pattern);

    static RumblePulse[] ArrayOf(HapticPattern pattern) => pattern switch
    {
        HapticPattern.Success => Success,
        HapticPattern.Failure => Failure,
        HapticPattern.Light => Light,
        HapticPattern.Medium => Medium,
        HapticPattern.Heavy => Heavy,
        _ => Vibrate,
    };

    /// <summary>Starts <paramref name="pattern"/> from its beginning, replacing one that plays.</summary>
    public void Play(HapticPattern pattern)
    {
        if (!Enabled || !_playerAllows || !_gamepadPresent()) return;
        _pattern = ArrayOf(pattern);
        Playing = pattern;
        _time = 0f;
        // A new pattern starts afresh, even over the same pulse of another.
        if (_pulse >= 0) _motors?.Stop();
        _pulse = -1;
        Apply();
    }

    /// <summary>Advances the pattern by one frame of <paramref name="dt"/> seconds.</summary>
    public void Update(float dt)
    {
        if (_pattern is null) return;
        if (!Enabled)
        {
            Stop();
            return;
        }
        _time += float.IsFinite(dt) && dt > 0f ? dt : 0f;
        Apply();
    }

    void Apply()
    {
        var pattern = _pattern!;
        int active = -1;
        bool more = false;
        for (int i = 0; i < pattern.Length; i++)
        {
            var p = pattern[i];
            if (_time < p.Start) { more = true; continue; }
            if (_time < p.Start + p.Duration)
            {
                active = i;
                more = true;
            }
        }
        LowMotor = active >= 0 ? pattern[active].LowMotor : 0f;
        HighMotor = active >= 0 ? pattern[active].HighMotor : 0f;
        if (!more)
        {
            Stop();
            return;
        }
        if (active == _pulse) return;
        _pulse = active;
        if (active < 0)
        {
            _motors?.Stop();
            return;
        }
        var pulse = pattern[active];
        _motors?.Start(pulse.LowMotor, pulse.HighMotor, pulse.Start + pulse.Duration - _time);
    }

    /// <summary>Ends the pattern that plays, if any, and stops the motors.</summary>
    internal void StopPattern()
    {
        if (_pattern is not null) Stop();
    }

    void Stop()
    {
        if (_pulse >= 0) _motors?.Stop();
        _pattern = null;
        _pulse = -1;
        Playing = null;
        LowMotor = HighMotor = 0f;
    }

    /// <summary>Stops the motors and lets the device go.</summary>
    public void Dispose()
    {
        if (_pattern is not null) Stop();
        _motors?.Dispose();
    }
}
