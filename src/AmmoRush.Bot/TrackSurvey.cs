using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Game;
using AmmoRush.Game.Pickups;

namespace AmmoRush.Bot;

/// <summary>
/// The things on one level's track, read once when the level loads, with what each is worth to
/// the bot: bullets count most, coins a little; a gate is worth its bonus or costs its penalty,
/// and of gates of one kind side by side only the best attracts; obstacles repel above all.
/// <see cref="Refresh"/> marks the ones collected or gone since and follows the ones that move.
/// </summary>
public sealed class TrackSurvey
{
    /// <summary>Worth of one bullet in a bundle.</summary>
    public const float BulletWorth = 10f;
    /// <summary>Worth of one unit of money.</summary>
    public const float MoneyWorth = 1f;
    /// <summary>Worth of a gate per whole bonus (a +50 % gate is worth half of this).</summary>
    public const float GateWorth = 1000f;
    /// <summary>An empty or negative bundle costs this, on top of what it takes away.</summary>
    public const float EmptyBundleCost = 500f;
    /// <summary>An obstacle ends the run: nothing else on the track weighs as much.</summary>
    public const float ObstacleCost = 100_000f;

    /// <summary>Gates whose positions along the track differ by less than this stand side by side.</summary>
    const float SideBySide = 1f;

    readonly TrackItem[] _items;
    readonly Collider[] _colliders;
    readonly Pickup?[] _pickups;
    readonly Measured[] _measured;

    /// <summary>
    /// What an item's bounds were last taken from: its node's pose version and its collider's
    /// own centre and size. While all of them stay the same to the bit, so do the bounds.
    /// </summary>
    struct Measured
    {
        public bool Known;
        public int PoseVersion;
        public Vector3 Center;
        public Vector3 Size;
    }

    TrackSurvey(List<(TrackItem Item, Collider Collider, Pickup? Pickup)> found)
    {
        _items = new TrackItem[found.Count];
        _colliders = new Collider[found.Count];
        _pickups = new Pickup?[found.Count];
        _measured = new Measured[found.Count];
        for (int i = 0; i < found.Count; i++) (_items[i], _colliders[i], _pickups[i]) = found[i];
        KeepBestGateOfEachPair();
    }

    public ReadOnlySpan<TrackItem> Items => _items;

    /// <summary>Reads the pickups of <paramref name="scene"/> and the objects on <paramref name="obstacleLayers"/>, active or not.</summary>
    public static TrackSurvey Of(Scene scene, LayerMask obstacleLayers)
    {
        var found = new List<(TrackItem, Collider, Pickup?)>();
        var pickups = new List<Pickup>();
        scene.FindAll(pickups, includeInactive: true);
        foreach (var pickup in pickups)
        {
            var obj = pickup.Object;
            if (obj.GetComponent<Collider>() is not { } collider || !Footprint.TryOf(collider, out var f)) continue;
            if (Classify(pickup) is not var (kind, value)) continue;
            found.Add((new TrackItem(kind, f.Area, value), collider, pickup));
        }

        var colliders = new List<Collider>();
        scene.FindAll(colliders, includeInactive: true);
        foreach (var collider in colliders)
        {
            var obj = collider.Object;
            if (!obstacleLayers.Contains(obj.Layer) || obj.GetComponent<Pickup>() is not null) continue;
            if (!Footprint.TryOf(collider, out var f)) continue;
            var item = new TrackItem(TrackItemKind.Obstacle, f.Area, -ObstacleCost);
            KnowSlide(ref item, obj);
            found.Add((item, collider, null));
        }
        return new TrackSurvey(found);
    }

    /// <summary>
    /// A block that slides between two marks shows where it goes: the whole stretch between them
    /// counts from the start, at its top speed, rather than only the part seen so far (it may
    /// start anywhere on it, and be caught unawares at an end it has not reached yet).
    /// </summary>
    static void KnowSlide(ref TrackItem item, SceneObject obj)
    {
        PositionChanger? slide = null;
        for (var node = obj.Node; node is not null && slide is null; node = node.Parent) slide = node.Object.GetComponent<PositionChanger>();
        if (slide is not { _startingLocation: { } a, _endLocation: { } b }) return;
        // The collider's centre may sit off the sliding node's; the marks place the node.
        float offset = item.CenterX - slide.Node.Position.X;
        ref var m = ref item.Motion;
        m.Moves = true;
        m.CenterMinX = MathF.Min(a.Position.X, b.Position.X) + offset;
        m.CenterMaxX = MathF.Max(a.Position.X, b.Position.X) + offset;
        m.CenterMinX = MathF.Min(m.CenterMinX, item.CenterX);
        m.CenterMaxX = MathF.Max(m.CenterMaxX, item.CenterX);
        m.CenterMinZ = m.CenterMaxZ = item.CenterZ;
        m.SpeedX = MathF.Max(slide._moveSpeedRange.Min, slide._moveSpeedRange.Max);
        m.MaxHalfX = item.HalfX;
        m.MaxHalfZ = item.HalfZ;
    }

    /// <summary>What a pickup is and what touching it is worth; null for kinds the character ignores.</summary>
    static (TrackItemKind, float)? Classify(Pickup pickup) => pickup switch
    {
        AmmoPickup ammo => (TrackItemKind.Bundle, ammo.PickupCount > 0 ? ammo.PickupCount * BulletWorth : ammo.PickupCount * BulletWorth - EmptyBundleCost),
        MoneyPickup money => (TrackItemKind.Coin, money._pickupAmount * MoneyWorth),
        DamagePickup damage => (TrackItemKind.DamageGate, damage.DamageMultiplier * GateWorth),
        // The value is a delay between shots: a negative multiplier shortens it, which is the bonus.
        FireRatePickup rate => (TrackItemKind.FireRateGate, -rate.FireRateMultiplier * GateWorth),
        _ => null,
    };

    /// <summary>
    /// Of bonus gates of one kind side by side only the best attracts; the lesser ones become
    /// neither wanted nor avoided. Penalty gates keep their cost.
    /// </summary>
    void KeepBestGateOfEachPair()
    {
        var original = (TrackItem[])_items.Clone();
        for (int i = 0; i < _items.Length; i++)
        {
            ref var gate = ref _items[i];
            if (gate.Kind is not (TrackItemKind.DamageGate or TrackItemKind.FireRateGate) || gate.Value <= 0f) continue;
            for (int j = 0; j < original.Length; j++)
            {
                var other = original[j];
                if (j == i || other.Kind != gate.Kind || MathF.Abs(other.CenterZ - gate.CenterZ) >= SideBySide) continue;
                if (other.Value > original[i].Value) { gate.Value = 0f; break; }
            }
        }
    }

    /// <summary>
    /// Marks the items collected, destroyed or switched off since the last call, takes the
    /// others' bounds afresh and notes how they moved in the <paramref name="elapsed"/> seconds since.
    /// </summary>
    /// <remarks>
    /// Most things on a track stand still: an item whose node kept its pose and whose collider
    /// kept its centre and size has the bounds it had, so they are not worked out again; it is
    /// followed as standing still for the frame, exactly as fresh bounds equal to the old would be.
    /// </remarks>
    public void Refresh(float elapsed)
    {
        for (int i = 0; i < _items.Length; i++)
        {
            ref var item = ref _items[i];
            var collider = _colliders[i];
            item.Gone = !collider.IsActiveAndEnabled || _pickups[i] is { IsUsed: true };
            if (item.Gone) continue;
            ref var measured = ref _measured[i];
            int version = collider.Node.PoseVersion;
            ShapeOf(collider, out var center, out var size);
            if (measured.Known && measured.PoseVersion == version && SameBits(measured.Center, center) && SameBits(measured.Size, size))
            {
                // Unchanged bounds tell nothing new about something not yet seen to move.
                if (!item.Motion.Moves) continue;
                var same = item;
                Follow(ref item, same, elapsed);
                continue;
            }
            measured.Known = false;
            if (!Footprint.TryOf(collider, out var f)) continue;
            measured = new Measured { Known = true, PoseVersion = version, Center = center, Size = size };
            Follow(ref item, new TrackItem(item.Kind, f.Area, item.Value), elapsed);
        }
    }

    /// <summary>The collider's own fields its bounds are made from (a sphere's radius and a capsule's radius and height as the size).</summary>
    static void ShapeOf(Collider collider, out Vector3 center, out Vector3 size)
    {
        switch (collider)
        {
            case BoxCollider box: center = box.Center; size = box.Size; break;
            case SphereCollider sphere: center = sphere.Center; size = new Vector3(sphere.Radius, 0f, 0f); break;
            case CapsuleCollider capsule: center = capsule.Center; size = new Vector3(capsule.Radius, capsule.Height, 0f); break;
            default: center = size = default; break;
        }
    }

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>A shift smaller than this in one frame is taken for standing still.</summary>
    const float Still = 1e-4f;

    /// <summary>Faster than this is a jump (a thing placed somewhere at the start), not a speed to expect.</summary>
    const float Jump = 30f;

    static void Follow(ref TrackItem item, in TrackItem now, float elapsed)
    {
        ref var m = ref item.Motion;
        float dx = now.CenterX - item.CenterX, dz = now.CenterZ - item.CenterZ;
        bool moved = MathF.Abs(dx) > Still || MathF.Abs(dz) > Still || MathF.Abs(now.HalfX - item.HalfX) > Still || MathF.Abs(now.HalfZ - item.HalfZ) > Still;
        if (moved && !m.Moves)
        {
            m.Moves = true;
            m.CenterMinX = m.CenterMaxX = item.CenterX;
            m.CenterMinZ = m.CenterMaxZ = item.CenterZ;
            m.MaxHalfX = item.HalfX;
            m.MaxHalfZ = item.HalfZ;
        }
        if (m.Moves && elapsed > 0f)
        {
            float vx = dx / elapsed;
            // A turning bar's bounds also grow and shrink along the track: that counts as speed too.
            float vz = (MathF.Abs(dz) + MathF.Abs(now.HalfZ - item.HalfZ)) / elapsed;
            bool jumped = MathF.Abs(vx) > Jump || vz > Jump;
            m.VelocityX = jumped ? 0f : vx;
            if (!jumped)
            {
                m.SpeedX = MathF.Max(m.SpeedX, MathF.Abs(vx));
                m.SpeedZ = MathF.Max(m.SpeedZ, vz);
            }
            m.CenterMinX = MathF.Min(m.CenterMinX, now.CenterX);
            m.CenterMaxX = MathF.Max(m.CenterMaxX, now.CenterX);
            m.CenterMinZ = MathF.Min(m.CenterMinZ, now.CenterZ);
            m.CenterMaxZ = MathF.Max(m.CenterMaxZ, now.CenterZ);
            m.MaxHalfX = MathF.Max(m.MaxHalfX, now.HalfX);
            m.MaxHalfZ = MathF.Max(m.MaxHalfZ, now.HalfZ);
        }
        item.CenterX = now.CenterX;
        item.CenterZ = now.CenterZ;
        item.HalfX = now.HalfX;
        item.HalfZ = now.HalfZ;
    }
}
