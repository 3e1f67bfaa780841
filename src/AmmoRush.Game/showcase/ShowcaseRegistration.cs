using AmmoRush.Engine.Files;

namespace AmmoRush.Showcase;

/// <summary>The helpers of the showcase scenes: the types of this folder that scene and asset files may name.</summary>
public static class ShowcaseRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<ShowcaseStart>();
        r.Register<ClickReport>();
        r.Register<PathWalker>();
        r.Register<PathEventsReport>();
        r.Register<StatusRunner>();
    }
}
