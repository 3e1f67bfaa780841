using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>An empty component: no fields and no behaviour. Scenes may carry it.</summary>
public class CommonClasses : Component
{
}
