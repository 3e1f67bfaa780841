namespace AmmoRush.Game.Pickups;

/// <summary>Numbers as gates show them.</summary>
internal static class GateNumber
{
    /// <summary>
    /// The value with a negative zero turned into zero: a multiplier authored as -0 would
    /// otherwise print its sign ("-0% Damage", "--0% RPM") where 0 is meant.
    /// </summary>
    public static float Shown(float value) => value == 0f ? 0f : value;
}
