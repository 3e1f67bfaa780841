namespace AmmoRush.Engine.Files;

/// <summary>Registers the engine's own components, data assets and records for scene files.</summary>
public static partial class EngineTypes
{
    public static TypeRegistry RegisterEngineTypes(this TypeRegistry registry)
    {
        RegisterCore(registry);
        RegisterUi(registry);
        RegisterRendering(registry);
        RegisterAudio(registry);
        RegisterPhysics(registry);
        RegisterTweening(registry);
        RegisterAnimation(registry);
        RegisterParticles(registry);
        RegisterCameras(registry);
        RegisterNavigation(registry);
        return registry;
    }

    static void RegisterCore(TypeRegistry r) => r.Register<Audio.AudioClip>();

    // Each subsystem registers its own types in its own file.
    static partial void RegisterUi(TypeRegistry r);
    static partial void RegisterRendering(TypeRegistry r);
    static partial void RegisterAudio(TypeRegistry r);
    static partial void RegisterPhysics(TypeRegistry r);
    static partial void RegisterTweening(TypeRegistry r);
    static partial void RegisterAnimation(TypeRegistry r);
    static partial void RegisterParticles(TypeRegistry r);
    static partial void RegisterCameras(TypeRegistry r);
    static partial void RegisterNavigation(TypeRegistry r);
}
