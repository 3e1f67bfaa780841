using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>Marks its object as one that <see cref="ClickDetector"/> reports when a click ray hits the object itself.</summary>
public class Clickable : Component
{
}
