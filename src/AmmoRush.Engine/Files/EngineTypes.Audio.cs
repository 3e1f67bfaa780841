using AmmoRush.Engine.Audio;

namespace AmmoRush.Engine.Files;

public static partial class EngineTypes
{
    // The clip asset itself is registered with the core types.
    static partial void RegisterAudio(TypeRegistry r) => r.Register<AudioSource>();
}
