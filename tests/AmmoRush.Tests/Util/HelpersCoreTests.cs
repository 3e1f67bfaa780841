/*
 * Tests the static Helpers for integer parsing, shuffling, random picks, vector edits, node
 * transforms and layer masks. Tests that read the log or depend on seeded draws create a
 * TestRuntime and enter it with Ambient.Enter before calling a helper, which is how the static
 * code reaches that runtime's log and random sources. Draws are checked against a second source
 * with the same seed, or by counting results over many rounds. The node tests work on
 * free-standing objects, and the ResetTransformation family shares the small hierarchy built by
 * Tree.
 */
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Game.Util;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Util;

public class HelpersCoreTests
{
    /// <summary>
    /// The columns are text, separator, parsed numbers and count of rejected pieces. Empty pieces
    /// vanish silently, while unreadable ones are logged and skipped without stopping the rest:
    /// "4......x...6" splits into 4, an empty piece, x and 6, giving 4 and 6 with one failure. A
    /// value one above int.MaxValue counts as a failure as well.
    /// </summary>
    public static TheoryData<string, string, int[], int> IntTexts => new()
    {
        { "7...4...9...", "...", new[] { 7, 4, 9 }, 0 },
        { "", "...", new int[0], 0 },
        { "......", "...", new int[0], 0 },
        { "4......x...6", "...", new[] { 4, 6 }, 1 },
        { "1... ...2", "...", new[] { 1, 2 }, 1 },           // a blank piece is not empty: logged and skipped
        { " 12 ", "...", new[] { 12 }, 0 },
        { "-3...+5", "...", new[] { -3, 5 }, 0 },
        { "1.5...1,000...0x10", "...", new int[0], 3 },       // no decimal point, group separator or hex
        { "2147483647...2147483648...-2147483648", "...", new[] { int.MaxValue, int.MinValue }, 1 },
        { "1;2;;3", ";", new[] { 1, 2, 3 }, 0 },
        { "1.2", "...", new int[0], 1 },                       // the whole separator, not any of its dots
    };

    [Theory]
    [MemberData(nameof(IntTexts))]
    public void GetIntsFromString_reads_whole_decimal_integers_between_separators(string text, string separator, int[] expected, int failures)
    {
        using var game = new TestRuntime();
        using var _ = Ambient.Enter(game.Runtime);
        Assert.Equal(expected, Helpers.GetIntsFromString(text, separator));
        var errors = game.Captured.Messages(LogLevel.Error).ToList();
        Assert.Equal(failures, errors.Count(e => e == "Value in string was not an int."));
        // Each rejected piece writes two error lines, the general one counted above and a detail
        // line, so three failures mean six errors. This also rules out unexpected errors.
        Assert.Equal(2 * failures, errors.Count);
    }

    [Theory]
    [InlineData("x", "Input string \"x\" was not in a correct format.")]
    [InlineData(" ", "Input string \" \" was not in a correct format.")]
    [InlineData("99999999999", "Value \"99999999999\" was either too large or too small for an Int32.")]
    public void GetIntsFromString_logs_the_parse_error_after_the_general_line(string piece, string detail)
    {
        using var game = new TestRuntime();
        using var _ = Ambient.Enter(game.Runtime);
        // The bad piece sits between two good ones, so neither the first nor the last position
        // matters. The detail line must follow the general one and quote the piece exactly, a
        // single blank included.
        Helpers.GetIntsFromString("1..." + piece + "...2", "...");
        Assert.Equal(new[] { "Value in string was not an int.", detail }, game.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void GetIntsFromString_refuses_an_empty_separator()
    {
        // Assert.Throws wants the exact type, so the empty separator must raise ArgumentException
        // itself and not a derived class, while null text must raise ArgumentNullException.
        Assert.Throws<ArgumentException>(() => Helpers.GetIntsFromString("1,2", ""));
        Assert.Throws<ArgumentNullException>(() => Helpers.GetIntsFromString(null!, ","));
    }

    [Fact]
    public void Each_call_returns_a_new_list()
    {
        var a = Helpers.GetIntsFromString("", ",");
        // Changing the first result must not show up in the second, which would happen if empty
        // input returned one shared list.
        a.Add(1);
        Assert.Empty(Helpers.GetIntsFromString("", ","));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffling_zero_or_one_element_changes_nothing_and_draws_nothing(int count)
    {
        using var game = new TestRuntime(seed: 3);
        // The twin has the same seed but is never entered, so its shuffle source stays untouched.
        // If the next number of both sources matches at the end, the two shuffles have drawn
        // nothing.
        using var twin = new TestRuntime(seed: 3);
        using var _ = Ambient.Enter(game.Runtime);
        var list = Enumerable.Range(7, count).ToList();
        var array = list.ToArray();
        Helpers.Shuffle(ref list);
        Helpers.Shuffle(ref array);
        Assert.Equal(Enumerable.Range(7, count), list);
        Assert.Equal(Enumerable.Range(7, count), array);
        Assert.Equal(twin.Runtime.ShuffleRandom.NextUInt(), game.Runtime.ShuffleRandom.NextUInt());
    }

    [Fact]
    public void A_two_element_list_is_swapped_in_about_half_of_many_shuffles()
    {
        // One runtime serves the whole loop, because a new one per round would restart the seed
        // and repeat the same outcome 2000 times.
        using var game = new TestRuntime(seed: 11);
        using var _ = Ambient.Enter(game.Runtime);
        int swapped = 0;
        for (int i = 0; i < 2000; i++)
        {
            var list = new List<int> { 1, 2 };
            Helpers.Shuffle(ref list);
            if (list[0] == 2) swapped++;
        }
        // About 1000 swaps are expected with a standard deviation near 22, so the limits are more
        // than six deviations away. The fixed seed makes the count repeatable.
        Assert.InRange(swapped, 850, 1150);
    }

    [Fact]
    public void Shuffling_leaves_the_shared_source_alone_and_repeats_for_the_same_seed()
    {
        // Returns 40 numbers, the shuffled list followed by the shuffled array, so one comparison
        // covers both overloads. The out value is the shared source's next number after the
        // shuffles.
        List<int> Run(int seed, out uint nextShared)
        {
            using var game = new TestRuntime(seed);
            using var _ = Ambient.Enter(game.Runtime);
            var list = Enumerable.Range(0, 20).ToList();
            Helpers.Shuffle(ref list);
            var array = Enumerable.Range(0, 20).ToArray();
            Helpers.Shuffle(ref array);
            list.AddRange(array);
            nextShared = game.Runtime.Random.NextUInt();
            return list;
        }

        var first = Run(5, out uint sharedAfter);
        var again = Run(5, out _);
        var other = Run(6, out _);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.NotEqual(Enumerable.Range(0, 20), first.Take(20));
        // The shared source still yields the first number of a fresh generator with seed 5, so
        // shuffling must draw from its own source. Code that relies on the shared sequence would
        // otherwise change with each shuffle.
        Assert.Equal(new GameRandom(5).NextUInt(), sharedAfter);
    }

    [Fact]
    public void GetRandomElement_draws_an_index_from_the_shared_source_and_refuses_an_empty_container()
    {
        using var game = new TestRuntime(seed: 9);
        using var _ = Ambient.Enter(game.Runtime);
        var items = new[] { "a", "b", "c", "d" };
        // Runs in step with the runtime's shared source. That works only while each helper call
        // makes exactly one Range(0, 4) draw, whose upper bound is exclusive because the result
        // indexes four items.
        var expectedRandom = new GameRandom(9);
        for (int i = 0; i < 20; i++)
        {
            string expected = items[expectedRandom.Range(0, 4)];
            // Even rounds pass the array and odd rounds a lazy sequence, so both kinds of
            // container must pick the same index from the same draw.
            Assert.Equal(expected, i % 2 == 0 ? Helpers.GetRandomElement(items) : Helpers.GetRandomElement(items.Select(x => x)));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => Helpers.GetRandomElement(new List<int>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => Helpers.GetRandomElement(Enumerable.Empty<int>()));
    }

    [Fact]
    public void Replace_changes_one_component()
    {
        // The three components differ, so a helper that wrote to the wrong one would fail.
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 3), Helpers.ReplaceX(v, 9));
        Assert.Equal(new Vector3(1, 9, 3), Helpers.ReplaceY(v, 9));
        Assert.Equal(new Vector3(1, 2, 9), Helpers.ReplaceZ(v, 9));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 2f, 3f)]
    public void GetRandomVector3Between_a_point_and_itself_is_that_point(float x, float y, float z)
    {
        using var game = new TestRuntime();
        var p = new Vector3(x, y, z);
        // With equal ends the result cannot depend on the draw, so the comparison is exact.
        Assert.Equal(p, Helpers.GetRandomVector3Between(p, p));
    }

    [Fact]
    public void GetRandomVector3Between_stays_on_the_segment_and_reaches_both_halves()
    {
        using var game = new TestRuntime(seed: 4);
        using var _ = Ambient.Enter(game.Runtime);
        // The ends differ by (6, 0, 8), a distance of 10. A point lies on the segment exactly when
        // its distances to both ends add up to 10; any detour makes the sum larger.
        var a = new Vector3(-2, 1, 0);
        var b = new Vector3(4, 1, 8);
        int nearA = 0;
        for (int i = 0; i < 500; i++)
        {
            var p = Helpers.GetRandomVector3Between(a, b);
            Assert.True(MathF.Abs(Vector3.Distance(a, p) + Vector3.Distance(p, b) - 10f) < 1e-3f, $"{p} is off the segment");
            if (Vector3.Distance(a, p) < 5f) nearA++;
        }
        // Half of 500 points, 250, should fall nearer to a. The band of 75 either way fails if the
        // draw leans clearly to one end.
        Assert.InRange(nearA, 175, 325);
    }

    [Fact]
    public void LookAtY_turns_only_about_the_up_axis()
    {
        var origin = new SceneObject("origin").Node;
        var target = new SceneObject("target").Node;
        // Seen from the origin the target is 5 along X and 10 up. Only the horizontal part may
        // count, so forward must be exactly the X axis with no upward tilt.
        target.Position = new Vector3(5, 10, 0);
        Helpers.LookAtY(origin, target);
        Assert.True(Vector3.Distance(Vector3.UnitX, origin.Forward) < 1e-5f, $"forward {origin.Forward}");
        Assert.True(Vector3.Distance(Rotations.Up, origin.Up) < 1e-5f, $"up {origin.Up}");

        // Straight above: no horizontal direction, so the rotation stays.
        var before = origin.Rotation;
        target.Position = new Vector3(0, 7, 0);
        Helpers.LookAtY(origin, target);
        Assert.Equal(before, origin.Rotation);
    }

    /// <summary>
    /// Builds a three-level hierarchy without a scene. Child and grandchild get the same local
    /// pose, set after parenting so that it is relative to the parent. The root's position and its
    /// scale of 2 make local and world values differ: the child's world position is (10 + 2 * 1, 2
    /// * 2, 2 * 3) = (12, 4, 6).
    /// </summary>
    static (Node Root, Node Child, Node Grandchild) Tree()
    {
        var root = new SceneObject("root").Node;
        root.Position = new Vector3(10, 0, 0);
        root.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Node;
        child.SetParent(root, keepWorldPose: false);
        var grandchild = new SceneObject("grandchild").Node;
        grandchild.SetParent(child, keepWorldPose: false);
        foreach (var n in new[] { child, grandchild })
        {
            n.LocalPosition = new Vector3(1, 2, 3);
            n.LocalRotation = Rotations.FromEuler(0, 45, 0);
            n.LocalScale = new Vector3(3, 3, 3);
        }
        return (root, child, grandchild);
    }

    [Fact]
    public void ResetTransformation_of_a_child_puts_it_at_the_world_origin()
    {
        var (root, child, _) = Tree();
        Helpers.ResetTransformation(child, true, true, true);
        Assert.True(Vector3.Distance(Vector3.Zero, child.Position) < 1e-5f, $"{child.Position}");
        // Position is reset in world space but rotation and scale in local space. To stand at the
        // world origin under a root at x = 10 with scale 2, the child needs a local x of (0 - 10)
        // / 2 = -5.
        Assert.NotEqual(Vector3.Zero, child.LocalPosition);
        Assert.Equal(Quaternion.Identity, child.LocalRotation);
        Assert.Equal(Vector3.One, child.LocalScale);
        Assert.Equal(new Vector3(10, 0, 0), root.Position);
    }

    [Fact]
    public void ResetTransformation_resets_only_the_chosen_parts()
    {
        var (_, child, _) = Tree();
        // The flags stand for position, rotation and scale in that order.
        Helpers.ResetTransformation(child, false, true, false);
        Assert.Equal(new Vector3(1, 2, 3), child.LocalPosition);
        Assert.Equal(Quaternion.Identity, child.LocalRotation);
        Assert.Equal(new Vector3(3, 3, 3), child.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ResetChildTransformations_never_touches_the_node_itself_and_reaches_grandchildren_only_when_recursive(bool recursive)
    {
        var (root, child, grandchild) = Tree();
        // Only the scale flag is set. The direct child goes to 1 in both cases, the root keeps its
        // 2, and the grandchild loses its 3 only in the recursive run.
        Helpers.ResetChildTransformations(root, recursive, false, false, true);
        Assert.Equal(new Vector3(2, 2, 2), root.LocalScale);
        Assert.Equal(Vector3.One, child.LocalScale);
        Assert.Equal(recursive ? Vector3.One : new Vector3(3, 3, 3), grandchild.LocalScale);
    }

    /// <summary>
    /// C# uses only the low five bits of an int shift count, which is why layer 40 tests bit 8. A
    /// mask of -1 has each bit set, including the sign bit tested by layer 31.
    /// </summary>
    [Theory]
    [InlineData(1 << 8, 8, true)]
    [InlineData(1 << 8, 9, false)]
    [InlineData(1 << 8, 40, true)]   // 40 & 31 = 8
    [InlineData((1 << 8) | (1 << 9), 9, true)]
    [InlineData(-1, 31, true)]
    [InlineData(0, 0, false)]
    public void Contains_tests_the_layer_bit_modulo_32(int mask, int layer, bool expected)
    {
        Assert.Equal(expected, Helpers.Contains(new LayerMask(mask), layer));
    }
}
