/*
 * Adds the material and the two renderers to the registry for lookup by name.
 */
using AmmoRush.Engine.Rendering;

namespace AmmoRush.Engine.Files;

public static partial class EngineTypes
{
    static partial void RegisterRendering(TypeRegistry r)
    {
        r.Register<Material>();
        r.Register<MeshRenderer>();
        r.Register<SpriteRenderer>();
    }
}
