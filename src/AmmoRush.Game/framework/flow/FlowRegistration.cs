using AmmoRush.Engine.Files;

namespace AmmoRush.Framework.Flow;

/// <summary>The state panels, the level progression and the HUD label: the types of this folder that scene and asset files may name.</summary>
public static class FlowRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<LevelProgressionData>();
        r.Register<LevelProgression>();
        r.Register<HUD>();
        r.Register<StateConfigurables>();
        r.Register<WarmupStatePanel>();
        r.Register<WinStatePanel>();
        r.Register<FailStatePanel>();
        r.Register<StatePanel>();
    }
}
