using AmmoRush.Engine.Files;

namespace AmmoRush.Engine.Rendering;

/// <summary>Materials and renderers: the types of this folder that scene and asset files may name.</summary>
public static class RenderingRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<Material>();
        r.Register<MeshRenderer>();
        r.Register<SpriteRenderer>();
        r.Register<WorldEnvironment>();
    }
}
