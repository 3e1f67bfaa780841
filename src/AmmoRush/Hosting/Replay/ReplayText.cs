using System.Globalization;
using System.Text;

namespace AmmoRush.Hosting.Replay;

/// <summary>Quoting and number forms shared by the replay writer and reader.</summary>
internal static class ReplayText
{
    public const string Magic = "ammorush-replay";
    public const int Version = 1;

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
