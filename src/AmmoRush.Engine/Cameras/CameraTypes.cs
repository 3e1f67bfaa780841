/*
 * Adds the camera types to a type registry.
 */
using AmmoRush.Engine.Cameras;

namespace AmmoRush.Engine.Files;

public static partial class EngineTypes
{
    /// <summary>
    /// Without this body, calls to it compile away silently.
    /// </summary>
    static partial void RegisterCameras(TypeRegistry r) =>
        r.Register<Camera>()
         .Register<VirtualCamera>()
         .Register<NoiseProfile>();
}
