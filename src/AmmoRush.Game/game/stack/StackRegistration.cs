using AmmoRush.Engine.Files;

namespace AmmoRush.Game.Stack;

/// <summary>The ammunition stack and its bullets: the types of this folder that scene and asset files may name.</summary>
public static class StackRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<StackCreator>();
        r.Register<StackableBullet>();
        r.Register<StackWobble>();
    }
}
