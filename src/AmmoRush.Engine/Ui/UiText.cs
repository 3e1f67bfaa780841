using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

/// <summary>A plain text with the platform's default look, for simple read-outs.</summary>
public class UiText : Component
{
    [Authored] public string Text = string.Empty;
}
