using AmmoRush.Engine.Files;
using AmmoRush.Game;

namespace AmmoRush;

// The targets the character shoots at: the tower of numbered blocks and the boss.
public static partial class GameTypes
{
    static partial void RegisterTargets(TypeRegistry r);

    static partial void RegisterTargets(TypeRegistry r)
    {
        r.Register<Tower>();
        r.Register<TowerPart>();
        r.Register<Enemy>();
    }
}
