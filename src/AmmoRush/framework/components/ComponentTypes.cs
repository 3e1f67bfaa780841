/*
 * Enters component types of the framework into the type registry it is handed, one generic call
 * per type, as one partial method of the shared GameTypes class. A component that scene files are
 * to name needs its own call here.
 */
using AmmoRush.Engine.Files;
using AmmoRush.Framework.Components;

namespace AmmoRush;

// The framework's scene components that scene files may name.
public static partial class GameTypes
{
    static partial void RegisterComponents(TypeRegistry r)
    {
        r.Register<StateRequestTrigger>();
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
