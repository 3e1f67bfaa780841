using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Core;

public class NodeTests
{
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // yaw right turns forward to +x
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // pitch down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_forward_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), forward) < 1e-5f, $"forward was {forward}");
    }

    /// <summary>The local matrix made directly equals the product of scale, rotation and translation, value for value.</summary>
    /// <summary>
    /// A child placed at a world position goes there, however its parent and grandparent moved,
    /// turned or were scaled since a sibling was last placed the same way (the parent's inverse
    /// matrix is kept between placements).
    /// </summary>
    [Theory]
    [InlineData("move parent")]
    [InlineData("turn parent")]
    [InlineData("scale parent")]
    [InlineData("move grandparent")]
    [InlineData("reparent parent")]
    [InlineData("nothing")]
    public void A_child_placed_in_world_space_lands_there_after_its_parents_changed(string change)
    {
        var grandparent = new SceneObject("grandparent").Node;
        var elsewhere = new SceneObject("elsewhere").Node;
        elsewhere.LocalPosition = new Vector3(-4f, 1f, 9f);
        elsewhere.LocalRotation = Rotations.FromEuler(0f, 30f, 0f);
        var parent = new SceneObject("parent").Node;
        parent.SetParent(grandparent, keepWorldPose: false);
        parent.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.LocalRotation = Rotations.FromEuler(10f, 20f, 30f);
        var first = new SceneObject("first").Node;
        var second = new SceneObject("second").Node;
        first.SetParent(parent, keepWorldPose: false);
        second.SetParent(parent, keepWorldPose: false);
        first.Position = new Vector3(5f, 0f, 5f);

        switch (change)
        {
            case "move parent": parent.LocalPosition += new Vector3(0f, 0f, 2f); break;
            case "turn parent": parent.LocalRotation = Rotations.FromEuler(0f, 90f, 0f); break;
            case "scale parent": parent.LocalScale = new Vector3(2f, 0.5f, 1f); break;
            case "move grandparent": grandparent.LocalPosition = new Vector3(-3f, 0f, 7f); break;
            case "reparent parent": parent.SetParent(elsewhere, keepWorldPose: false); break;
        }
        var target = new Vector3(-2f, 1.5f, 8f);
        second.Position = target;

        Assert.True(Vector3.Distance(target, second.Position) < 1e-4f, $"{change}: placed at {second.Position}");
        Matrix4x4.Invert(parent.WorldMatrix, out var inverse);
        Assert.Equal(Vector3.Transform(target, inverse), parent.InverseTransformPoint(target));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f)]             // identity
    [InlineData(30f, 45f, 60f, 1f, 1f, 1f, 1.5f, -2f, 300f)]     // turned and moved
    [InlineData(10f, 200f, -35f, 2f, 0.5f, 3f, -7f, 0.25f, 1e4f)] // scaled unevenly
    [InlineData(90f, 0f, 180f, -1f, 1f, -2f, 0f, 0f, -0.001f)]    // mirrored
    [InlineData(15f, 75f, 5f, 0f, 1f, 1e-6f, 3f, 3f, 3f)]         // flattened to nothing on one axis
    public void A_nodes_local_matrix_is_scale_then_rotation_then_translation(float ax, float ay, float az, float sx, float sy, float sz, float px, float py, float pz)
    {
        var rotation = Rotations.FromEuler(ax, ay, az);
        var position = new Vector3(px, py, pz);
        var scale = new Vector3(sx, sy, sz);
        var product = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Assert.Equal(product, Node.LocalMatrix(position, rotation, scale));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 359f, 0f)]
    [InlineData(45f, 0f, 270f)]
    [InlineData(80f, 200f, 10f)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        Assert.True(Rotations.Approximately(Rotations.FromEuler(x, y, z), Rotations.FromEuler(back)));
        Assert.InRange(back.X, 0f, 360f - 1e-4f);
        Assert.InRange(back.Y, 0f, 360f - 1e-4f);
        Assert.InRange(back.Z, 0f, 360f - 1e-4f);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_right_on_plus_x()
    {
        var q = Rotations.LookRotation(new Vector3(0, 0, 5));
        Assert.True(Rotations.Approximately(Quaternion.Identity, q));
        var right = Vector3.Transform(Vector3.UnitX, Rotations.LookRotation(new Vector3(1, 0, 0)));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), right) < 1e-5f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_one()
    {
        var parent = new SceneObject("p");
        parent.Node.Position = new Vector3(10, 0, 0);
        parent.Node.Rotation = Rotations.FromEuler(0, 90, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);

        var keepWorld = new SceneObject("w");
        keepWorld.Node.Position = new Vector3(1, 2, 3);
        keepWorld.Node.SetParent(parent.Node, keepWorldPose: true);
        Assert.True(Rotations.Approximately(new Vector3(1, 2, 3), keepWorld.Node.Position));

        var keepLocal = new SceneObject("l");
        keepLocal.Node.LocalPosition = new Vector3(0, 0, 1);
        keepLocal.Node.SetParent(parent.Node, keepWorldPose: false);
        // One unit forward of a parent turned right and scaled by two is two units along +x.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), keepLocal.Node.Position) < 1e-4f, $"{keepLocal.Node.Position}");

        parent.Node.Position = new Vector3(0, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), keepLocal.Node.Position) < 1e-4f);
    }

    [Fact]
    public void A_node_cannot_be_put_under_its_own_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Node.SetParent(a.Node);
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(b.Node));
        Assert.Null(a.Node.Parent);
    }

    [Fact]
    public void Activity_is_the_own_flag_and_every_ancestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Node.SetParent(a.Node);
        a.SetActive(false);
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
    }

    /// <summary>
    /// A chain root, a, b, c with c one unit along each node; the steps move and read nodes of
    /// the chain in turns ("m0" moves the root by one x, "r2" reads b's world position), and at
    /// the end every node reads where the moves put it.
    /// </summary>
    [Theory]
    [InlineData("m0 r3 m0 r3")]
    [InlineData("r1 m0 r1 m0 r3")]        // a middle node read between two moves of the root
    [InlineData("r3 m1 r1 m0 r2")]        // a moved middle node read before its parent moves
    [InlineData("m2 r3 m0 r1 m0 r3 m3")]
    [InlineData("r2 m0 m1 m2 r1 m0")]
    public void World_poses_follow_every_move_whatever_was_read_in_between(string steps)
    {
        var nodes = new Node[4];
        for (int i = 0; i < 4; i++)
        {
            nodes[i] = new SceneObject($"n{i}").Node;
            nodes[i].LocalPosition = new Vector3(0, 0, 1);
            if (i > 0) nodes[i].SetParent(nodes[i - 1], keepWorldPose: false);
        }
        var moved = new float[4];
        foreach (var step in steps.Split(' '))
        {
            int at = step[1] - '0';
            if (step[0] == 'm')
            {
                nodes[at].LocalPosition += Vector3.UnitX;
                moved[at] += 1f;
            }
            else _ = nodes[at].Position;
        }
        float x = 0f;
        for (int i = 0; i < 4; i++)
        {
            x += moved[i];
            Assert.Equal(new Vector3(x, 0, i + 1), nodes[i].Position);
        }
    }

    /// <summary>
    /// A node's pose version moves on with every change that can reach its world pose (its own
    /// pose, any node above it, a new parent) and stays put while nothing changes, however often
    /// the pose is read; a sibling's change leaves it alone.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("read only", false)]
    [InlineData("sibling moved", false)]
    [InlineData("own position", true)]
    [InlineData("own rotation", true)]
    [InlineData("own scale", true)]
    [InlineData("own world position", true)]
    [InlineData("parent moved", true)]
    [InlineData("grandparent turned", true)]
    [InlineData("reparented", true)]
    public void A_nodes_pose_version_changes_exactly_when_its_world_pose_may_have(string change, bool changes)
    {
        var grandparent = new SceneObject("Grandparent");
        var parent = new SceneObject("Parent");
        var node = new SceneObject("Node");
        var sibling = new SceneObject("Sibling");
        var other = new SceneObject("Other");
        parent.Node.SetParent(grandparent.Node, keepWorldPose: false);
        node.Node.SetParent(parent.Node, keepWorldPose: false);
        sibling.Node.SetParent(parent.Node, keepWorldPose: false);
        node.Node.LocalPosition = new Vector3(1f, 2f, 3f);
        int before = node.Node.PoseVersion;

        switch (change)
        {
            case "read only": _ = node.Node.Position; _ = node.Node.WorldMatrix; _ = node.Node.Rotation; break;
            case "sibling moved": sibling.Node.LocalPosition = Vector3.One; _ = sibling.Node.Position; break;
            case "own position": node.Node.LocalPosition = new Vector3(1f, 2f, 4f); break;
            case "own rotation": node.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Rotations.Up, 0.3f); break;
            case "own scale": node.Node.LocalScale = new Vector3(2f, 2f, 2f); break;
            case "own world position": node.Node.Position = new Vector3(5f, 0f, 0f); break;
            case "parent moved": parent.Node.LocalPosition = new Vector3(0f, 1f, 0f); break;
            case "grandparent turned": grandparent.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f); break;
            case "reparented": node.Node.SetParent(other.Node, keepWorldPose: false); break;
        }

        Assert.Equal(changes, node.Node.PoseVersion != before);
        // Read again with nothing changed since: the same.
        int after = node.Node.PoseVersion;
        _ = node.Node.Position;
        Assert.Equal(after, node.Node.PoseVersion);
    }

    /// <summary>
    /// A turned and scaled root moved by its position, with its pose read (or not) before each
    /// move: its world matrix, rotation, scale and inverse, and its child's world pose, are to the
    /// bit those of a node given the same pose from scratch, and both pose versions move on.
    /// </summary>
    [Theory]
    [InlineData("local", true)]
    [InlineData("local", false)]
    [InlineData("world", true)]
    [InlineData("world", false)]
    public void A_moved_root_has_the_pose_a_fresh_node_would_have(string how, bool readBetween)
    {
        var rotation = Rotations.FromEuler(12f, 34f, 56f);
        var scale = new Vector3(1.5f, 0.25f, -2f);
        var root = new SceneObject("root").Node;
        root.LocalRotation = rotation;
        root.LocalScale = scale;
        var child = new SceneObject("child").Node;
        child.SetParent(root, keepWorldPose: false);
        child.LocalPosition = new Vector3(0.3f, -1.7f, 2.9f);
        child.LocalRotation = Rotations.FromEuler(0f, 80f, 10f);

        var at = new Vector3(-0f, 0f, 0f);
        for (int step = 0; step < 4; step++)
        {
            int rootVersion = root.PoseVersion, childVersion = child.PoseVersion;
            // The inverse is kept between placements: use it, so a stale one would show.
            _ = root.InverseTransformPoint(Vector3.One);
            at += new Vector3(0.1f * step, -3.3f, 7.77f);
            if (how == "local") root.LocalPosition = at; else root.Position = at;
            if (readBetween) _ = root.Position;

            var fresh = new SceneObject("fresh").Node;
            fresh.LocalRotation = rotation;
            fresh.LocalScale = scale;
            fresh.LocalPosition = at;
            var freshChild = new SceneObject("fresh child").Node;
            freshChild.SetParent(fresh, keepWorldPose: false);
            freshChild.LocalPosition = child.LocalPosition;
            freshChild.LocalRotation = child.LocalRotation;

            Assert.Equal(Bits(fresh.WorldMatrix), Bits(root.WorldMatrix));
            Assert.Equal(fresh.Rotation, root.Rotation);
            Assert.Equal(fresh.LossyScale, root.LossyScale);
            Assert.Equal(fresh.InverseTransformPoint(new Vector3(4f, 5f, 6f)), root.InverseTransformPoint(new Vector3(4f, 5f, 6f)));
            Assert.Equal(Bits(freshChild.WorldMatrix), Bits(child.WorldMatrix));
            Assert.NotEqual(rootVersion, root.PoseVersion);
            Assert.NotEqual(childVersion, child.PoseVersion);
        }
    }

    /// <summary>
    /// A child taken out of its turned and scaled parent as it is destroyed keeps its last world
    /// pose for reading; moved after that, it stands where its own pose puts it as a root, not
    /// with the turn and scale of the parent it left.
    /// </summary>
    [Fact]
    public void A_node_moved_after_leaving_its_parent_on_destruction_has_its_own_pose()
    {
        using var game = new AmmoRush.Tests.Support.TestRuntime();
        var scene = game.NewScene();
        var parent = scene.CreateObject("parent");
        parent.Node.LocalRotation = Rotations.FromEuler(0f, 90f, 0f);
        parent.Node.LocalScale = new Vector3(2f, 3f, 4f);
        var child = scene.CreateObject("child", parent.Node);
        child.Node.LocalRotation = Rotations.FromEuler(10f, 0f, 0f);
        _ = child.Node.WorldMatrix;
        scene.Destroy(child);
        game.Step();
        Assert.Null(child.Node.Parent);

        var at = new Vector3(1f, 2f, 3f);
        child.Node.Position = at;

        var fresh = new SceneObject("fresh").Node;
        fresh.LocalRotation = child.Node.LocalRotation;
        fresh.LocalScale = child.Node.LocalScale;
        fresh.LocalPosition = at;
        Assert.Equal(Bits(fresh.WorldMatrix), Bits(child.Node.WorldMatrix));
    }

    static int[] Bits(Matrix4x4 m) =>
    [
        Bit(m.M11), Bit(m.M12), Bit(m.M13), Bit(m.M14), Bit(m.M21), Bit(m.M22), Bit(m.M23), Bit(m.M24),
        Bit(m.M31), Bit(m.M32), Bit(m.M33), Bit(m.M34), Bit(m.M41), Bit(m.M42), Bit(m.M43), Bit(m.M44),
    ];

    static int Bit(float f) => BitConverter.SingleToInt32Bits(f);
}
