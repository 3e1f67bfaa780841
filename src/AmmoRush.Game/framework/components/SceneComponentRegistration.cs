using AmmoRush.Engine.Files;

namespace AmmoRush.Framework.Components;

/// <summary>The scene components: movers, activation, world widgets, relays, ragdoll, clicks, inspection, path events, clean-up and statuses: the types of this folder that scene and asset files may name.</summary>
public static class SceneComponentRegistration
{
    public static void Register(TypeRegistry r)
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
        r.Register<StateRequestTrigger>();
        r.Register<BallisticMotion>();
        r.Register<MinMaxFloat>();
        r.Register<FloatRange>();
        r.Register<PositionChanger>();
        r.Register<RotationChanger>();
        r.Register<ProgressionRange>();
        r.Register<ProgressionBasedActivator>();
        r.Register<ObjectRandomizer>();
        r.Register<BillboardUI>();
        r.Register<WorldCanvasCameraSet>();
        r.Register<InfoPopupText>();
        r.Register<GameTimer>();
        r.Register<StateEventRelay>();
        r.Register<TriggerEventRelay>();
    }
}
