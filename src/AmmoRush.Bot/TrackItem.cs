using System.Runtime.CompilerServices;

namespace AmmoRush.Bot;

/// <summary>What a thing on the track is, as far as choosing a lane goes.</summary>
public enum TrackItemKind
{
    Bundle,
    Coin,
    DamageGate,
    FireRateGate,
    Obstacle,
}

/// <summary>The ground something covers, in world units across (x) and along (z) the track.</summary>
public readonly record struct Area(float MinX, float MaxX, float MinZ, float MaxZ);

/// <summary>
/// One thing on the track as the bot sees it: the ground its collider covers now, how it has
/// been seen to move, and what touching it is worth. A positive worth attracts, a negative one
/// repels, 0 is neither.
/// </summary>
public struct TrackItem
{
    public TrackItemKind Kind;
    public float Value;

    /// <summary>Collected, destroyed or switched off: nothing to steer for or around any more.</summary>
    public bool Gone;

    public float CenterX;
    public float CenterZ;
    public float HalfX;
    public float HalfZ;

    /// <summary>How it has moved so far; all zero for something that stands still.</summary>
    public ItemMotion Motion;

    public TrackItem(TrackItemKind kind, Area area, float value)
    {
        Kind = kind;
        Value = value;
        Gone = false;
        CenterX = (area.MinX + area.MaxX) * 0.5f;
        CenterZ = (area.MinZ + area.MaxZ) * 0.5f;
        HalfX = (area.MaxX - area.MinX) * 0.5f;
        HalfZ = (area.MaxZ - area.MinZ) * 0.5f;
        Motion = default;
    }

    /// <summary>The ground it covers now.</summary>
    public readonly Area Now
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => new(CenterX - HalfX, CenterX + HalfX, CenterZ - HalfZ, CenterZ + HalfZ);
    }

    /// <summary>
    /// The ground it may cover at some time within the next <paramref name="seconds"/>, going by
    /// how it has moved: a thing moving sideways goes on at its top speed in its direction and
    /// turns back at the end of the stretch it has been seen in; one at rest may set off either
    /// way. Nothing leaves the ground it has been seen to cover.
    /// </summary>
    public readonly Area Within(float seconds)
    {
        if (!Motion.Moves || seconds <= 0f) return Now;
        var m = Motion;
        float travel = m.SpeedX * seconds;
        float lo, hi;
        if (MathF.Abs(m.VelocityX) < m.SpeedX * 0.1f)
        {
            lo = CenterX - travel;
            hi = CenterX + travel;
        }
        else if (m.VelocityX > 0f)
        {
            float room = m.CenterMaxX - CenterX;
            (lo, hi) = travel <= room ? (CenterX, CenterX + travel) : (MathF.Min(CenterX, m.CenterMaxX - (travel - room)), m.CenterMaxX);
        }
        else
        {
            float room = CenterX - m.CenterMinX;
            (lo, hi) = travel <= room ? (CenterX - travel, CenterX) : (m.CenterMinX, MathF.Max(CenterX, m.CenterMinX + (travel - room)));
        }
        lo = MathF.Max(lo, m.CenterMinX);
        hi = MathF.Min(hi, m.CenterMaxX);
        float along = m.SpeedZ * seconds;
        float front = MathF.Max(CenterZ - along, m.CenterMinZ), back = MathF.Min(CenterZ + along, m.CenterMaxZ);
        float halfX = MathF.Max(HalfX, m.MaxHalfX), halfZ = MathF.Max(HalfZ, m.MaxHalfZ);
        return new Area(MathF.Min(lo, CenterX) - halfX, MathF.Max(hi, CenterX) + halfX, MathF.Min(front, CenterZ) - halfZ, MathF.Max(back, CenterZ) + halfZ);
    }
}

/// <summary>
/// How a thing on the track has been seen to move: its last sideways velocity, its top speeds,
/// the stretch its centre has covered and the largest size it has had (a turning bar's bounds
/// grow and shrink as it turns).
/// </summary>
public struct ItemMotion
{
    public bool Moves;
    public float VelocityX;
    public float SpeedX;
    public float SpeedZ;
    public float CenterMinX;
    public float CenterMaxX;
    public float CenterMinZ;
    public float CenterMaxZ;
    public float MaxHalfX;
    public float MaxHalfZ;
}
