using System.Numerics;
using System.Runtime.CompilerServices;
using AmmoRush.Engine.Math;

namespace AmmoRush.Engine.World;

/// <summary>
/// The transform of a scene object: a place in the hierarchy with a local pose
/// (position, rotation, scale) relative to its parent. World values are derived and cached;
/// a change to a node marks it and its descendants dirty.
/// </summary>
public sealed class Node
{
    readonly List<Node> _children = new();
    Node? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    bool _dirty = true;
    Matrix4x4 _worldMatrix;
    Quaternion _worldRotation;
    Vector3 _worldScale;
    Matrix4x4 _inverseWorld;
    bool _inverseValid;
    // The cached world pose was worked out with no parent, so it is the local pose itself.
    bool _worldIsLocal;
    int _poseVersion;

    internal Node(SceneObject owner) => Object = owner;

    /// <summary>The scene object this node belongs to.</summary>
    public SceneObject Object { get; }

    public Node? Parent => _parent;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    /// <summary>The direct children in order; do not change the list.</summary>
    public IReadOnlyList<Node> Children => _children;
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Object.Scene?.IndexOfRoot(Object) ?? 0;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_parent is null) MoveRoot(value);
            else { _localPosition = value; MarkDirty(); }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler degrees (z, x, y order), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldMatrix.Translation; }
        set
        {
            if (_parent is null) MoveRoot(value);
            else { _localPosition = _parent.InverseTransformPoint(value); MarkDirty(); }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale, as the product of the scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return _worldMatrix; }
    }

    /// <summary>
    /// A number that changes whenever the world pose is worked out anew (after a change to this
    /// node or to one above it). While it stays the same, so do the world position, rotation,
    /// scale and matrix, to the bit: a reader that keeps something made from them can tell
    /// when to make it again.
    /// </summary>
    public int PoseVersion
    {
        get { Refresh(); return _poseVersion; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, InverseWorldMatrix);

    /// <summary>
    /// The inverse of <see cref="WorldMatrix"/>, kept until the world pose changes: children placed
    /// in world space each invert their parent's matrix, and a parent may have a hundred of them.
    /// </summary>
    Matrix4x4 InverseWorldMatrix
    {
        get
        {
            Refresh();
            if (!_inverseValid)
            {
                Matrix4x4.Invert(_worldMatrix, out _inverseWorld);
                _inverseValid = true;
            }
            return _inverseWorld;
        }
    }

    /// <summary>Turns the node so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Rotations.Up);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up);
    }

    /// <summary>True when this node is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Node ancestor)
    {
        for (var n = this; n is not null; n = n._parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null: to the scene's root). With
    /// <paramref name="keepWorldPose"/> the world pose stays; otherwise the local pose stays.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{Object.Name}' cannot be put under its own descendant '{parent.Object.Name}'.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPose) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var scene = Object.Scene;
        if (_parent is not null) _parent._children.Remove(this);
        else scene?.RemoveRoot(Object);

        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else scene?.AddRoot(Object);

        if (keepWorldPose)
        {
            if (parent is null) { _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale; }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Room for <paramref name="count"/> children in all, so that adding them allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    internal void AttachChildRaw(Node child)
    {
        child._parent = this;
        _children.Add(child);
        child.MarkDirty();
    }

    internal void DetachFromParentRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void SetLocalPoseRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    /// <summary>
    /// Moves a node without a parent. Its world matrix is its local one, whose rows of rotation
    /// and scale do not depend on the position and whose last row is the position: a node whose
    /// world pose is up to date takes the new last row at once, with the very values a full
    /// refresh would give, and only its children need their poses worked out again. A node whose
    /// pose was last worked out under a parent it has since left (taken out as it was destroyed)
    /// is worked out afresh.
    /// </summary>
    void MoveRoot(Vector3 position)
    {
        _localPosition = position;
        if (!_worldIsLocal)
        {
            MarkDirty();
            return;
        }
        if (_dirty) return;
        _worldMatrix.W = new Vector4(position, 1f);
        _inverseValid = false;
        _poseVersion++;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // A node is refreshed only after its parent, so a dirty node's descendants are all dirty:
    // marking stops at the first node that already is.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void MarkDirty()
    {
        if (!_dirty) MarkSubtreeDirty();
    }

    void MarkSubtreeDirty()
    {
        _dirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child._dirty) child.MarkSubtreeDirty();
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation as one matrix: the rotation's rows scaled, the
    /// position as the last row. The same matrix as the product of the three, made without
    /// multiplying out their zeros.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Whole rows at a time: the rows are vectors, so this stays in vector registers.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.X *= new Vector4(scale.X, scale.X, scale.X, 1f);
        m.Y *= new Vector4(scale.Y, scale.Y, scale.Y, 1f);
        m.Z *= new Vector4(scale.Z, scale.Z, scale.Z, 1f);
        m.W = new Vector4(position, 1f);
        return m;
    }

    // Most reads find the pose up to date: the test is inlined into them, the work is not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (_dirty) Recompute();
    }

    void Recompute()
    {
        var local = LocalMatrix(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _worldMatrix = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
            _worldIsLocal = true;
        }
        else
        {
            // The parent is brought up to date once, then read in place.
            var parent = _parent;
            parent.Refresh();
            _worldMatrix = local * parent._worldMatrix;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _worldScale = parent._worldScale * _localScale;
            _worldIsLocal = false;
        }
        _inverseValid = false;
        _poseVersion++;
        _dirty = false;
    }
}
