/*
 * Implements the partial hook through which EngineTypes adds NavAgent to a registry.
 */
using AmmoRush.Engine.Navigation;

namespace AmmoRush.Engine.Files;

public static partial class EngineTypes
{
    static partial void RegisterNavigation(TypeRegistry r) => r.Register<NavAgent>();
}
