using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Game;

/// <summary>The character's authored layer masks and ranges.</summary>
public sealed class PlayerStats : DataAsset
{
    /// <summary>The length of both aiming rays.</summary>
    public float TowerDetectionRange = 30f;
    public LayerMask TowerLayer;
    public LayerMask ObstacleLayer;
    public LayerMask HitBlockerLayer;
    public LayerMask PickupLayer;
    public LayerMask MoneyPickupLayer;
    public LayerMask DamagePickupLayer;
    public LayerMask FireRatePickupLayer;
    public LayerMask FireRangePickupLayer;
    public LayerMask FinishLayer;
    public LayerMask EnemyLayer;
    public LayerMask FiringLayer;
    /// <summary>The size of the stack shown during the warm-up.</summary>
    [AuthoredRange(0, StackCreator.MaxItems)]
    public int DefaultBulletCount = 5;
}
