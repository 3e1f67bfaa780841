using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Stack;

/// <summary>
/// The character's ammunition, shown as a pile of item models: one item is one shot. It spawns
/// items from a template, lays them out as a grid (<see cref="StackType.Straight"/>) or a trail
/// (<see cref="StackType.Snake"/>), hands the top or bottom one out, and scatters the whole pile
/// as loose physics objects. It owns the items in its list until it hands one out, destroys it
/// or scatters it.
/// </summary>
public class StackCreator : Component, IValidatable
{
    /// <summary>Strength of the push that scatters each item on a drop.</summary>
    const float DropForce = 500f;

    /// <summary>Reach of that push.</summary>
    const float DropRadius = 5f;

    /// <summary>The base of the stack; the character replaces it with its model's when it selects one.</summary>
    [Authored] public Node? StackStartLocation;

    /// <summary>The parent of grid items; replaced together with <see cref="StackStartLocation"/>.</summary>
    [Authored] public Node? Content;

    /// <summary>The item template; it carries a <see cref="StackableBase"/>.</summary>
    [Authored] internal SceneObject? _stackableTemplate;

    [Authored] internal StackType _currentType = StackType.Straight;

    /// <summary>Items per grid row.</summary>
    [AuthoredRange(1, MaxItems)]
    [Authored] internal int _maxHorizontalCount = 1;

    /// <summary>Step from one grid column to the next, in <see cref="Content"/>'s local space.</summary>
    [Authored] internal Vector3 _horizontalOffset;

    /// <summary>The most items any stack holds, whatever <see cref="_maxVerticalCount"/> says.</summary>
    public const int MaxItems = 1000;

    /// <summary>The capacity: the most items the stack holds, in either layout (at most <see cref="MaxItems"/>).</summary>
    [AuthoredRange(0, MaxItems)]
    [Authored] internal int _maxVerticalCount;

    /// <summary>Step from one grid row to the next.</summary>
    [Authored] internal Vector3 _verticalOffset;

    /// <summary>The items in the order they were added: index 0 is the bottom (oldest), the last the top (newest).</summary>
    internal readonly List<SceneObject> _createdStackables = new();

    /// <summary>Each item's <see cref="StackableBase"/>, beside it in <see cref="_createdStackables"/>, so that per-frame readers need not look it up.</summary>
    internal readonly List<StackableBase?> _createdItems = new();

    readonly List<Collider> _itemColliders = new();

    /// <summary>The number of items, which is the number of shots left.</summary>
    public int CurrentCount => _createdStackables.Count;

    /// <summary>The newest item, at the top of the stack; null when it is empty.</summary>
    public Node? TopItem => _createdStackables.Count > 0 ? _createdStackables[^1].Node : null;

    bool IsFull => _createdStackables.Count >= System.Math.Min(_maxVerticalCount, MaxItems);

    /// <summary>Adds up to <paramref name="count"/> items at the start location, in their places at once (no fly-in).</summary>
    public void AddStack(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (IsFull) return;
            var copy = Pool.Take(StartLocation.Position, Quaternion.Identity);
            AddStackable(copy, Vector3.Zero);
        }
    }

    /// <summary>
    /// Adds up to <paramref name="count"/> items spawned at <paramref name="spawnPosition"/>: in the
    /// grid each model flies from there into its slot; in the trail the item starts there and
    /// chases its predecessor. The zero vector means no fly-in.
    /// </summary>
    public void AddStack(int count, Vector3 spawnPosition)
    {
        for (int i = 0; i < count; i++)
        {
            if (IsFull) return;
            var copy = Pool.Take(spawnPosition, Quaternion.Identity);
            AddStackable(copy, spawnPosition);
        }
    }

    /// <summary>
    /// Adopts <paramref name="stackable"/> as the new top item and places it. A full stack leaves
    /// the object alone: it stays the caller's.
    /// </summary>
    public void AddStackable(SceneObject stackable, Vector3 spawnPosition)
    {
        ArgumentNullException.ThrowIfNull(stackable);
        if (IsFull) return;
        var start = StartLocation;
        _createdStackables.Add(stackable);

        var node = stackable.Node;
        node.KillTweens();
        var item = stackable.GetComponent<StackableBase>();
        _createdItems.Add(item);

        if (_currentType == StackType.Snake)
        {
            node.Rotation = start.Rotation;
            if (_createdStackables.Count == 1)
            {
                node.SetParent(start, keepWorldPose: true);
                node.LocalPosition = Vector3.Zero;
            }
            else
            {
                // Not re-parented and not tweened: it stays where it was spawned and chases.
                item?.SetFollowTarget(_createdStackables[^2].Node);
            }
            return;
        }

        // Room under the content for a full stack, so that filling it allocates nothing.
        Content?.ReserveChildren(Content.ChildCount + System.Math.Min(_maxVerticalCount, MaxItems) - _createdStackables.Count + 1);
        node.SetParent(Content, keepWorldPose: true);
        var (column, row) = StackSlot.Of(_createdStackables.Count, _maxHorizontalCount);
        node.LocalPosition = start.LocalPosition + _horizontalOffset * column + _verticalOffset * row;
        node.LocalRotation = start.LocalRotation;
        item?.SetPosition(spawnPosition);
    }

    /// <summary>
    /// Takes the bottom (<paramref name="fromBottom"/>) or top item out of the stack and hands it
    /// to the caller, neither destroyed nor re-parented. Null when the stack is empty.
    /// </summary>
    public SceneObject? GetAndRemoveStackable(bool fromBottom)
    {
        if (_createdStackables.Count == 0) return null;
        int index = fromBottom ? 0 : _createdStackables.Count - 1;
        var stackable = _createdStackables[index];
        _createdItems[index]?.Drop();
        _createdStackables.RemoveAt(index);
        _createdItems.RemoveAt(index);
        return stackable;
    }

    /// <summary>Removes the bottom or top item, destroying it when <paramref name="destroy"/> is set; an empty stack stays as it is.</summary>
    public void RemoveStackable(bool destroy, bool fromBottom)
    {
        var stackable = GetAndRemoveStackable(fromBottom);
        if (stackable is not null && destroy) LiveScene.Destroy(stackable);
    }

    /// <summary>Replaces the whole stack by <paramref name="ammo"/> fresh items in their places, without fly-in.</summary>
    public void SetStartingAmmo(int ammo)
    {
        for (int i = 0; i < _createdStackables.Count; i++) Scene?.Destroy(_createdStackables[i]);
        _createdStackables.Clear();
        _createdItems.Clear();
        AddStack(ammo);
    }

    /// <summary>
    /// Scatters every item: each gets a rigid body with its colliders switched on, stops
    /// following, leaves its parent where it stands and is pushed away by an explosion centred
    /// up to one unit beyond it on all three axes. The stack is empty afterwards and usable
    /// again; the loose items stay in the scene.
    /// </summary>
    /// <remarks>
    /// An item template may carry its colliders switched off, so that a carried stack costs the
    /// physics world nothing while it moves with the character; a scattered item needs them to
    /// land and bounce.
    /// </remarks>
    public void DropStack()
    {
        if (_createdStackables.Count == 0) return;
        var random = Runtime.Random;
        for (int i = 0; i < _createdStackables.Count; i++)
        {
            var stackable = _createdStackables[i];
            if (!stackable.IsAlive) continue;
            var body = stackable.GetComponent<RigidBody>() ?? stackable.AddComponent<RigidBody>();
            EnableColliders(stackable);
            stackable.GetComponent<StackableBase>()?.Drop();
            stackable.Node.SetParent(null, keepWorldPose: true);
            float r = random.Value();
            body.AddExplosionForce(DropForce, stackable.Node.Position + new Vector3(r, r, r), DropRadius);
        }
        _createdStackables.Clear();
        _createdItems.Clear();
    }

    void EnableColliders(SceneObject stackable)
    {
        _itemColliders.Clear();
        stackable.GetComponentsInChildren(_itemColliders, includeInactive: true);
        for (int i = 0; i < _itemColliders.Count; i++) _itemColliders[i].Enabled = true;
        _itemColliders.Clear();
    }

    Scene LiveScene => Scene ?? throw new InvalidOperationException($"The stack on '{Object.Name}' is not in a live scene.");

    ObjectPool? _pool;

    /// <summary>
    /// The scene's copies of the item template, made full on the first use so that a stack
    /// filled to its capacity and shot empty again allocates nothing. An item destroyed goes
    /// back into it; a scattered one stays in the scene.
    /// </summary>
    ObjectPool Pool
    {
        get
        {
            var scene = LiveScene;
            if (_pool is null || _pool.Template != Template)
            {
                int capacity = System.Math.Min(_maxVerticalCount, MaxItems);
                _pool = scene.PoolFor(Template);
                _pool.Prewarm(capacity);
                _createdStackables.EnsureCapacity(capacity);
                _createdItems.EnsureCapacity(capacity);
                MakeRoom();
            }
            return _pool;
        }
    }

    /// <summary>
    /// Gives the start location and the content room for the items of a full stack swapped for
    /// another in one frame (the run's starting ammunition): the items given back stay under them
    /// until the end of the frame. Called when the stack is first used and when its places change.
    /// </summary>
    public void MakeRoom()
    {
        int room = 2 * System.Math.Min(_maxVerticalCount, MaxItems) + 1;
        Content?.ReserveChildren(Content.ChildCount + room);
        StackStartLocation?.ReserveChildren(StackStartLocation.ChildCount + room);
    }

    SceneObject Template => _stackableTemplate ?? throw new InvalidOperationException($"The stack on '{Object.Name}' has no item template.");

    Node StartLocation => StackStartLocation ?? throw new InvalidOperationException($"The stack on '{Object.Name}' has no start location.");

    /// <summary>Reports a missing template, start location or grid parent, and counts out of range.</summary>
    public void Validate(ValidationReport report)
    {
        if (_stackableTemplate is null) report.Error(nameof(_stackableTemplate), "must name the item template");
        else if (_stackableTemplate.GetComponent<StackableBase>() is null)
            report.Error(nameof(_stackableTemplate), "must carry a StackableBullet (or another StackableBase)");
        if (StackStartLocation is null) report.Error(nameof(StackStartLocation), "must name the base of the stack");
        if (_currentType == StackType.Straight && Content is null) report.Error(nameof(Content), "must name the parent of grid items");
        if (_maxHorizontalCount < 1) report.Error(nameof(_maxHorizontalCount), Format.Apply("must be at least 1, but is {0}", _maxHorizontalCount));
        if (_maxVerticalCount < 0) report.Error(nameof(_maxVerticalCount), Format.Apply("must not be negative, but is {0}", _maxVerticalCount));
    }
}
