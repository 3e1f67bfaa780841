using System.Text;
using System.Text.Json;

namespace AmmoRush.Engine.Files;

/// <summary>
/// Text helpers for error lines: JSON paths ("$.objects[2].fields._moveSpeed"), short
/// descriptions of found values, and quoting that keeps any authored text on one line.
/// </summary>
internal static class JsonText
{
    const int MaxShown = 60;

    public const string RootPath = "$";

    /// <summary>The path of a key below <paramref name="parent"/>: ".key", or "['odd key']" when it is no identifier.</summary>
    public static string Key(string parent, string key) =>
        IsIdentifier(key) ? parent + "." + key : parent + "['" + Escape(key, '\'') + "']";

    public static string Index(string parent, int index) => parent + "[" + index + "]";

    static bool IsIdentifier(string key)
    {
        if (key.Length == 0 || char.IsAsciiDigit(key[0])) return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>Authored text in double quotes, with quotes, backslashes and control characters escaped and long text cut.</summary>
    public static string Quote(string text)
    {
        var shown = text.Length > MaxShown ? text[..MaxShown] + "…" : text;
        return "\"" + Escape(shown, '"') + "\"";
    }

    static string Escape(string text, char quote)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c == quote || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>What a value is, for "found ..." in a message: the value itself when short, else its kind.</summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => Quote(value.GetString() ?? string.Empty),
        _ => Shorten(value.GetRawText()),
    };

    static string Shorten(string raw) => raw.Length > MaxShown ? raw[..MaxShown] + "…" : raw;
}
