using AmmoRush.Engine.Files;

namespace AmmoRush.Game.Character;

/// <summary>The character, its models, stats, finish and bullet: the types of this folder that scene and asset files may name.</summary>
public static class CharacterRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<Player>();
        r.Register<CharacterModel>();
        r.Register<PlayerStats>();
        r.Register<Finish>();
        r.Register<Bullet>();
        r.Register<MuzzleFlash>();
    }
}
