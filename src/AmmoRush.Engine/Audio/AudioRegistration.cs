using AmmoRush.Engine.Files;

namespace AmmoRush.Engine.Audio;

/// <summary>Audio clips and sources: the types of this folder that scene and asset files may name.</summary>
public static class AudioRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<AudioSource>();
    }
}
