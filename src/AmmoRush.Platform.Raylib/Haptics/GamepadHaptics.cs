using AmmoRush.Engine.Platform;

namespace AmmoRush.Platform.Raylib.Haptics;

/// <summary>One burst of a vibration pattern: when it starts, how long it lasts and how hard the two motors run.</summary>
public readonly record struct RumblePulse(float Start, float Duration, float LowMotor, float HighMotor);

/// <summary>
/// Vibration patterns as gamepad rumble. The pattern's timing runs here: <see cref="Update"/>
/// advances it each frame and the motors' strengths follow the current pulse. The desktop build
/// of raylib 5.5 has no working rumble call (its SetGamepadVibration only logs that the platform
/// lacks it), so the motor output is deliberately a no-op: the strengths are computed and exposed,
/// but nothing reaches the device. With the switch off, or no gamepad, nothing plays.
/// </summary>
public sealed class GamepadHaptics : IHaptics
{
    static readonly RumblePulse[] Success = { new(0f, 0.06f, 0.3f, 0.6f), new(0.12f, 0.1f, 0.5f, 0.9f) };
    static readonly RumblePulse[] Failure = { new(0f, 0.25f, 0.9f, 0.3f), new(0.35f, 0.3f, 0.9f, 0.3f) };
    static readonly RumblePulse[] Light = { new(0f, 0.04f, 0f, 0.35f) };
    static readonly RumblePulse[] Medium = { new(0f, 0.07f, 0.3f, 0.6f) };
    static readonly RumblePulse[] Heavy = { new(0f, 0.12f, 1f, 0.8f) };
    static readonly RumblePulse[] Vibrate = { new(0f, 0.4f, 0.8f, 0.8f) };

    readonly Func<bool> _gamepadPresent;
    RumblePulse[]? _pattern;
    float _time;

    /// <param name="gamepadPresent">Tells whether a gamepad is connected now.</param>
    public GamepadHaptics(Func<bool> gamepadPresent) => _gamepadPresent = gamepadPresent;

    public bool Enabled { get; set; } = true;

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
        if (!Enabled || !_gamepadPresent()) return;
        _pattern = ArrayOf(pattern);
        Playing = pattern;
        _time = 0f;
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
        float low = 0f, high = 0f;
        bool more = false;
        foreach (var p in pattern)
        {
            if (_time < p.Start) { more = true; continue; }
            if (_time < p.Start + p.Duration)
            {
                low = p.LowMotor;
                high = p.HighMotor;
                more = true;
            }
        }
        LowMotor = low;
        HighMotor = high;
        if (!more) Stop();
    }

    void Stop()
    {
        _pattern = null;
        Playing = null;
        LowMotor = HighMotor = 0f;
    }
}
