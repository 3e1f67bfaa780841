using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

/// <summary>A text label, on a screen canvas or placed in the world in the plane of its node.</summary>
public class TextLabel : Component
{
    [Authored] public string Text = string.Empty;
    [Authored] public Colour Colour = Colour.White;

    /// <summary>Letter height: reference pixels on an overlay canvas, world units on a world canvas.</summary>
    [AuthoredRange(0, 1000)]
    [Authored] public float FontSize = 48f;

    [Authored] public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>
    /// On a world canvas, the width in world units beyond which a line breaks at its last space,
    /// so that a caption can be drawn larger than one line of it would fit; 0 never breaks. A
    /// label on an overlay canvas breaks at its rectangle's width and ignores this.
    /// </summary>
    [AuthoredRange(0, 1000)]
    [Authored] public float WrapWidth;

    /// <summary>The label's alpha, the colour's fourth channel.</summary>
    public float Alpha
    {
        get => Colour.A;
        set => Colour = Colour.WithAlpha(value);
    }
}
