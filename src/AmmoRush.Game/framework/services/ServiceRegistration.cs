using AmmoRush.Engine.Files;

namespace AmmoRush.Framework.Services;

/// <summary>The currency, upgrade and audio services with their assets: the types of this folder that scene and asset files may name.</summary>
public static class ServiceRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<CurrencySystem>();
        r.Register<Upgrade>();
        r.Register<UpgradeSystem>();
        r.Register<UpgradeButton>();
        r.Register<AudioSystem>();
        r.Register<AudioTrack>();
        r.Register<AudioTrackPitchable>();
        r.Register<AudioCollection>();
    }
}
