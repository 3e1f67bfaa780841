using AmmoRush.Engine.Files;
using AmmoRush.Game;

namespace AmmoRush;

// The helper hand and the camera's follow and shake.
public static partial class GameTypes
{
    static partial void RegisterFeedback(TypeRegistry r);

    static partial void RegisterFeedback(TypeRegistry r)
    {
        r.Register<HelperHandSystem>();
        r.Register<PositionFollower>();
        r.Register<LensrigShake>();
        r.Register<CameraShakeRequest>();
    }
}
