namespace AmmoRush.Engine.Ui;

/// <summary>Where a label's lines sit across its width.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
