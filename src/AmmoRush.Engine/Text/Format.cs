using System.Globalization;
using System.Text.Json;

namespace AmmoRush.Engine.Text;

/// <summary>
/// The game's text conventions: composite formats in the invariant culture, floats in general
/// notation with at most seven significant digits, halves rounded to even.
/// </summary>
public static class Format
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    static readonly FloatFormatter Formatter = new();

    /// <summary>Applies a composite format ("+{0}% RPM") with the game's number conventions.</summary>
    public static string Apply(string format, params object?[] args) => string.Format(Formatter, format, args);

    public static string Apply(string format, object? arg0) => string.Format(Formatter, format, arg0);

    public static string Apply(string format, object? arg0, object? arg1) => string.Format(Formatter, format, arg0, arg1);

    /// <summary>
    /// <see cref="Apply(string, object?)"/> of a whole number, kept once made: the labels of a
    /// level show the same levels, prices, counts and changes every time it is played, so each
    /// text is made the first time only. At most <see cref="MaxKept"/> texts are kept in all; past
    /// that a text is made each time, as <see cref="Apply(string, object?)"/> makes it.
    /// </summary>
    public static string Kept(string format, int arg)
    {
        ArgumentNullException.ThrowIfNull(format);
        return KeptInts.TryGetValue((format, arg), out var text) ? text : Keep(KeptInts, (format, arg), Apply(format, arg));
    }

    /// <summary><see cref="Kept(string, int)"/> of a float, told apart by its bits (0 and -0 read differently).</summary>
    public static string Kept(string format, float arg)
    {
        ArgumentNullException.ThrowIfNull(format);
        var key = (format, BitConverter.SingleToInt32Bits(arg));
        return KeptFloats.TryGetValue(key, out var text) ? text : Keep(KeptFloats, key, Apply(format, arg));
    }

    /// <summary><see cref="Kept(string, int)"/> of a text followed by a whole number ("{0}{1}" with a prefix and a balance).</summary>
    public static string Kept(string format, string arg0, long arg1)
    {
        ArgumentNullException.ThrowIfNull(format);
        ArgumentNullException.ThrowIfNull(arg0);
        var key = (format, arg0, arg1);
        return KeptPairs.TryGetValue(key, out var text) ? text : Keep(KeptPairs, key, Apply(format, arg0, arg1));
    }

    /// <summary>The most texts <see cref="Kept(string, int)"/> and its overloads keep, together.</summary>
    public const int MaxKept = 16_384;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), string> KeptInts = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), string> KeptFloats = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string, long), string> KeptPairs = new();
    static int _keptCount;

    static string Keep<TKey>(System.Collections.Concurrent.ConcurrentDictionary<TKey, string> kept, TKey key, string text)
        where TKey : notnull
    {
        // Games run side by side in one process (tests, the balance report): the bound is shared.
        if (Volatile.Read(ref _keptCount) < MaxKept && kept.TryAdd(key, text)) Interlocked.Increment(ref _keptCount);
        return text;
    }

    /// <summary>A float as a label shows it: general notation, at most seven significant digits.</summary>
    public static string Number(float value) => value.ToString("G7", Invariant);

    public static string Number(double value) => value.ToString("G7", Invariant);

    public static string Number(int value)
    {
        // Counts, damage and prices change often and are mostly small: their texts are made once;
        // the others (a balance, a health gone below zero) are kept as composite texts are.
        if ((uint)value >= (uint)SmallNumbers.Length) return Kept("{0}", value);
        return SmallNumbers[value] ??= value.ToString(Invariant);
    }

    static readonly string?[] SmallNumbers = new string?[1024];

    /// <summary>Rounds to the nearest integer, halves to the even neighbour, saturating at the integer range.</summary>
    public static int RoundToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        double r = System.Math.Round((double)value, MidpointRounding.ToEven);
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }

    /// <summary>Floor towards minus infinity, saturating at the integer range.</summary>
    public static int FloorToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        double r = System.Math.Floor((double)value);
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }

    static readonly JsonSerializerOptions LogJson = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new VectorJsonConverter() },
    };

    /// <summary>A value as JSON text for the log: its public fields and properties.</summary>
    public static string ToJson(object? value)
    {
        try
        {
            return JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), LogJson);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            return Apply("\"{0}\"", value);
        }
    }

    sealed class FloatFormatter : IFormatProvider, ICustomFormatter
    {
        public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : Invariant.GetFormat(formatType);

        public string Format(string? format, object? arg, IFormatProvider? formatProvider)
        {
            if (string.IsNullOrEmpty(format))
            {
                if (arg is float f) return f.ToString("G7", Invariant);
                if (arg is double d) return d.ToString("G7", Invariant);
            }
            return arg switch
            {
                null => string.Empty,
                IFormattable fm => fm.ToString(format, Invariant),
                _ => arg.ToString() ?? string.Empty,
            };
        }
    }

    sealed class VectorJsonConverter : System.Text.Json.Serialization.JsonConverter<System.Numerics.Vector3>
    {
        public override System.Numerics.Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => throw new NotSupportedException();

        public override void Write(Utf8JsonWriter writer, System.Numerics.Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }
}
