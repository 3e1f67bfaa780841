using AmmoRush.Engine.Files;

namespace AmmoRush.Engine.Cameras;

/// <summary>Cameras, virtual cameras and noise profiles: the types of this folder that scene and asset files may name.</summary>
public static class CameraRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<Camera>();
        r.Register<VirtualCamera>();
        r.Register<NoiseProfile>();
    }
}
