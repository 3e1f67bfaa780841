namespace AmmoRush.Engine.Text;

/// <summary>
/// The label texts of the whole numbers from 0 up to a bound, made once (at a component's
/// creation), so that a label that counts shows each of them without allocating.
/// </summary>
public sealed class NumberTexts
{
    /// <summary>The most texts one set holds.</summary>
    public const int MaxCount = 10_000;

    readonly string[] _texts;

    /// <summary>Texts for 0 to <paramref name="highest"/> (at most <see cref="MaxCount"/> of them; none for a negative bound).</summary>
    public NumberTexts(int highest)
    {
        _texts = new string[System.Math.Clamp(highest + 1L, 0L, MaxCount)];
        for (int i = 0; i < _texts.Length; i++) _texts[i] = Format.Number(i);
    }

    /// <summary>The number of texts held.</summary>
    public int Count => _texts.Length;

    /// <summary><see cref="Format.Number(int)"/> of <paramref name="value"/>: one of the texts made, or a new one outside them.</summary>
    public string Of(int value) => value >= 0 && value < _texts.Length ? _texts[value] : Format.Number(value);
}
