using AmmoRush.Engine.Files;
using AmmoRush.Framework.Services;
using AmmoRush.Game;

namespace AmmoRush;

public static partial class GameTypes
{
    // The services and their assets; the haptics service lives with the game but is registered with its peers.
    static partial void RegisterServices(TypeRegistry r)
    {
        r.Register<CurrencySystem>();
        r.Register<Upgrade>();
        r.Register<UpgradeSystem>();
        r.Register<UpgradeButton>();
        r.Register<AudioSystem>();
        r.Register<AudioTrack>();
        r.Register<AudioTrackPitchable>();
        r.Register<AudioCollection>();
        r.Register<HapticSystem>();
    }
}
