using System.Globalization;
using System.Text;
using System.Text.Json;

namespace AmmoRush.Engine.Files;

/// <summary>
/// The layout of canonical content files: objects with one key per line in the order they are
/// added, arrays with one item per line unless marked inline (vectors, rotations, colours, layer
/// lists: <c>[0, 0.6, 0]</c>), empty objects and arrays as <c>{}</c> and <c>[]</c>, two spaces per
/// level, "\n" line ends and a final newline. Numbers are written in their shortest form that reads
/// back to the same value; text keeps every character but the ones JSON must escape.
/// </summary>
internal abstract class CanonicalJson
{
    public sealed class Obj : CanonicalJson
    {
        public List<(string Key, CanonicalJson Value)> Members { get; } = new();

        public Obj Add(string key, CanonicalJson value)
        {
            Members.Add((key, value));
            return this;
        }

        public int Count => Members.Count;
    }

    public sealed class Arr : CanonicalJson
    {
        public Arr(bool inline) => Inline = inline;
        public bool Inline { get; }
        public List<CanonicalJson> Items { get; } = new();

        public Arr Add(CanonicalJson item)
        {
            Items.Add(item);
            return this;
        }

        public int Count => Items.Count;
    }

    /// <summary>A value written as it stands: a number, true, false, null or an escaped string.</summary>
    public sealed class Literal : CanonicalJson
    {
        public Literal(string text) => Text = text;
        public string Text { get; }
    }

    public static readonly Literal True = new("true");
    public static readonly Literal False = new("false");
    public static readonly Literal Null = new("null");

    public static Literal Bool(bool value) => value ? True : False;

    public static Literal String(string text) => new(Quote(text));

    public static Literal Integer(long value) => new(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A float in the shortest text that reads back to it (the reader parses a double, then narrows).
    /// </summary>
    public static Literal Float(float value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        double read = double.Parse(text, CultureInfo.InvariantCulture);
        // The shortest text of the largest floats lies just beyond float.MaxValue, which the reader refuses.
        // The float's exact value as a double's shortest text always reads back to it.
        if ((float)read != value || System.Math.Abs(read) > float.MaxValue) text = ((double)value).ToString("R", CultureInfo.InvariantCulture);
        return new Literal(JsonNumber(text));
    }

    public static Literal Double(double value) => new(JsonNumber(value.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>.NET writes exponents as "E+20"; JSON takes that too, but a bare "E20" reads better and diffs the same everywhere.</summary>
    static string JsonNumber(string text) => text.Replace("E+", "E", StringComparison.Ordinal);

    /// <summary>A value copied from a file as it is, for values whose meaning depends on how they are written (a binding's argument).</summary>
    public static CanonicalJson Copy(JsonElement json)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new Obj();
                foreach (var p in json.EnumerateObject()) obj.Add(p.Name, Copy(p.Value));
                return obj;
            case JsonValueKind.Array:
                var arr = new Arr(inline: false);
                foreach (var item in json.EnumerateArray()) arr.Add(Copy(item));
                return arr;
            case JsonValueKind.String:
                return String(json.GetString()!);
            default:
                return new Literal(json.GetRawText());
        }
    }

    /// <summary>Text in double quotes with only what JSON requires escaped: quotes, backslashes and control characters.</summary>
    public static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ' || c == '\u007f' || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>The whole file: this value at the top, then a final newline.</summary>
    public string ToFileText()
    {
        var sb = new StringBuilder();
        Write(sb, 0);
        return sb.Append('\n').ToString();
    }

    void Write(StringBuilder sb, int depth)
    {
        switch (this)
        {
            case Literal literal:
                sb.Append(literal.Text);
                break;
            case Obj obj when obj.Count == 0:
                sb.Append("{}");
                break;
            case Obj obj:
                sb.Append("{\n");
                for (int i = 0; i < obj.Members.Count; i++)
                {
                    var (key, value) = obj.Members[i];
                    Indent(sb, depth + 1).Append(Quote(key)).Append(": ");
                    value.Write(sb, depth + 1);
                    sb.Append(i + 1 < obj.Members.Count ? ",\n" : "\n");
                }
                Indent(sb, depth).Append('}');
                break;
            case Arr arr when arr.Count == 0:
                sb.Append("[]");
                break;
            case Arr { Inline: true } arr:
                sb.Append('[');
                for (int i = 0; i < arr.Items.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    arr.Items[i].Write(sb, depth);
                }
                sb.Append(']');
                break;
            case Arr arr:
                sb.Append("[\n");
                for (int i = 0; i < arr.Items.Count; i++)
                {
                    Indent(sb, depth + 1);
                    arr.Items[i].Write(sb, depth + 1);
                    sb.Append(i + 1 < arr.Items.Count ? ",\n" : "\n");
                }
                Indent(sb, depth).Append(']');
                break;
        }
    }

    static StringBuilder Indent(StringBuilder sb, int depth) => sb.Append(' ', depth * 2);
}
