using AmmoRush.Engine.Files;
using AmmoRush.Framework.Components;

namespace AmmoRush;

// The framework's scene components that scene files may name.
public static partial class GameTypes
{
    static partial void RegisterComponents(TypeRegistry r)
    {
        r.Register<StateRequestTrigger>();
    }
}
