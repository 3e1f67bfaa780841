using AmmoRush.Engine.Files;

namespace AmmoRush.Game.Targets;

/// <summary>The tower of numbered blocks and the boss: the types of this folder that scene and asset files may name.</summary>
public static class TargetRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<Tower>();
        r.Register<TowerPart>();
        r.Register<Enemy>();
        r.Register<HitReaction>();
        r.Register<Barricade>();
        r.Register<ObstacleWarning>();
    }
}
