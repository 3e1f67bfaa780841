using AmmoRush.Engine.Files;

namespace AmmoRush.Game.Pickups;

/// <summary>The track's pickups and gates: the types of this folder that scene and asset files may name.</summary>
public static class PickupRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<AmmoPickup>();
        r.Register<DamagePickup>();
        r.Register<FireRatePickup>();
        r.Register<MoneyPickup>();
        r.Register<FireRangePickup>();
        r.Register<Gate>();
        r.Register<Spinner>();
        r.Register<PickupPopup>();
        r.Register<GateSign>();
        r.Register<GateFlash>();
    }
}
