/*
 * Fills the level label once, on the first frame; later progress shows only after another
 * UpdateHUD call.
 */
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Flow;

/// <summary>Shows the player's level number ("Level : 7") from level progression.</summary>
public class HUD : Component
{
    [Authored] public LevelProgression? _levelProgression;
    [Authored] public TextLabel? _levelText;

    protected override void OnFirstFrame() => UpdateHUD();

    public void UpdateHUD()
    {
        if (!_levelProgression.Alive()) return;
        if (_levelText is null) return;
        // This counts advances, starting at 1, so it can exceed the highest level number.
        _levelText.Text = Format.Kept("Level : {0}", _levelProgression!.GetPlayerProgressionLevel());
    }
}
