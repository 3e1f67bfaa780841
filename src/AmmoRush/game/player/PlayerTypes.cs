using AmmoRush.Engine.Files;
using AmmoRush.Game;

namespace AmmoRush;

// The character, its models, stats, finish and bullet for scene files.
public static partial class GameTypes
{
    static partial void RegisterShooter(TypeRegistry r)
    {
        r.Register<Player>();
        r.Register<CharacterModel>();
        r.Register<PlayerStats>();
        r.Register<Finish>();
        r.Register<Bullet>();
    }
}
