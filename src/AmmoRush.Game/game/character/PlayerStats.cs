using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;
using AmmoRush.Game.Stack;

namespace AmmoRush.Game.Character;

/// <summary>The character's authored layer masks and ranges.</summary>
public sealed class PlayerStats : DataAsset
{
    /// <summary>The length of both aiming rays.</summary>
    [Authored] public float TowerDetectionRange = 30f;
    [Authored] public LayerMask TowerLayer;
    [Authored] public LayerMask ObstacleLayer;
    [Authored] public LayerMask HitBlockerLayer;
    [Authored] public LayerMask PickupLayer;
    [Authored] public LayerMask MoneyPickupLayer;
    [Authored] public LayerMask DamagePickupLayer;
    [Authored] public LayerMask FireRatePickupLayer;
    [Authored] public LayerMask FireRangePickupLayer;
    [Authored] public LayerMask FinishLayer;
    [Authored] public LayerMask EnemyLayer;
    [Authored] public LayerMask FiringLayer;
    /// <summary>The size of the stack shown during the warm-up.</summary>
    [Authored][AuthoredRange(0, StackCreator.MaxItems)] public int DefaultBulletCount = 5;
}
