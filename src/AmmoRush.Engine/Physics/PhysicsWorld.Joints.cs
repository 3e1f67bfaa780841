/*
 * Keeps the registered joints and builds each one once the bodies it links are live. A joint that
 * cannot be built yet stays listed, and registering a rigid body tries it again. When a body
 * leaves, its joints are torn down but stay listed, ready to be built anew. The pair counts tell
 * the contact filter which bodies are linked.
 */
using JBody = Jitter2.Dynamics.RigidBody;

namespace AmmoRush.Engine.Physics;

// Joints: built once both of their bodies are live, torn down when either leaves.
public sealed partial class PhysicsWorld
{
    readonly List<Joint> _joints = new();
    /// <summary>
    /// Joints per body pair, as several may link the same two: at a count of 2, tearing one down
    /// leaves 1 and the pair still makes no contacts.
    /// </summary>
    readonly Dictionary<(ulong, ulong), int> _jointedPairs = new();
    int _unbuiltJoints;

    internal void Register(Joint joint)
    {
        if (joint.World is not null) return;
        _ = JitterWorld;
        joint.World = this;
        _joints.Add(joint);
        _unbuiltJoints++;
        TryBuild(joint);
    }

    internal void Unregister(Joint joint)
    {
        if (joint.World != this) return;
        TearDown(joint);
        // TearDown has just counted a built joint as unbuilt, and one never built was counted
        // already, so one comes off either way.
        _unbuiltJoints--;
        _joints.Remove(joint);
        joint.World = null;
    }

    void BuildPendingJoints()
    {
        if (_unbuiltJoints == 0) return;
        for (int i = 0; i < _joints.Count; i++) TryBuild(_joints[i]);
    }

    void TryBuild(Joint joint)
    {
        if (joint.IsBuilt) return;
        var own = joint.Object.GetComponent<RigidBody>();
        if (own?.Body is null) return;
        var connected = joint.ConnectedBody;
        JBody other;
        if (connected is null) other = JitterWorld.NullBody;
        else if (connected.Body is null || connected == own) return;
        else other = connected.Body;

        joint.Build(JitterWorld, own.Body, other, joint.Node.TransformPoint(joint.Anchor));
        _stirred = true;
        joint.BuiltBody = own;
        joint.BuiltConnected = connected;
        _unbuiltJoints--;
        own.JointCount++;
        if (connected is not null)
        {
            connected.JointCount++;
            var key = PairKey(own.Body, other);
            _jointedPairs[key] = _jointedPairs.GetValueOrDefault(key) + 1;
        }
    }

    void TearDown(Joint joint)
    {
        if (joint.BuiltBody is not { } own) return;
        var connected = joint.BuiltConnected;
        // The key needs both Jitter bodies, so a leaving body's joints must be torn down before
        // its Body is cleared.
        if (connected?.Body is { } other && own.Body is { } body)
        {
            var key = PairKey(body, other);
            int count = _jointedPairs.GetValueOrDefault(key) - 1;
            if (count > 0) _jointedPairs[key] = count;
            else _jointedPairs.Remove(key);
        }
        joint.TearDown(JitterWorld);
        _stirred = true;
        own.JointCount--;
        if (connected is not null) connected.JointCount--;
        joint.BuiltBody = null;
        joint.BuiltConnected = null;
        _unbuiltJoints++;
    }

    void TearDownJointsOf(RigidBody rb)
    {
        if (rb.JointCount == 0) return;
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].BuiltBody == rb || _joints[i].BuiltConnected == rb) TearDown(_joints[i]);
    }

    /// <summary>True when a joint links the two bodies; they then make no contacts with each other.</summary>
    internal bool AreJointed(RigidBody a, RigidBody b) =>
        a.Body is { } ba && b.Body is { } bb && _jointedPairs.ContainsKey(PairKey(ba, bb));

    /// <summary>
    /// The smaller id goes first, so argument order does not matter: ids 7 and 3 give (3, 7) both
    /// ways.
    /// </summary>
    static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
}
