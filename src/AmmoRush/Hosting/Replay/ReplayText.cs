using System.Globalization;
using System.Text;

namespace AmmoRush.Hosting.Replay;

/// <summary>Quoting and number forms shared by the replay writer and reader.</summary>
internal static class ReplayText
{
    public const string Magic = "ammorush-replay";
    /// <summary>The version written. Version 1 files (no pause, no typed text) read as runs with neither.</summary>
    public const int Version = 2;
    public const int OldestVersion = 1;

    public static string Float(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A text in double quotes with \\, \" and \n escaped, so that it stays on one line.</summary>
    public static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// Typed text as one token: \\ for a backslash, \s for a space, \b for Backspace, and
    /// \uXXXX for any other control, space or surrogate character, so that the line splits on spaces alone.
    /// </summary>
    public static string EscapeTyped(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case ' ': sb.Append("\\s"); break;
                case '\b': sb.Append("\\b"); break;
                default:
                    if (char.IsControl(c) || char.IsWhiteSpace(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    public static bool TryUnescapeTyped(string token, out string text)
    {
        text = string.Empty;
        var sb = new StringBuilder(token.Length);
        for (int i = 0; i < token.Length; i++)
        {
            char c = token[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= token.Length) return false;
            switch (token[i])
            {
                case '\\': sb.Append('\\'); break;
                case 's': sb.Append(' '); break;
                case 'b': sb.Append('\b'); break;
                case 'u':
                    if (i + 4 >= token.Length) return false;
                    if (!int.TryParse(token.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)) return false;
                    sb.Append((char)code);
                    i += 4;
                    break;
                default: return false;
            }
        }
        text = sb.ToString();
        return text.Length > 0;
    }

    public static bool TryUnquote(string text, out string value)
    {
        value = string.Empty;
        if (text.Length < 2 || text[0] != '"' || text[^1] != '"') return false;
        var sb = new StringBuilder(text.Length);
        for (int i = 1; i < text.Length - 1; i++)
        {
            char c = text[i];
            if (c == '"') return false;
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= text.Length - 1) return false;
            switch (text[i])
            {
                case '\\': sb.Append('\\'); break;
                case '"': sb.Append('"'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                default: return false;
            }
        }
        value = sb.ToString();
        return true;
    }
}
