using AmmoRush.Engine.Ui;

namespace AmmoRush.Platform.Raylib.Text;

/// <summary>One line of a laid-out text: a range of the string and its width at the drawn size.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks a text into lines at '\n' and, given a width, at spaces so each line fits (a word
/// longer than the width stands alone on its line). Reuses its list, so laying out a label each
/// frame allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    readonly List<TextLine> _lines = new();
    readonly SdfFont _font;

    public TextLayout(SdfFont font) => _font = font;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The height of one line at <paramref name="size"/>.</summary>
    public static float LineHeight(float size) => size * 1.15f;

    /// <summary>The widest line after the last <see cref="Layout"/>.</summary>
    public float Width { get; private set; }

    public float Height(float size) => _lines.Count == 0 ? 0f : LineHeight(size) * (_lines.Count - 1) + size;

    /// <summary>Lays out <paramref name="text"/> at letter size <paramref name="size"/>; a <paramref name="maxWidth"/> of 0 or less never wraps.</summary>
    public void Layout(string text, float size, float maxWidth)
    {
        _lines.Clear();
        Width = 0f;
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return;
        float scale = size / SdfFont.BaseSize;
        int lineStart = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                Add(lineStart, i - lineStart, width);
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            float advance = _font.Get(CodepointAt(text, i)).Advance * scale;
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (maxWidth > 0f && width + advance > maxWidth && lastSpace > lineStart)
            {
                // Wrap at the last space: the word moves to the next line.
                Add(lineStart, lastSpace - lineStart, widthAtSpace);
                width -= widthAtSpace + _font.Get(' ').Advance * scale;
                lineStart = lastSpace + 1;
                lastSpace = -1;
            }
            width += advance;
        }
        Add(lineStart, text.Length - lineStart, width);
    }

    void Add(int start, int length, float width)
    {
        _lines.Add(new TextLine(start, length, width));
        if (width > Width) Width = width;
    }

    /// <summary>The x of a line's start within a box of <paramref name="boxWidth"/> for an alignment.</summary>
    public static float LineStart(TextAlignment alignment, float boxWidth, float lineWidth) => alignment switch
    {
        TextAlignment.Left => 0f,
        TextAlignment.Right => boxWidth - lineWidth,
        _ => (boxWidth - lineWidth) * 0.5f,
    };

    public static int CodepointAt(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) return char.ConvertToUtf32(c, text[i + 1]);
        return c;
    }
}
