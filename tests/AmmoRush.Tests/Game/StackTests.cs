/*
 * Checks how the ammunition stack lays out, adds, hands out, replaces and drops its items, as a
 * grid and as a trail. Apart from the slot and validation checks, a test builds a StackFixture,
 * calls the stack and reads the result from Items, which runs from bottom to top. In the grid an
 * item hangs under Content in a slot worked out from the count; in the trail the first item is
 * pinned to the start location and later ones chase their predecessor. Motion and destruction show
 * only once the game has been stepped, so checks on them follow a Step.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Stack;
using static AmmoRush.Tests.Game.StackFixture;

namespace AmmoRush.Tests.Game;

public class StackTests
{
    /// <summary>
    /// Compares by straight-line distance, so small errors on several axes add up, and a distance
    /// equal to the tolerance passes. A NaN coordinate fails, because no comparison with NaN is
    /// true.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Turns "1,0 2,1" into [(1, 0), (2, 1)]. Slots must be parted by exactly one space, since an
    /// empty piece would make int.Parse throw.
    /// </summary>
    static (int Column, int Row)[] ParseSlots(string slots) =>
        slots.Split(' ').Select(s => s.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();

    // ---- layout ----

    [Theory]
    [InlineData(3, "1,0 2,1 0,1 1,1 2,2 0,2 1,2 2,3")]
    [InlineData(2, "1,1 0,1 1,2 0,2 1,3")]
    [InlineData(4, "1,0 2,0 3,1 0,1 1,1 2,1 3,2 0,2")]
    [InlineData(1, "0,2 0,3 0,4")]
    // A row width below 1 is read as 1 rather than dividing by zero.
    [InlineData(0, "0,2 0,3 0,4")]
    [InlineData(-2, "0,2 0,3")]
    public void Grid_items_take_the_slot_counted_from_the_new_total(int perRow, string slots)
    {
        // The listed slots fit column = n % perRow and row = (n + 1) / perRow in whole numbers,
        // where n is the count including the new item. With perRow 3, item 2 gives (2, 1) and item
        // 3 gives (0, 1), so the row rises one item before the column wraps to 0.
        var expected = ParseSlots(slots);
        using var f = new StackFixture(perRow: perRow);
        f.Character.Position = new Vector3(3f, 0f, 10f);
        // The start is turned but the expected offsets are not: an item copies the start's local
        // rotation, while Column and Row stay along Content's own axes.
        f.Start.LocalEulerAngles = new Vector3(0f, 30f, 0f);

        f.Stack.AddStack(expected.Length);

        Assert.Equal(expected.Length, f.Stack.CurrentCount);
        for (int i = 0; i < expected.Length; i++)
        {
            var node = f.Items[i].Node;
            Assert.Same(f.Content, node.Parent);
            AssertClose(StartLocal + Column * expected[i].Column + Row * expected[i].Row, node.LocalPosition);
            Assert.True(Rotations.Approximately(f.Start.LocalRotation, node.LocalRotation));
        }
    }

    /// <summary>
    /// Two counts share a column only when they differ by a multiple of perRow, and then their rows
    /// must differ. HashSet.Add returns false on a repeat, so the message names the item that
    /// collided.
    /// </summary>
    [Fact]
    public void No_two_grid_items_ever_share_a_slot()
    {
        for (int perRow = 1; perRow <= 6; perRow++)
        {
            var seen = new HashSet<(int, int)>();
            for (int n = 1; n <= 60; n++)
            {
                var slot = StackSlot.Of(n, perRow);
                Assert.InRange(slot.Column, 0, perRow - 1);
                Assert.True(seen.Add(slot), $"H = {perRow}: item {n} reuses slot {slot}");
            }
        }
    }

    [Fact]
    public void A_trail_pins_its_first_item_to_the_start_location_and_chains_every_later_one_to_its_predecessor()
    {
        using var f = new StackFixture(StackType.Snake);
        f.Character.Position = new Vector3(1f, 0f, 4f);
        f.Start.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        f.Stack.AddStack(3);

        var first = f.Items[0].Node;
        Assert.Same(f.Start, first.Parent);
        Assert.Equal(Vector3.Zero, first.LocalPosition);
        // The first item has no leader to chase; it moves because it is a child of the start
        // location.
        Assert.Null(Stackable(f.Items[0])._currentTarget);
        for (int i = 1; i < 3; i++)
        {
            var node = f.Items[i].Node;
            // Later items have no parent, so the character's movement reaches them only through
            // the leader they chase. That is why their world pose is compared here and not a local
            // one.
            Assert.Null(node.Parent);
            Assert.Same(f.Items[i - 1].Node, Stackable(f.Items[i])._currentTarget);
            AssertClose(f.Start.Position, node.Position);
            Assert.True(Rotations.Approximately(f.Start.Rotation, node.Rotation));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Adding_with_the_zero_vector_places_items_like_a_plain_add_but_spawns_them_at_the_origin(bool zeroVector)
    {
        using var grid = new StackFixture();
        using var trail = new StackFixture(StackType.Snake);
        foreach (var f in new[] { grid, trail })
        {
            f.Character.Position = new Vector3(2f, 0f, 6f);
            // In the grid the zero vector acts like no pickup point, so no flight starts. In the
            // trail it is a real spawn point, the world origin.
            if (zeroVector) f.Stack.AddStack(2, Vector3.Zero);
            else f.Stack.AddStack(2);
        }

        // The grid shows no fly-in either way: every model sits in its item's slot at once.
        foreach (var item in grid.Items) Assert.Equal(Vector3.Zero, Model(item).LocalPosition);
        AssertClose(grid.Content.TransformPoint(StartLocal + Column), grid.Items[0].Node.Position);
        // In the trail the second item starts where it was spawned and chases from there.
        AssertClose(zeroVector ? Vector3.Zero : trail.Start.Position, trail.Items[1].Node.Position);
    }

    [Fact]
    public void A_picked_up_bullet_flies_from_the_pickup_into_its_slot_and_keeps_up_with_the_running_character()
    {
        // Half a second is 30 frames. After 10 the model must be under way and after 35 it must
        // have landed, so both checks keep clear of the exact landing frame.
        using var f = new StackFixture(moveDuration: 0.5f);
        var pickup = new Vector3(2f, 0.5f, 8f);

        f.Stack.AddStack(1, pickup);

        var item = f.Items[0];
        // The item's node takes its slot at once; only the model inside it is offset to the pickup
        // and travels.
        AssertClose(StartLocal + Column, item.Node.LocalPosition);
        AssertClose(pickup, Model(item).Position);

        f.Game.Step(10);
        float halfway = Model(item).LocalPosition.Length();
        Assert.InRange(halfway, 0.01f, Vector3.Distance(pickup, item.Node.Position) - 0.01f);

        // Moving the character mid-flight shows that the flight is relative to the item: the model
        // still ends at local zero, and so lands in the slot where the character is now.
        f.Character.Position += new Vector3(0f, 0f, 3f);
        f.Game.Step(25);
        Assert.Equal(Vector3.Zero, Model(item).LocalPosition);
        AssertClose(f.Character.Position + StartLocal + Column, Model(item).Position);
    }

    // ---- adding, taking, removing ----

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(-3, false, 0)]
    [InlineData(-3, true, 0)]
    [InlineData(4, false, 4)]
    [InlineData(4, true, 4)]
    [InlineData(9, false, 6)]
    [InlineData(9, true, 6)]
    public void Adds_stop_at_the_capacity_and_leave_no_stray_copy(int count, bool flyIn, int expected)
    {
        using var f = new StackFixture(capacity: 6);

        if (flyIn) f.Stack.AddStack(count, new Vector3(0f, 0f, 5f));
        else f.Stack.AddStack(count);
        // Destroyed objects leave at the end of a frame, so the step comes before the scene count.
        // Counting in the scene as well as in the stack catches a copy that was spawned beyond the
        // limit but never listed.
        f.Game.Step();

        Assert.Equal(expected, f.Stack.CurrentCount);
        Assert.Equal(expected, f.LiveItemsInScene());
    }

    [Fact]
    public void A_full_stack_does_not_adopt_an_object_handed_to_it()
    {
        using var f = new StackFixture(capacity: 2);
        f.Stack.AddStack(2);
        var loose = f.Scene.Spawn(f.Template, new Vector3(4f, 0f, 0f), Quaternion.Identity);

        // A refused object stays with its caller: it is not listed, reparented or moved to the
        // given point.
        f.Stack.AddStackable(loose, Vector3.Zero);

        Assert.Equal(2, f.Stack.CurrentCount);
        Assert.DoesNotContain(loose, f.Items);
        Assert.Null(loose.Node.Parent);
        Assert.Equal(new Vector3(4f, 0f, 0f), loose.Node.Position);
    }

    [Fact]
    public void Takes_hand_out_the_top_or_bottom_item_untouched_and_removals_destroy_only_when_asked()
    {
        using var f = new StackFixture();
        f.Stack.AddStack(4);
        // A copy is kept because the takes below change Items; index 0 is the bottom and index 3
        // the top.
        var items = f.Items.ToArray();

        var top = f.Stack.GetAndRemoveStackable(fromBottom: false);
        var bottom = f.Stack.GetAndRemoveStackable(fromBottom: true);

        Assert.Same(items[3], top);
        Assert.Same(items[0], bottom);
        Assert.Equal(new[] { items[1], items[2] }, f.Items);
        // Without this step the IsAlive check would not notice a take that destroys its item,
        // since destruction waits for the end of the frame.
        f.Game.Step();
        Assert.True(top!.IsAlive && bottom!.IsAlive);
        // A taken item even keeps its parent, so it goes on moving with Content until the caller
        // detaches or destroys it.
        Assert.Same(f.Content, top.Node.Parent);

        // Items 1 and 2 are left. The first call takes item 2 off the list and leaves it alive;
        // the second destroys item 1.
        f.Stack.RemoveStackable(destroy: false, fromBottom: false);
        f.Stack.RemoveStackable(destroy: true, fromBottom: true);
        f.Game.Step();

        Assert.Equal(0, f.Stack.CurrentCount);
        Assert.True(items[2].IsAlive);
        Assert.False(items[1].IsAlive);
    }

    [Fact]
    public void Taking_from_an_empty_stack_gives_nothing_instead_of_throwing()
    {
        using var f = new StackFixture();

        Assert.Null(f.Stack.GetAndRemoveStackable(fromBottom: false));
        Assert.Null(f.Stack.GetAndRemoveStackable(fromBottom: true));
        f.Stack.RemoveStackable(destroy: true, fromBottom: false);

        Assert.Equal(0, f.Stack.CurrentCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_take_the_next_add_lands_in_the_slot_of_the_count_it_brings_back(bool fromBottom)
    {
        using var f = new StackFixture(perRow: 3);
        f.Stack.AddStack(3);
        // With perRow 3 the third item's slot is (3 % 3, 4 / 3) = (0, 1), one Row from the start.
        var third = f.Items[2].Node.LocalPosition;

        f.Stack.GetAndRemoveStackable(fromBottom);
        f.Stack.AddStack(1);

        // Three items again: the new one takes slot (0, 1), the third item's, whether that
        // slot was freed (top taken) or is still held by the current top (bottom taken).
        Assert.Equal(third, f.Items[^1].Node.LocalPosition);
        AssertClose(StartLocal + Row, f.Items[^1].Node.LocalPosition);
    }

    [Theory]
    [InlineData(12, 5, 50, 5)]
    [InlineData(3, 0, 50, 0)]
    [InlineData(3, -4, 50, 0)]
    [InlineData(2, 20, 8, 8)]
    [InlineData(0, 3, 50, 3)]
    public void Starting_ammunition_replaces_the_whole_stack_with_fresh_items_already_in_place(int before, int ammo, int capacity, int expected)
    {
        using var f = new StackFixture(capacity: capacity);
        // The old items get a pickup point and no frame passes before the replacement, so it also
        // has to cope with items that have only just been spawned.
        f.Stack.AddStack(before, new Vector3(5f, 0f, 5f));
        var old = f.Items.ToArray();

        f.Stack.SetStartingAmmo(ammo);

        Assert.Equal(expected, f.Stack.CurrentCount);
        foreach (var item in f.Items)
        {
            // No old item is reused, even when fewer are wanted, as with 12 replaced by 5. The new
            // count is held between 0 and the capacity: -4 gives 0, and 20 with room for 8 gives
            // 8.
            Assert.DoesNotContain(item, old);
            Assert.Equal(Vector3.Zero, Model(item).LocalPosition);
        }
        f.Game.Step();
        Assert.All(old, o => Assert.False(o.IsAlive));
        Assert.Equal(expected, f.LiveItemsInScene());
    }

    // ---- the trail's follow motion ----

    [Fact]
    public void A_trail_item_chases_at_a_fixed_speed_along_the_run_and_by_a_share_of_the_gap_sideways()
    {
        // Speeds of 6 over a 1/60 s frame: a forward step of 0.1 and a tenth of the sideways gap.
        // The offset's x is not used.
        using var f = new StackFixture(StackType.Snake, forwardSpeed: 6f, sideSpeed: 6f, followOffset: new Vector3(9f, 0.25f, -0.5f));
        f.Stack.AddStack(1);
        f.Stack.AddStack(1, new Vector3(2f, 1f, -6f));
        var follower = f.Items[1].Node;

        f.Game.Step();

        // Leader at (0, 1, -0.5); goal (2, 1.25, -1), 5.00625 away.
        float d = MathF.Sqrt(0.25f * 0.25f + 5f * 5f);
        // The forward step heads for the goal at the follower's own x, so its 0.1 is split between
        // y and z in the ratio 0.25 to 5. Sideways, x loses a tenth of its gap of 2 and becomes
        // 1.8.
        AssertClose(new Vector3(1.8f, 1f + 0.25f * 0.1f / d, -6f + 5f * 0.1f / d), follower.Position);

        // 120 frames of 0.1 could cover 12 units, well past the 5 needed, so this also shows that
        // the follower stops at its goal. The sideways gap shrinks to 0.9 of itself each frame and
        // ends far below the tolerance.
        f.Game.Step(120);
        AssertClose(new Vector3(0f, 1.25f, -1f), follower.Position, 1e-3f);

        // The leader jumps ahead: the follower gains exactly one step per frame along the run.
        f.Character.Position += new Vector3(0f, 0f, 10f);
        f.Game.Step();
        // The height already matches, so the whole step goes into z, however far the leader
        // jumped.
        Assert.Equal(-1f + 0.1f, follower.Position.Z, 4);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0f, false)]
    [InlineData(-3f, true)]
    [InlineData(-3f, false)]
    public void A_trail_item_with_no_forward_speed_never_runs_away_or_turns_to_nan(float forwardSpeed, bool atGoal)
    {
        // At the goal the gap is 0, where dividing by its length would give NaN; away from it, a
        // negative speed would push the item backwards. The side speed and offset are zero so that
        // nothing else can move it, which allows an exact comparison.
        using var f = new StackFixture(StackType.Snake, forwardSpeed: forwardSpeed, sideSpeed: 0f, followOffset: Vector3.Zero);
        f.Stack.AddStack(1);
        var from = atGoal ? f.Start.Position : f.Start.Position + new Vector3(0f, 0f, -2f);
        f.Stack.AddStack(1, from);

        f.Game.Step(10);

        Assert.Equal(from, f.Items[1].Node.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_from_a_trail_leaves_the_rest_following_unless_the_taken_item_was_their_leader(bool fromBottom)
    {
        using var f = new StackFixture(StackType.Snake);
        f.Stack.AddStack(3);
        // Two seconds let the trail spread out and settle, so that later movement comes only from
        // the character's jump.
        f.Game.Step(120);
        var items = f.Items.ToArray();

        var taken = f.Stack.GetAndRemoveStackable(fromBottom)!;
        f.Scene.Destroy(taken); // the shooter destroys what it takes
        Assert.Null(Stackable(taken)._currentTarget);
        // Finishes the destruction before the character moves, so the follower meets a leader that
        // is already gone.
        f.Game.Step();
        f.Character.Position += new Vector3(0f, 0f, 3f);
        // The middle item has no parent, so the character's jump has not shifted it yet and this
        // is still its settled place.
        var middle = items[1].Node.Position;
        f.Game.Step(30);

        if (fromBottom)
        {
            // Its leader is gone: the new bottom item stands still, and the top still follows it.
            Assert.Equal(middle, items[1].Node.Position);
            // The stack does not link the new bottom item to the start location, so the top one
            // settles half a unit behind an item at rest.
            AssertClose(middle + new Vector3(0f, 0f, -0.5f), items[2].Node.Position, 1e-3f);
        }
        else
        {
            Assert.True(items[1].Node.Position.Z > middle.Z + 1f);
        }
    }

    // ---- the scatter ----

    [Theory]
    [InlineData(StackType.Straight)]
    [InlineData(StackType.Snake)]
    public void A_drop_scatters_every_item_as_a_loose_body_and_leaves_the_stack_empty_but_usable(StackType type)
    {
        using var f = new StackFixture(type);
        // Dropping an empty stack must neither throw nor spawn anything.
        f.Stack.DropStack();
        Assert.Equal(0, f.LiveItemsInScene());

        f.Stack.AddStack(5);
        f.Game.Step(60);
        var items = f.Items.ToArray();
        // World positions are noted first, because the drop detaches the items and must not make
        // them jump.
        var before = items.Select(i => i.Node.Position).ToArray();

        f.Stack.DropStack();

        Assert.Equal(0, f.Stack.CurrentCount);
        for (int i = 0; i < items.Length; i++)
        {
            Assert.Null(items[i].Node.Parent);
            Assert.NotNull(items[i].GetComponent<RigidBody>());
            Assert.True(items[i].GetComponent<BoxCollider>()!.Enabled);
            Assert.Null(Stackable(items[i])._currentTarget);
            AssertClose(before[i], items[i].Node.Position);
        }

        f.Game.Step();
        foreach (var item in items)
        {
            // The push comes from up to one unit beyond the item on every axis.
            var v = item.GetComponent<RigidBody>()!.Velocity;
            Assert.True(v.X < 0f && v.Z < 0f, $"{item.Name} moves at {v}");
        }
        f.Game.Step(30);
        for (int i = 0; i < items.Length; i++)
        {
            Assert.True(items[i].IsAlive);
            Assert.True(Vector3.Distance(before[i], items[i].Node.Position) > 0.5f);
        }

        // The count starts again from zero, so the next item gets the first slot (1, 0) in the
        // grid, or is pinned to the start location in the trail.
        f.Stack.AddStack(1);
        Assert.Equal(1, f.Stack.CurrentCount);
        if (type == StackType.Straight) AssertClose(StartLocal + Column, f.Items[0].Node.LocalPosition);
        else Assert.Same(f.Start, f.Items[0].Node.Parent);
    }

    // ---- authoring rules ----

    [Fact]
    public void The_validate_rules_name_every_missing_part_and_count_out_of_range()
    {
        // The template is set but has no components, and it is reported under its field just like
        // a missing reference.
        var stack = new StackCreator { _stackableTemplate = new SceneObject("NotAnItem"), _maxHorizontalCount = 0, _maxVerticalCount = -1 };
        var report = new ValidationReport();

        stack.Validate(report);

        // The comparison includes order, so reordering the checks in Validate breaks this test.
        Assert.Equal(new[] { "_stackableTemplate", "StackStartLocation", "Content", "_maxHorizontalCount", "_maxVerticalCount" },
            report.Errors.Select(e => e.Field));
    }
}
