using System.Numerics;
using Jitter2.Collision;

namespace AmmoRush.Engine.Physics;

// The live colliders by their object's layer. A ray cast asks them first: when its mask holds
// few colliders and none of their boxes in the tree lies on the ray's way, nothing can be hit
// and the walk through the whole tree is left out. The runner's forward ray looks for the
// tower and the enemy on every frame of a run, long before either is in reach.
public sealed partial class PhysicsWorld
{
    /// <summary>More colliders than this in a ray's layers, and the tree's own walk is the quicker way.</summary>
    internal const int MaxLayerCheck = 48;

    readonly List<Collider>[] _byLayer = NewLayerLists();

    // How many colliders each layer's list may hold at once: those of the loaded trees and of
    // every pooled copy, counted as they are made, so that a copy going live allocates nothing.
    readonly int[] _layerRoom = new int[32];

    static List<Collider>[] NewLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    /// <summary>Room in the layer's list for one more collider that may go live.</summary>
    internal void ReserveLayerRoom(int layer)
    {
        int room = ++_layerRoom[layer];
        _byLayer[layer].EnsureCapacity(room);
    }

    void ListByLayer(Collider c)
    {
        int layer = c.Object.Layer;
        var list = _byLayer[layer];
        c.ListedLayer = layer;
        c.LayerSlot = list.Count;
        list.Add(c);
    }

    void UnlistByLayer(Collider c)
    {
        if (c.ListedLayer < 0) return;
        var list = _byLayer[c.ListedLayer];
        int last = list.Count - 1;
        var moved = list[last];
        list[c.LayerSlot] = moved;
        moved.LayerSlot = c.LayerSlot;
        list.RemoveAt(last);
        c.ListedLayer = -1;
        c.LayerSlot = -1;
    }

    /// <summary>The collider's object took another layer: it is listed under the new one.</summary>
    internal void Relayer(Collider c)
    {
        if (c.World != this || c.ListedLayer == c.Object.Layer) return;
        UnlistByLayer(c);
        ListByLayer(c);
    }

    /// <summary>
    /// False only when no collider of the mask's layers can be met by the ray within
    /// <paramref name="maxDistance"/>: each one's box in the tree, the very box the tree's walk
    /// culls by, widened a little, lies off the ray's way. True otherwise, and whenever the
    /// layers hold too many colliders for the test to pay.
    /// </summary>
    bool MayMeet(DynamicTree tree, Vector3 origin, Vector3 unit, float maxDistance, int mask)
    {
        int count = 0;
        for (uint bits = (uint)mask; bits != 0; bits &= bits - 1)
            count += _byLayer[BitOperations.TrailingZeroCount(bits)].Count;
        if (count > MaxLayerCheck) return true;
        if (count == 0) return false;

        var nodes = tree.Nodes;
        for (uint bits = (uint)mask; bits != 0; bits &= bits - 1)
        {
            var list = _byLayer[BitOperations.TrailingZeroCount(bits)];
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Shape is not IDynamicTreeProxy proxy) continue;
                int ptr = proxy.NodePtr;
                // A shape the tree does not hold where it says is left to the tree's own walk.
                if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, proxy)) return true;
                ref readonly var box = ref nodes[ptr].ExpandedBox;
                if (SegmentMeets(box.Min.ToNumerics(), box.Max.ToNumerics(), origin, unit, maxDistance)) return true;
            }
        }
        return false;
    }

    // The widening: a millimetre, and a ten-thousandth of the ray's length, so that a hit the
    // exact test finds at the box's very edge is never ruled out by rounding here.
    const float BoxMargin = 1e-3f;
    const float LengthMargin = 1e-4f;

    /// <summary>
    /// Whether the segment from <paramref name="origin"/> along <paramref name="unit"/> for
    /// <paramref name="length"/>, made a little longer, meets the box widened by
    /// <see cref="BoxMargin"/> on every side. A value that is not a number counts as a meeting.
    /// </summary>
    internal static bool SegmentMeets(Vector3 min, Vector3 max, Vector3 origin, Vector3 unit, float length)
    {
        float enter = 0f, exit = length * (1f + LengthMargin) + BoxMargin;
        return Slab(min.X, max.X, origin.X, unit.X, ref enter, ref exit)
            && Slab(min.Y, max.Y, origin.Y, unit.Y, ref enter, ref exit)
            && Slab(min.Z, max.Z, origin.Z, unit.Z, ref enter, ref exit);
    }

    static bool Slab(float min, float max, float origin, float direction, ref float enter, ref float exit)
    {
        min -= BoxMargin;
        max += BoxMargin;
        if (MathF.Abs(direction) < 1e-12f) return !(origin < min || origin > max);
        float inverse = 1f / direction;
        float t1 = (min - origin) * inverse, t2 = (max - origin) * inverse;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) enter = t1;
        if (t2 < exit) exit = t2;
        return !(enter > exit);
    }
}
