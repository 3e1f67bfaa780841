using AmmoRush.Engine.Files;

namespace AmmoRush.Engine.Navigation;

/// <summary>Navigation agents: the types of this folder that scene and asset files may name.</summary>
public static class NavigationRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<NavAgent>();
    }
}
