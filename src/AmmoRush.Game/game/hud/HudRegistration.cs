using AmmoRush.Engine.Files;

namespace AmmoRush.Game.Hud;

/// <summary>The run's heads-up display: the types of this folder that scene and asset files may name.</summary>
public static class HudRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<RunHud>();
        r.Register<RunSummary>();
        r.Register<DamageNumbers>();
        r.Register<CoinFlight>();
        r.Register<Confetti>();
    }
}
