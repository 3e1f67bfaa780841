namespace AmmoRush.Platform.Raylib.Haptics;

/// <summary>A gamepad's two rumble motors.</summary>
internal interface IRumbleMotors : IDisposable
{
    /// <summary>
    /// Runs the heavy (<paramref name="low"/>) and light (<paramref name="high"/>) motors, each 0
    /// to 1, for <paramref name="seconds"/>, replacing whatever runs.
    /// </summary>
    void Start(float low, float high, float seconds);

    /// <summary>Stops the motors; nothing happens when none run.</summary>
    void Stop();
}
