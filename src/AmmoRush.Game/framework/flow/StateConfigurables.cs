using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Flow;

/// <summary>The authored entry of one state: objects to switch off and on, its panel and its timing.</summary>
public sealed class StateConfigurables
{
    [Authored] public GameState Type;
    [Authored] public List<SceneObject?> ObjectsToDisableList = new();
    [Authored] public List<SceneObject?> ObjectsToEnableList = new();
    [Authored] public StatePanel? Panel;

    /// <summary>
    /// For <see cref="GameState.Warmup"/>: seconds before the run starts by itself (-1: never).
    /// For <see cref="GameState.Fail"/> and <see cref="GameState.Win"/>: the delay before the panel shows.
    /// </summary>
    [Authored] public float PanelActivationTime;
}
