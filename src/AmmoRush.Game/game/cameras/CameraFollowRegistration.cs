using AmmoRush.Engine.Files;

namespace AmmoRush.Game.Cameras;

/// <summary>The camera follow and shake: the types of this folder that scene and asset files may name.</summary>
public static class CameraFollowRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<PositionFollower>();
        r.Register<StackFramingCamera>();
        r.Register<LensrigShake>();
        r.Register<CameraShakeRequest>();
    }
}
