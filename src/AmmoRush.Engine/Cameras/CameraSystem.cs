using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Cameras;

/// <summary>Places the main camera from the live virtual camera once a frame.</summary>
public sealed class CameraSystem
{
    internal CameraSystem(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    internal void Step(float dt) { }

    internal void Dispose() { }
}
