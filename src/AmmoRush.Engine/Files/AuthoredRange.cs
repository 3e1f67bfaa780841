using System.Globalization;

namespace AmmoRush.Engine.Files;

/// <summary>
/// The values a number field may take in a file, both ends included. On a vector, a list or an
/// array of numbers it bounds every number in it. A file with a value outside does not load,
/// which <c>validate</c> reports as "out of range (min..max)"; code that sizes memory or hands
/// the value on keeps its own cap as well, since code can set the field to anything.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class AuthoredRangeAttribute : Attribute
{
    public AuthoredRangeAttribute(double min, double max)
    {
        if (!(min <= max)) throw new ArgumentException($"The range {min}..{max} is empty.");
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    public bool Contains(double value) => value >= Min && value <= Max;

    public override string ToString() => Shown(Min) + ".." + Shown(Max);

    internal static string Shown(double value) => value.ToString("G", CultureInfo.InvariantCulture);
}
