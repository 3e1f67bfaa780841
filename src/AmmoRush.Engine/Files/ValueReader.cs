/*
 * Turns a JSON value into a boxed value of a requested C# type. TryRead is the entry for whole
 * fields: it classifies the type and hands over to the reader for that kind, and sequences come
 * back to it for each element. Numbers pass through layers, with the JSON kind checked first, then
 * the C# type's range, then the registry's limit where it applies. The only state is the file
 * context and the error list, both fixed at construction. Every failing reader leaves a line in
 * that list or passes the list to the lookup that failed, so callers just return false.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>
/// Reads one JSON value as a value of a field's C# type: numbers (range-checked), flags, texts,
/// enum names, vectors, rotations as Euler degrees, colours, layer masks, lists and arrays,
/// records, and references to objects, nodes, components, templates and data assets.
/// Each failure is reported at the value's JSON path and returns false.
/// </summary>
internal sealed partial class ValueReader
{
    /// <summary>
    /// Decimal holds every long and ulong exactly, which double does not, so one comparison serves
    /// all eight types. The table also decides which types TryReadPlain treats as integers.
    /// </summary>
    static readonly Dictionary<Type, (decimal Min, decimal Max)> IntegerRanges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    readonly FileContext _context;
    /// <summary>
    /// Used throughout in place of the context's own list, and handed to the context, library and
    /// field reader calls, so a reader made with a scratch list keeps its failures out of the
    /// file's lines.
    /// </summary>
    readonly FileErrors _errors;

    /// <param name="context">The file being read.</param>
    /// <param name="errors">Where failures go: the file's own lines, or a scratch list while trying overloads.</param>
    public ValueReader(FileContext context, FileErrors errors)
    {
        _context = context;
        _errors = errors;
    }

    /// <summary>Reads <paramref name="json"/> as a <paramref name="type"/>; false (reported) when it does not fit.</summary>
    public bool TryRead(JsonElement json, Type type, string path, out object? value)
    {
        value = null;
        // The kind is nullable: a type that fits no category falls to the default case and is
        // reported there. The element type is set for lists and arrays, the only cases that use
        // it.
        var kind = AuthoredFields.Classify(type, out var elementType, out _);
        switch (kind)
        {
            case FieldKind.Plain:
                return TryReadPlain(json, type, path, out value);
            case FieldKind.ObjectRef:
            case FieldKind.NodeRef:
            case FieldKind.ComponentRef:
                return TryReadReference(json, type, kind.Value, path, out value);
            case FieldKind.Asset:
                return TryReadAsset(json, type, path, out value);
            case FieldKind.List:
            case FieldKind.Array:
                return TryReadSequence(json, type, elementType!, kind.Value, path, out value);
            case FieldKind.Record:
                return TryReadRecord(json, type, path, out value);
            case FieldKind.Event:
                _errors.Add(path, "a SceneEvent takes no value: its calls go in \"bindings\"");
                return false;
            default:
                _errors.Add(path, $"values of type {TypeNames.Of(type)} cannot be read from a file");
                return false;
        }
    }

    /// <summary>
    /// Reports a value of the wrong JSON kind or form. It returns false each time so that a reader
    /// can report and leave in one statement.
    /// </summary>
    bool Fail(string path, string expected, JsonElement found)
    {
        _errors.Add(path, $"expected {expected}, found {JsonText.Describe(found)}");
        return false;
    }

    /// <summary>
    /// Tests for exact types, one after the other. JSON null fits none of them, not even a string.
    /// On false the value may already be set, as when an integer fits its type but breaks the
    /// limit, so it must be ignored.
    /// </summary>
    bool TryReadPlain(JsonElement json, Type type, string path, out object? value)
    {
        value = null;
        if (type == typeof(bool))
        {
            if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(path, "true or false", json);
            value = json.GetBoolean();
            return true;
        }
        if (type == typeof(string))
        {
            if (json.ValueKind != JsonValueKind.String) return Fail(path, "a string", json);
            value = json.GetString();
            return true;
        }
        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a symbol stored as a surrogate pair, such as most
            // emoji, has length 2 and is refused.
            if (json.ValueKind != JsonValueKind.String || json.GetString()!.Length != 1) return Fail(path, "a string of one character", json);
            value = json.GetString()![0];
            return true;
        }
        if (type.IsEnum) return TryReadEnum(json, type, path, out value);
        // The type's range comes first, then the registry's limit: with a limit of 1000, a value
        // of 5000 fits an int but is still refused.
        if (IntegerRanges.TryGetValue(type, out var range))
            return TryReadInteger(json, type, range, path, out value) && WithinLimit(json, path);
        if (type == typeof(float))
        {
            if (!TryReadFloat(json, path, out float f)) return false;
            value = f;
            return true;
        }
        if (type == typeof(double))
        {
            if (!TryReadDouble(json, path, out double d)) return false;
            value = d;
            return true;
        }
        if (type == typeof(decimal))
        {
            if (json.ValueKind != JsonValueKind.Number) return Fail(path, "a number", json);
            // A JSON number can be larger than decimal holds; that is a range error and not a
            // wrong kind of value.
            if (!json.TryGetDecimal(out decimal m)) return OutOfRange(path, json, type);
            value = m;
            return WithinLimit(json, path);
        }
        if (type == typeof(Vector2)) return TryReadVector(json, 2, path, out value);
        if (type == typeof(Vector3)) return TryReadVector(json, 3, path, out value);
        if (type == typeof(Vector4)) return TryReadVector(json, 4, path, out value);
        if (type == typeof(Quaternion))
        {
            // A rotation is written as three angles, so the four components of a quaternion are
            // refused by the count.
            if (!TryReadFloats(json, 3, 3, "an array of 3 numbers (Euler degrees x, y, z)", path, out var e)) return false;
            value = Rotations.FromEuler(e[0], e[1], e[2]);
            return true;
        }
        if (type == typeof(Colour)) return TryReadColour(json, path, out value);
        if (type == typeof(LayerMask)) return TryReadLayerMask(json, path, out value);
        // Reached by a type that is classed as plain but has no reader above.
        _errors.Add(path, $"values of type {TypeNames.Of(type)} cannot be read from a file");
        return false;
    }

    /// <summary>
    /// The bounds are optional: integers show them, as in "out of range for byte (0..255)", while
    /// float, double and decimal name only the type.
    /// </summary>
    bool OutOfRange(string path, JsonElement json, Type type, string? bounds = null, string? shownAs = null)
    {
        _errors.Add(path, $"{JsonText.Describe(json)} is out of range for {shownAs ?? TypeNames.Of(type)}{(bounds is null ? "" : $" ({bounds})")}");
        return false;
    }

    /// <param name="shownAs">The type's name in a range error, when it differs from <paramref name="type"/>.</param>
    bool TryReadInteger(JsonElement json, Type type, (decimal Min, decimal Max) range, string path, out object? value, string? shownAs = null)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Number) return Fail(path, "an integer", json);
        var raw = json.GetRawText();
        // Looks at the literal as written, so 1.0 and 1e3 are refused although both are whole
        // numbers.
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0) return Fail(path, "an integer", json);
        var bounds = $"{range.Min.ToString(CultureInfo.InvariantCulture)}..{range.Max.ToString(CultureInfo.InvariantCulture)}";
        // A literal too large even for decimal fails TryGetDecimal and gets the same range error
        // as one just past the bounds.
        if (!json.TryGetDecimal(out decimal d) || d < range.Min || d > range.Max) return OutOfRange(path, json, type, bounds, shownAs);
        // Cannot overflow or round, since d is whole and within the range; the caller must pass a
        // range that fits the type. The box holds exactly this type, which the unboxing casts in
        // TryReadInt and TryReadLayerMask depend on.
        value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Reads a whole number within [<paramref name="min"/>, <paramref name="max"/>], naming <paramref name="what"/> when outside.</summary>
    public bool TryReadInt(JsonElement json, string path, int min, int max, string what, out int value)
    {
        value = 0;
        // Checks against the full int range first, so a number too big for int gets the type's
        // message. A layer of 40 passes this step and then fails as "layer 40 is out of range
        // (0..31)".
        if (!TryReadInteger(json, typeof(int), IntegerRanges[typeof(int)], path, out var boxed)) return false;
        value = (int)boxed!;
        if (value >= min && value <= max) return true;
        _errors.Add(path, $"{what} {value} is out of range ({min}..{max})");
        return false;
    }

    bool TryReadDouble(JsonElement json, string path, out double value)
    {
        value = 0;
        if (json.ValueKind != JsonValueKind.Number) return Fail(path, "a number", json);
        // Only an infinite result fails here: the literal is beyond what a double holds.
        if (!json.TryGetDouble(out value) || !double.IsFinite(value)) return OutOfRange(path, json, typeof(double));
        return WithinLimit(json, path);
    }

    /// <summary>False (reported) when a number lies beyond the registry's limit for every authored number.</summary>
    bool WithinLimit(JsonElement json, string path)
    {
        // The limit is inclusive and works on the magnitude: with a limit of 1000, both 1000 and
        // -1000 pass. With no limit set, every number passes.
        if (_context.Registry.NumberLimit is not { } limit || !json.TryGetDouble(out double d) || System.Math.Abs(d) <= limit) return true;
        var shown = AuthoredRangeAttribute.Shown(limit);
        _errors.Add(path, $"{JsonText.Describe(json)} is out of range (-{shown}..{shown}, the bound of every authored number)");
        return false;
    }

    /// <summary>
    /// False (reported at each number's path) when <paramref name="json"/> is a number outside
    /// <paramref name="range"/>, or an array holding one; other values are left to their reader.
    /// </summary>
    public bool WithinRange(JsonElement json, AuthoredRangeAttribute range, string path)
    {
        // Checks without converting, so it works on the raw JSON whatever the field's type. Arrays
        // are walked recursively, and in [[1, 2], [30]] with a range of 0..10 the 30 is reported
        // at its own nested index.
        if (json.ValueKind == JsonValueKind.Number)
        {
            if (!json.TryGetDouble(out double d) || range.Contains(d)) return true;
            _errors.Add(path, $"{JsonText.Describe(json)} is out of range ({range})");
            return false;
        }
        if (json.ValueKind != JsonValueKind.Array) return true;
        bool ok = true;
        int i = 0;
        foreach (var item in json.EnumerateArray()) ok &= WithinRange(item, range, JsonText.Index(path, i++));
        return ok;
    }

    bool TryReadFloat(JsonElement json, string path, out float value)
    {
        value = 0;
        if (!TryReadDouble(json, path, out double d)) return false;
        // Casting a double beyond float's range would give infinity, so a literal such as 1e39 has
        // to be stopped before the cast.
        if (System.Math.Abs(d) > float.MaxValue) return OutOfRange(path, json, typeof(float));
        value = (float)d;
        return true;
    }

    /// <summary>
    /// Reads an array whose length lies between the two counts, both included. A wrong length is
    /// one error for the whole array and its items are not read; otherwise each item is tried, so
    /// several bad numbers are reported together.
    /// </summary>
    bool TryReadFloats(JsonElement json, int minCount, int maxCount, string expected, string path, out float[] values)
    {
        values = Array.Empty<float>();
        if (json.ValueKind != JsonValueKind.Array) return Fail(path, expected, json);
        int count = json.GetArrayLength();
        if (count < minCount || count > maxCount)
        {
            _errors.Add(path, $"expected {expected}, found {count} item{(count == 1 ? "" : "s")}");
            return false;
        }
        values = new float[count];
        int i = 0;
        bool ok = true;
        foreach (var item in json.EnumerateArray())
        {
            ok &= TryReadFloat(item, JsonText.Index(path, i), out values[i]);
            i++;
        }
        return ok;
    }

    bool TryReadVector(JsonElement json, int size, string path, out object? value)
    {
        value = null;
        if (!TryReadFloats(json, size, size, $"an array of {size} numbers", path, out var v)) return false;
        // The cast makes object the type of the switch, so each vector is boxed as its own type.
        // Sizes other than 2 and 3 are taken as 4.
        value = size switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v[2]),
            _ => (object)new Vector4(v[0], v[1], v[2], v[3]),
        };
        return true;
    }

    /// <summary>
    /// Since the text must equal one declared name, a comma-joined list of flags, which Enum.Parse
    /// would accept, is refused as well. The error lists the names that are allowed.
    /// </summary>
    bool TryReadEnum(JsonElement json, Type type, string path, out object? value)
    {
        value = null;
        var names = Enum.GetNames(type);
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // Exact names only: the parser would also take numbers and other casings.
            if (Array.IndexOf(names, text) >= 0)
            {
                value = Enum.Parse(type, text);
                return true;
            }
        }
        _errors.Add(path, $"expected a {TypeNames.Of(type)} (one of {string.Join(", ", names)}), found {JsonText.Describe(json)}");
        return false;
    }

    bool TryReadColour(JsonElement json, string path, out object? value)
    {
        value = null;
        const string expected = "a colour (\"#RRGGBB\", \"#RRGGBBAA\", or [r, g, b] or [r, g, b, a] in 0..1)";
        if (json.ValueKind == JsonValueKind.String)
        {
            if (!Colour.TryParseHex(json.GetString()!, out var parsed)) return Fail(path, expected, json);
            value = parsed;
            return true;
        }
        if (!TryReadFloats(json, 3, 4, expected, path, out var c)) return false;
        for (int i = 0; i < c.Length; i++)
        {
            // Only the array form needs this check, and it stops at the first bad channel: [1,
            // 0.5, 2] is reported at index 2.
            if (c[i] is < 0f or > 1f)
            {
                _errors.Add(JsonText.Index(path, i), $"colour channel {c[i].ToString(CultureInfo.InvariantCulture)} is out of range (0..1)");
                return false;
            }
        }
        // Three channels give an opaque colour, with alpha set to 1.
        value = new Colour(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        return true;
    }

    bool TryReadLayerMask(JsonElement json, string path, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Number)
        {
            // A bit mask may be written signed (-1 for every layer) or unsigned (4294967295).
            if (!TryReadInteger(json, typeof(long), (int.MinValue, uint.MaxValue), path, out var bits, shownAs: "a layer mask")) return false;
            // Goes through long because the accepted range spans both int and uint. The unchecked
            // cast keeps the low 32 bits, so 4294967295 and -1 give the same mask.
            value = new LayerMask(unchecked((int)(long)bits!));
            return true;
        }
        if (json.ValueKind != JsonValueKind.Array) return Fail(path, "a layer mask (an integer bit mask, or an array of layers 0..31)", json);
        int mask = 0, i = 0;
        bool ok = true;
        foreach (var item in json.EnumerateArray())
        {
            // Each layer sets its own bit, so [0, 3] gives 1 | 8 = 9, a repeated layer changes
            // nothing and an empty array gives 0. Layer 31 sets the sign bit, which makes the int
            // negative but is still a valid mask.
            if (TryReadInt(item, JsonText.Index(path, i), 0, 31, "layer", out int layer)) mask |= 1 << layer;
            else ok = false;
            i++;
        }
        // A mask is made only when every layer was read, so a bad entry cannot yield a mask that
        // silently lacks a layer.
        if (ok) value = new LayerMask(mask);
        return ok;
    }
}
