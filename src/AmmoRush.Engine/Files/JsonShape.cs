using System.Text.Json;

namespace AmmoRush.Engine.Files;

/// <summary>
/// Parsing a file's bytes and checking the shape of its objects: the keys an entry may have
/// (a typo is an error, not a silently ignored key), repeated keys, and the kinds of the keyed values.
/// </summary>
internal static class JsonShape
{
    static readonly JsonDocumentOptions Options = new() { MaxDepth = 256 };

    /// <summary>Parses <paramref name="bytes"/>; null, with the line and column in the error, when it is no valid JSON.</summary>
    public static JsonDocument? Parse(byte[] bytes, FileErrors errors)
    {
        var memory = new ReadOnlyMemory<byte>(bytes);
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) memory = memory[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(memory, Options);
        }
        catch (JsonException e)
        {
            var message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
            message = message.ReplaceLineEndings(" ");
            errors.Add(JsonText.RootPath, $"invalid JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {message}");
            return null;
        }
        if (CheckText(memory.Span, errors)) return document;
        document.Dispose();
        return null;
    }

    /// <summary>
    /// The parser checks the structure only; a string or key with bytes that are no UTF-8, or
    /// with an escaped half of a surrogate pair, fails later when it is read. Every such text is
    /// reported here at its JSON path, so that no reading of the document meets one.
    /// </summary>
    static bool CheckText(ReadOnlySpan<byte> json, FileErrors errors)
    {
        const int MaxReported = 10;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = Options.MaxDepth });
        // The path of the value being read: a key or an index per open object or array.
        var parents = new List<(string Path, bool IsArray, int Next)>();
        string? key = null;
        bool keyValid = true;
        int bad = 0;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                var keyProblem = TextProblem(ref reader, out key);
                keyValid = keyProblem is null;
                if (!keyValid && bad++ < MaxReported) errors.Add(parents[^1].Path, keyProblem + " in a key");
                continue;
            }
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                parents.RemoveAt(parents.Count - 1);
                continue;
            }
            string path = ValuePath(parents, key, keyValid);
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                parents.Add((path, reader.TokenType == JsonTokenType.StartArray, 0));
            else if (reader.TokenType == JsonTokenType.String && TextProblem(ref reader, out _) is { } problem && bad++ < MaxReported)
                errors.Add(path, problem);
        }
        return bad == 0;
    }

    /// <summary>The path of the value that comes next, moving its array's index on.</summary>
    static string ValuePath(List<(string Path, bool IsArray, int Next)> parents, string? key, bool keyValid)
    {
        if (parents.Count == 0) return JsonText.RootPath;
        var (parent, isArray, next) = parents[^1];
        if (!isArray) return keyValid && key is not null ? JsonText.Key(parent, key) : parent;
        parents[^1] = (parent, true, next + 1);
        return JsonText.Index(parent, next);
    }

    /// <summary>Null when the string or key under the reader is sound text, with the key's text; otherwise what is wrong.</summary>
    static string? TextProblem(ref Utf8JsonReader reader, out string? text)
    {
        text = null;
        // The file is read whole, so the value is always one span.
        if (!System.Text.Unicode.Utf8.IsValid(reader.ValueSpan)) return "invalid UTF-8";
        if (!reader.ValueIsEscaped && reader.TokenType == JsonTokenType.String) return null;
        try
        {
            text = reader.GetString();
            return null;
        }
        catch (InvalidOperationException)
        {
            // Sound bytes that still do not read: an escape of half a surrogate pair ("\ud800").
            return "invalid text: an escaped unpaired surrogate";
        }
    }

    /// <summary>
    /// True when <paramref name="value"/> is an object whose keys are all in <paramref name="allowed"/>,
    /// each once. Reports what is wrong otherwise; an object with bad keys still returns true
    /// after the report, so that its good parts are checked too.
    /// </summary>
    public static bool CheckObject(JsonElement value, string path, FileErrors errors, string what, params string[] allowed)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            errors.Add(path, $"expected {what} (an object), found {JsonText.Describe(value)}");
            return false;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in value.EnumerateObject())
        {
            if (!seen.Add(p.Name)) errors.Add(JsonText.Key(path, p.Name), $"key {JsonText.Quote(p.Name)} appears twice");
            else if (Array.IndexOf(allowed, p.Name) < 0)
                errors.Add(JsonText.Key(path, p.Name), $"unknown key {JsonText.Quote(p.Name)} in {what} (expected one of {string.Join(", ", allowed)})");
        }
        return true;
    }

    /// <summary>The properties of an object in file order, reporting keys that appear twice and skipping their repeats.</summary>
    public static List<JsonProperty> UniqueProperties(JsonElement obj, string path, FileErrors errors)
    {
        var list = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (seen.Add(p.Name)) list.Add(p);
            else errors.Add(JsonText.Key(path, p.Name), $"key {JsonText.Quote(p.Name)} appears twice");
        }
        return list;
    }

    /// <summary>Reads an optional string key; false (reported) when present but not a string.</summary>
    public static bool TryGetString(JsonElement obj, string key, string path, FileErrors errors, out string? value)
    {
        value = null;
        if (!obj.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind == JsonValueKind.String)
        {
            value = v.GetString();
            return true;
        }
        errors.Add(JsonText.Key(path, key), $"expected a string, found {JsonText.Describe(v)}");
        return false;
    }

    /// <summary>Reads a string key that must be there; null (reported) when it is missing or no string.</summary>
    public static string? RequireString(JsonElement obj, string key, string path, FileErrors errors)
    {
        if (!obj.TryGetProperty(key, out _))
        {
            errors.Add(path, $"missing {JsonText.Quote(key)}");
            return null;
        }
        return TryGetString(obj, key, path, errors, out var value) ? value : null;
    }

    /// <summary>Reads an optional flag; false (reported) when present but not true or false.</summary>
    public static bool TryGetBool(JsonElement obj, string key, string path, FileErrors errors, out bool? value)
    {
        value = null;
        if (!obj.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = v.GetBoolean();
            return true;
        }
        errors.Add(JsonText.Key(path, key), $"expected true or false, found {JsonText.Describe(v)}");
        return false;
    }

    /// <summary>Reads an optional array key; false (reported) when present but not an array.</summary>
    public static bool TryGetArray(JsonElement obj, string key, string path, FileErrors errors, out JsonElement? value)
    {
        value = null;
        if (!obj.TryGetProperty(key, out var v)) return true;
        if (v.ValueKind == JsonValueKind.Array)
        {
            value = v;
            return true;
        }
        errors.Add(JsonText.Key(path, key), $"expected an array, found {JsonText.Describe(v)}");
        return false;
    }

    /// <summary>Checks the "format" key of a file's top object.</summary>
    public static void CheckFormat(JsonElement top, FileErrors errors, int supported)
    {
        if (!top.TryGetProperty("format", out var v))
        {
            errors.Add(JsonText.RootPath, $"missing \"format\" (this build reads format {supported})");
            return;
        }
        var path = JsonText.Key(JsonText.RootPath, "format");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int format))
            errors.Add(path, $"expected a format number, found {JsonText.Describe(v)}");
        else if (format != supported)
            errors.Add(path, $"unsupported format {format} (this build reads format {supported})");
    }
}
