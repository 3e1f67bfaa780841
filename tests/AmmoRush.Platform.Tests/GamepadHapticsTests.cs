/*
 * Checks the timing, the switch and the pulse data of the gamepad haptics without any device: a
 * delegate says whether a pad is present, and time passes only through Update. Each test starts a
 * pattern, steps it by hand and reads the motor levels and the playing pattern.
 */
using AmmoRush.Engine.Platform;
using AmmoRush.Platform.Raylib.Haptics;

namespace AmmoRush.Platform.Tests;

public class GamepadHapticsTests
{
    [Fact]
    public void A_pattern_runs_its_pulses_in_time_and_then_stops()
    {
        var haptics = new GamepadHaptics(() => true);
        haptics.Play(HapticPattern.Success);
        var pulses = GamepadHaptics.PulsesOf(HapticPattern.Success).ToArray();
        Assert.Equal(HapticPattern.Success, haptics.Playing);
        Assert.Equal(pulses[0].HighMotor, haptics.HighMotor);

        // Step to the gap between the two pulses, into the second, then past the end.
        Step(haptics, pulses[0].Duration + 0.01f);
        Assert.Equal((0f, 0f), (haptics.LowMotor, haptics.HighMotor));
        Assert.NotNull(haptics.Playing);
        // Time is now 0.01 s past the second pulse's start, because the first step overshot the
        // first pulse by that much.
        Step(haptics, pulses[1].Start - pulses[0].Duration);
        Assert.Equal(pulses[1].LowMotor, haptics.LowMotor);
        Step(haptics, pulses[1].Duration + 0.05f);
        Assert.Null(haptics.Playing);
        Assert.Equal(0f, haptics.HighMotor);
    }

    /// <summary>
    /// Rounds the frame count up and divides the time evenly, so the steps add up to the requested
    /// time and none exceeds 1/60 s: 0.11 s gives 7 frames of about 0.0157 s.
    /// </summary>
    static void Step(GamepadHaptics haptics, float seconds)
    {
        // In frames of about 1/60 s, as the host steps it.
        int frames = (int)MathF.Ceiling(seconds / (1f / 60f));
        for (int i = 0; i < frames; i++) haptics.Update(seconds / frames);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Nothing_plays_with_the_switch_off_or_without_a_gamepad(bool enabled, bool gamepad)
    {
        var haptics = new GamepadHaptics(() => gamepad) { Enabled = enabled };
        haptics.Play(HapticPattern.Heavy);
        Assert.Null(haptics.Playing);
        Assert.Equal(0f, haptics.LowMotor);
    }

    [Fact]
    public void Switching_off_stops_a_pattern_that_plays()
    {
        var haptics = new GamepadHaptics(() => true);
        haptics.Play(HapticPattern.Vibrate);
        Assert.True(haptics.LowMotor > 0f);
        haptics.Enabled = false;
        // The stop is checked after one further frame, not directly after the switch changes.
        haptics.Update(1f / 60f);
        Assert.Null(haptics.Playing);
        Assert.Equal(0f, haptics.LowMotor);
    }

    [Fact]
    public void Every_pattern_has_pulses_within_the_motors_range()
    {
        // Goes through the enum itself, so a newly added pattern without pulses fails here.
        foreach (var pattern in Enum.GetValues<HapticPattern>())
        {
            var pulses = GamepadHaptics.PulsesOf(pattern).ToArray();
            Assert.NotEmpty(pulses);
            Assert.All(pulses, p => Assert.True(p.Duration > 0f && p.LowMotor is >= 0f and <= 1f && p.HighMotor is >= 0f and <= 1f, $"{pattern}: {p}"));
        }
    }
}
