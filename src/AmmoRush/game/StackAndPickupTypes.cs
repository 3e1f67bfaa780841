/*
 * Enters the stack, pickup and gate types into the registry its caller passes; a new pickup that
 * scene files name needs its own call here.
 */
using AmmoRush.Engine.Files;
using AmmoRush.Game;

namespace AmmoRush;

// The ammunition stack and the track's pickups and gates.
public static partial class GameTypes
{
    static partial void RegisterStackAndPickups(TypeRegistry r)
    {
        r.Register<StackCreator>();
        r.Register<StackableBullet>();
        r.Register<AmmoPickup>();
        r.Register<DamagePickup>();
        r.Register<FireRatePickup>();
        r.Register<MoneyPickup>();
        r.Register<FireRangePickup>();
        r.Register<Gate>();
    }
}
