namespace AmmoRush.Engine.Time;

/// <summary>What a timed sequence yields: resume after this many seconds of game time.</summary>
public readonly record struct Wait(float Seconds)
{
    public static Wait For(float seconds) => new(seconds);
}
