using AmmoRush.Engine.World;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace AmmoRush.Engine.Physics;

/// <summary>
/// Finds where a trigger volume begins and ends to overlap another collider and tells both
/// objects. Only pairs with a collider that moved (or changed) since the last pass are looked
/// at again. A collider that moved far within the frame is swept from its last pose, so a fast
/// mover that passed clean through a thin trigger gets a begin and an end in the same pass.
/// An overlap that ends because a collider was switched off, its object deactivated or
/// destroyed ends in the next pass, on the side still enabled.
/// </summary>
internal sealed class TriggerContacts(Scene scene)
{
    struct Pair
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    readonly record struct Contact(Collider A, Collider B, bool Begin);

    enum Touch { Apart, Overlapping, PassedThrough }

    // Made with room for a busy level, so that the contacts of a run allocate nothing.
    const int Room = 256;
    readonly List<Collider> _moved = new(Room);
    readonly List<Pair> _pairs = new(Room);
    readonly Dictionary<ulong, int> _pairIndex = new(Room);
    readonly HashSet<ulong> _tested = new(Room);
    readonly List<Contact> _pendingEnds = new(Room);
    readonly List<Contact> _contacts = new(Room);
    readonly List<IDynamicTreeProxy> _candidates = new(Room);
    int _stamp;

    /// <summary>Number of overlapping pairs (tests).</summary>
    internal int PairCount => _pairs.Count;

    /// <summary>Has the collider's pairs looked at in the next pass.</summary>
    public void MarkMoved(Collider c)
    {
        if (c.Moved) return;
        c.Moved = true;
        _moved.Add(c);
    }

    /// <summary>Ends every overlap of a collider that leaves; the ends are told in the next pass.</summary>
    public void EndPairsOf(Collider c)
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var pair = _pairs[i];
            if (pair.A != c && pair.B != c) continue;
            _pendingEnds.Add(new Contact(pair.A, pair.B, Begin: false));
            RemovePairAt(i);
        }
    }

    public void Run(DynamicTree tree, bool anyTrigger)
    {
        _stamp++;
        _contacts.Clear();
        _contacts.AddRange(_pendingEnds);
        _pendingEnds.Clear();
        if (anyTrigger || _pairs.Count > 0) Detect(tree);

        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            if (!c.Moved) continue;
            c.Moved = false;
            if (c.Shape is not { } shape) continue;
            var body = shape.RigidBody;
            c.PrevPosition = body.Position;
            c.PrevBox = shape.WorldBoundingBox;
        }
        _moved.Clear();
        Deliver();
    }

    void Detect(DynamicTree tree)
    {
        _tested.Clear();
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            if (!c.Moved || c.Shape is not { } shape) continue;
            var displacement = shape.RigidBody.Position - c.PrevPosition;
            bool sweep = displacement.LengthSquared() <= PhysicsWorld.MaxSweepDistance * PhysicsWorld.MaxSweepDistance;
            var box = shape.WorldBoundingBox;
            if (sweep) box = JBoundingBox.CreateMerged(box, c.PrevBox);

            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            tree.Query(ref sink, box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape other) continue;
                var d = other.Collider;
                if (d == c || d.Shape != _candidates[k]) continue;
                if (!c.TriggerFlag && !d.TriggerFlag) continue;
                if (SameAttachment(c, d)) continue;
                ulong key = Key(c, d);
                if (!_tested.Add(key)) continue;
                switch (Test(c, d, sweep))
                {
                    case Touch.Overlapping:
                        if (_pairIndex.TryGetValue(key, out int index))
                        {
                            var pair = _pairs[index];
                            pair.Stamp = _stamp;
                            _pairs[index] = pair;
                        }
                        else
                        {
                            _pairIndex[key] = _pairs.Count;
                            _pairs.Add(new Pair { A = c, B = d, Stamp = _stamp });
                            _contacts.Add(new Contact(c, d, Begin: true));
                        }
                        break;
                    case Touch.PassedThrough when !_pairIndex.ContainsKey(key):
                        _contacts.Add(new Contact(c, d, Begin: true));
                        _contacts.Add(new Contact(c, d, Begin: false));
                        break;
                }
            }
        }
        _candidates.Clear();

        // A pair with a side that moved and that was not found overlapping has come apart.
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var pair = _pairs[i];
            if (pair.Stamp == _stamp || !(pair.A.Moved || pair.B.Moved)) continue;
            _contacts.Add(new Contact(pair.A, pair.B, Begin: false));
            RemovePairAt(i);
        }
    }

    /// <summary>Colliders of one body, or of one object, never report each other.</summary>
    static bool SameAttachment(Collider a, Collider b) =>
        (a.Owner is not null && a.Owner == b.Owner) || a.Object == b.Object;

    static Touch Test(Collider c, Collider d, bool sweep)
    {
        var shapeA = c.Shape!;
        var shapeB = d.Shape!;
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        if (NarrowPhase.Overlap(shapeA, shapeB, orientationA, orientationB, positionA, positionB)) return Touch.Overlapping;
        if (!sweep) return Touch.Apart;

        // Only a move longer than the two shapes are thin can have skipped over the other one.
        var moveA = positionA - c.PrevPosition;
        var moveB = d.Moved ? positionB - d.PrevPosition : JVector.Zero;
        if (moveB.LengthSquared() > PhysicsWorld.MaxSweepDistance * PhysicsWorld.MaxSweepDistance) moveB = JVector.Zero;
        float reach = 0.5f * (c.MinWidth + d.MinWidth);
        if ((moveA - moveB).LengthSquared() <= reach * reach) return Touch.Apart;

        var startA = c.PrevPosition;
        var startB = positionB - moveB;
        bool hit = NarrowPhase.Sweep(shapeA, shapeB, orientationA, orientationB, startA, startB, moveA, moveB,
            out _, out _, out _, out float lambda);
        return hit && lambda <= 1f ? Touch.PassedThrough : Touch.Apart;
    }

    void Deliver()
    {
        // Hooks may switch colliders on and off; that only queues work for the next pass.
        for (int i = 0; i < _contacts.Count; i++)
        {
            var contact = _contacts[i];
            Tell(contact.A, contact.B, contact.Begin);
            Tell(contact.B, contact.A, contact.Begin);
        }
        _contacts.Clear();
    }

    /// <summary>Calls the trigger hook on the enabled components of the collider's own object.</summary>
    void Tell(Collider self, Collider other, bool begin)
    {
        var obj = self.OwnerOrNull;
        if (obj is null || !obj.IsAlive) return;
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.EnableDelivered || component.IsDestroyed) continue;
            try
            {
                if (begin) component.OnTriggerBegin(other);
                else component.OnTriggerEnd(other);
            }
            catch (Exception e)
            {
                scene.Runtime.ReportComponentError(e, component);
            }
        }
    }

    static ulong Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((ulong)b.Id << 32) | a.Id : ((ulong)a.Id << 32) | b.Id;

    void RemovePairAt(int index)
    {
        var removed = _pairs[index];
        int last = _pairs.Count - 1;
        if (index != last)
        {
            var moved = _pairs[last];
            _pairs[index] = moved;
            _pairIndex[Key(moved.A, moved.B)] = index;
        }
        _pairs.RemoveAt(last);
        _pairIndex.Remove(Key(removed.A, removed.B));
    }

    public void Clear()
    {
        _moved.Clear();
        _pairs.Clear();
        _pairIndex.Clear();
        _tested.Clear();
        _pendingEnds.Clear();
        _contacts.Clear();
        _candidates.Clear();
    }
}
