using System.Numerics;
using AmmoRush.Engine.Physics;

namespace AmmoRush.Tests.Physics;

/// <summary>
/// A new physics world starts with a small table of overlapping pairs, which the library grows
/// as it fills; with a library that no longer has its table where the world looks, this fails
/// here instead of silently stepping slower.
/// </summary>
public class PairTableTests
{
    [Fact]
    public void A_new_world_walks_a_small_pair_table()
    {
        using var world = new PhysicsFixture();
        world.Track();
        Assert.True(PairTable.CanShrink, "the physics library's pair table was not found");
        Assert.Equal(PairTable.StartSlots, world.Physics.JitterWorldOrNull!.DynamicTree.HashSetInfo.Item1);
    }

    [Fact]
    public void A_crowd_too_big_for_the_small_table_grows_it_and_still_comes_to_rest_on_the_floor()
    {
        using var world = new PhysicsFixture();
        world.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        // Boxes dropped in a tight grid: their bounding boxes overlap their neighbours' and the
        // floor's, more pairs than the small table holds.
        var boxes = new List<RigidBody>();
        for (int layer = 0; layer < 4; layer++)
            for (int x = -4; x <= 4; x++)
                for (int z = -8; z <= 8; z++)
                    boxes.Add(world.DynamicBox($"box {layer} {x} {z}", new Vector3(x * 1.05f, 0.6f + layer * 1.05f, z * 1.05f), size: new Vector3(0.5f, 0.5f, 0.5f)));
        world.StepSeconds(3f);

        var tree = world.Physics.JitterWorldOrNull!.DynamicTree;
        Assert.True(tree.HashSetInfo.Item1 > PairTable.StartSlots, $"the table did not grow: {tree.HashSetInfo}");
        foreach (var box in boxes)
            Assert.True(box.Node.Position.Y > 0.2f, $"{box.Object.Name} fell through the floor to {box.Node.Position}");
    }
}
