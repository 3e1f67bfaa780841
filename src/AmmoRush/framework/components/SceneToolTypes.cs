using AmmoRush.Engine.Files;
using AmmoRush.Framework.Components;
using AmmoRush.Showcase;

namespace AmmoRush;

// The framework's ragdoll, click, inspection, path-event, clean-up and status pieces that scene
// and asset files may name, and the helpers of the scenes that show them.
public static partial class GameTypes
{
    static partial void RegisterSceneTools(TypeRegistry r)
    {
        r.Register<RagdollHandler>();
        r.Register<Clickable>();
        r.Register<ClickDetector>();
        r.Register<Item3DInspector>();
        r.Register<NavMeshAgentPathEvents>();
        r.Register<SceneCleanup>();
        r.Register<FoceJumpStatus>();
        r.Register<FreezeStatus>();
        r.Register<SlowStatus>();
        r.Register<SpeedStatus>();
        r.Register<TriggerStatusGiver>();
        r.Register<CommonClasses>();

        r.Register<ShowcaseStart>();
        r.Register<ClickReport>();
        r.Register<PathWalker>();
        r.Register<PathEventsReport>();
        r.Register<StatusRunner>();
    }
}
