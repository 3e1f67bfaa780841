namespace AmmoRush.Engine.Files;

/// <summary>Registers the engine's own components, data assets and records for scene files.</summary>
public static class EngineTypes
{
    /// <summary>Adds every engine type, folder by folder, each through its own registration class.</summary>
    public static TypeRegistry RegisterEngineTypes(this TypeRegistry registry)
    {
        // The plain shapes any interface can tint; a game adds its own icons.
        registry.RegisterSprites("square", "rounded", "circle", "ring", "triangle", "diamond", "star", "heart", "arrow");
        registry.Register<Audio.AudioClip>();
        Audio.AudioRegistration.Register(registry);
        Ui.UiRegistration.Register(registry);
        Rendering.RenderingRegistration.Register(registry);
        Physics.PhysicsRegistration.Register(registry);
        Animation.AnimationRegistration.Register(registry);
        Particles.ParticleRegistration.Register(registry);
        Cameras.CameraRegistration.Register(registry);
        Navigation.NavigationRegistration.Register(registry);
        return registry;
    }
}
