/*
 * Tests the static Helpers for percentages, series sums, random values, point lists, collection
 * edits, text and colour setters, and work on scene objects. Pure calculations are called
 * directly, while tests that read log lines or compare seeded draws first enter a TestRuntime
 * through Ambient.Enter. A GameRandom with the runtime's seed predicts exact draws, and looser
 * checks count results over many rounds. Many cases also compare the input afterwards, since
 * callers may rely on it staying unchanged. Destroying objects needs a real scene and one
 * game.Step to take effect.
 */
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Game.Util;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Util;

public class HelpersUtilityTests
{
    [Theory]
    [InlineData(50, 7, 3)]
    [InlineData(-50, 7, -3)]       // truncated toward zero, not down
    [InlineData(50, -7, -3)]
    [InlineData(200, 150, 300)]
    [InlineData(0, 99, 0)]
    [InlineData(int.MaxValue, 2, 0)]                 // the product wraps to -2, and -2 / 100 is 0
    [InlineData(1 << 30, 4, 0)]                      // wraps to exactly 0
    [InlineData(int.MaxValue, 100, -1)]              // wraps to -100
    public void GetPercent_of_an_int_truncates_and_wraps(int original, int percent, int expected)
    {
        // The product is formed before the division: 50 * 7 = 350, and 350 / 100 = 3. Dividing
        // first would give 0 for each original below 100. The price is that large products
        // overflow in int, without an exception.
        Assert.Equal(expected, Helpers.GetPercent(original, percent));
    }

    [Fact]
    public void GetPercent_of_floats_and_vectors_is_exact_per_component()
    {
        // No truncation here: 50 * 7 / 100 stays 3.5, where the int overload returns 3.
        Assert.Equal(3.5f, Helpers.GetPercent(50f, 7));
        Assert.Equal(-3.5f, Helpers.GetPercent(-50f, 7));
        Assert.Equal(new Vector2(5, 10), Helpers.GetPercent(new Vector2(10, 20), 50));
        Assert.Equal(new Vector3(-1, 0, 30), Helpers.GetPercent(new Vector3(-2, 0, 60), 50));
    }

    [Theory]
    [InlineData(2f, 1, 3f, 2f)]
    [InlineData(2f, 4, 3f, 11f)]
    [InlineData(10f, 0, 2f, 8f)]
    [InlineData(0.5f, 3, -0.25f, 0f)]
    public void ArithmeticAn_is_the_nth_term(float start, int n, float increment, float expected)
    {
        // The term is start + (n - 1) * increment, counting from 1: 2 + 3 * 3 = 11. For n = 0 the
        // formula steps back once, 10 - 2 = 8, and is not refused. The last argument compares to
        // five decimals.
        Assert.Equal(expected, Helpers.ArithmeticAn(start, n, increment), 5);
    }

    [Theory]
    [InlineData(1f, 100f, 100, 5050f)]
    [InlineData(2f, 11f, 4, 26f)]
    [InlineData(1f, 2f, 3, 4.5f)]
    [InlineData(5f, 5f, 0, 0f)]
    public void ArithmeticSn_is_the_sum_of_n_terms(float first, float last, int n, float expected)
    {
        // The sum is n * (first + last) / 2, for example 4 * 13 / 2 = 26. The case with n = 3
        // gives 4.5, which would be lost if n were halved as an integer. Zero terms sum to 0
        // whatever the ends are.
        Assert.Equal(expected, Helpers.ArithmeticSn(first, last, n), 5);
    }

    [Fact]
    public void Random_booleans_at_the_ends_of_the_percent_range_are_certain()
    {
        using var game = new TestRuntime(seed: 2);
        using var _ = Ambient.Enter(game.Runtime);
        int trues = 0, coin = 0;
        for (int i = 0; i < 1000; i++)
        {
            // The helper draws from 0 to 100 inclusive and returns whether the draw is below the
            // percentage. Nothing is below 0, and only 101 also lets a draw of 100 pass, so 101 is
            // the smallest certain value.
            Assert.False(Helpers.GetRandomBoolean(0));
            Assert.True(Helpers.GetRandomBoolean(101));
            if (Helpers.GetRandomBoolean(50)) trues++;
            if (Helpers.GetRandomBoolean()) coin++;
        }
        // 50 of the 101 values 0..100 are below 50.
        Assert.InRange(trues, 420, 570);
        Assert.InRange(coin, 430, 570);
    }

    [Fact]
    public void GetRandomBoolean_with_100_percent_fails_only_on_a_draw_of_100()
    {
        using var game = new TestRuntime(seed: 8);
        using var _ = Ambient.Enter(game.Runtime);
        var twin = new GameRandom(8);
        // The twin must stay in step, so each call has to make exactly one Range(0, 101) draw. A
        // false result is due about once in 101 calls, roughly 30 times in 3000, so the rare case
        // does occur.
        for (int i = 0; i < 3000; i++) Assert.Equal(twin.Range(0, 101) < 100, Helpers.GetRandomBoolean(100));
    }

    [Fact]
    public void GetRandomVector_draws_x_then_y_then_z()
    {
        using var game = new TestRuntime(seed: 12);
        using var _ = Ambient.Enter(game.Runtime);
        var twin = new GameRandom(12);
        // C# evaluates these declarations from left to right, so the twin draws in the order x, y,
        // z. Equality is exact, so the helper has to draw in 0 to 1 and then multiply by 360;
        // drawing in 0 to 360 directly could round differently.
        float x = twin.Range(0f, 1f) * 360f, y = twin.Range(0f, 1f) * 360f, z = twin.Range(0f, 1f) * 360f;
        Assert.Equal(new Vector3(x, y, z), Helpers.GetRandomVector());
        // This continues the same two sequences, so it also fails if the first call used more or
        // fewer than three draws.
        Assert.Equal(new Vector3(twin.Range(-2f, 3f), twin.Range(-2f, 3f), twin.Range(-2f, 3f)), Helpers.GetRandomVector(-2f, 3f));
        var v = Helpers.GetRandomVector(4f, 4f);
        Assert.Equal(new Vector3(4, 4, 4), v);
    }

    [Fact]
    public void FilterVector3ListByDistance_keeps_spaced_points_and_never_the_last_two()
    {
        var path = new List<Vector3> { new(0, 0, 0), new(0.2f, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0) };
        // The last two points are never candidates, which leaves 0, 0.2 and 1. The first is kept,
        // 0.2 is closer than the limit of 0.5 and is dropped, and 1 is far enough.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0) }, Helpers.FilterVector3ListByDistance(path, 0.5f));
        // Lists of two points or fewer have no candidates, so the result is empty and not an
        // error.
        Assert.Empty(Helpers.FilterVector3ListByDistance(path.Take(2).ToList(), 0.5f));
        Assert.Empty(Helpers.FilterVector3ListByDistance(new List<Vector3>(), 0.5f));
        // The first point is kept even far from the origin; distance equal to the limit is not enough.
        var far = new List<Vector3> { new(5, 0, 0), new(5.5f, 0, 0), new(7, 0, 0), new(0, 0, 0), new(0, 0, 0) };
        // 5.5 is exactly 0.5 from 5 and is dropped, so the distance must exceed the limit. 7 is
        // kept, and the two zeros at the end only fill the places that are skipped.
        Assert.Equal(new[] { new Vector3(5, 0, 0), new Vector3(7, 0, 0) }, Helpers.FilterVector3ListByDistance(far, 0.5f));
        Assert.Equal(5, path.Count);
    }

    [Fact]
    public void GetIntersectionPoint_logs_the_counts_and_returns_the_first_close_point_or_zero()
    {
        using var game = new TestRuntime();
        using var _ = Ambient.Enter(game.Runtime);
        var empty = Helpers.GetIntersectionPoint(new List<Vector3>(), new List<Vector3> { Vector3.One }, 1f);
        // Zero stands for no match, so a caller cannot tell it from a match at the origin.
        Assert.Equal(Vector3.Zero, empty);

        var first = new List<Vector3> { new(10, 0, 0), new(1, 0, 0), new(2, 0, 0) };
        var second = new List<Vector3> { new(2.5f, 0, 0), new(1.5f, 0, 0) };
        // The first list is searched in order and its own point is returned, not the partner from
        // the second list. (10, 0, 0) has no neighbour; (1, 0, 0) is exactly 0.5 from (1.5, 0, 0),
        // and here a distance equal to the limit does count. (2, 0, 0) would match too but comes
        // later.
        Assert.Equal(new Vector3(1, 0, 0), Helpers.GetIntersectionPoint(first, second, 0.5f));
        Assert.Equal(Vector3.Zero, Helpers.GetIntersectionPoint(first, second, 0.4f));
        // One line is logged per call, as first count / second count, whether or not a point was
        // found.
        Assert.Equal(new[] { "0/1", "3/2", "3/2" }, game.Captured.Messages(LogLevel.Info));
    }

    [Fact]
    public void Closest_vector_prefers_element_zero_then_the_last_strictly_closer_one()
    {
        var origin = Vector2.Zero;
        // (1, 0) and (0, 1) are equally near. A tie with element zero keeps element zero, but in
        // the next case, where neither is element zero, the later of the two wins. Reordering the
        // input can therefore change the result.
        Assert.Equal(new Vector2(1, 0), Helpers.GetClosestVector2From(origin, new[] { new Vector2(1, 0), new Vector2(0, 1), new Vector2(5, 5) }));
        Assert.Equal(new Vector2(0, 1), Helpers.GetClosestVector2From(origin, new List<Vector2> { new(5, 5), new(1, 0), new(0, 1) }));
        Assert.Equal(new Vector2(3, 3), Helpers.GetClosestVector2From(new Vector2(3, 3), new[] { new Vector2(5, 5), new Vector2(3, 3) }));
        Assert.Equal(new Vector3(0, 0, 1), Helpers.GetClosestVector3From(Vector3.Zero, new List<Vector3> { new(5, 5, 5), new(1, 0, 0), new(0, 0, 1) }));
    }

    [Fact]
    public void Closest_vector_of_an_empty_list_warns_then_throws()
    {
        using var game = new TestRuntime();
        using var _ = Ambient.Enter(game.Runtime);
        Assert.Throws<ArgumentOutOfRangeException>(() => Helpers.GetClosestVector2From(Vector2.Zero, Array.Empty<Vector2>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => Helpers.GetClosestVector2From(Vector2.Zero, new List<Vector2>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => Helpers.GetClosestVector3From(Vector3.Zero, new List<Vector3>()));
        // Each of the three calls logs its warning before the exception leaves the helper, so the
        // array and both list overloads behave alike.
        Assert.Equal(Enumerable.Repeat("The list of other vectors is empty", 3), game.Captured.Messages(LogLevel.Warning));
    }

    [Fact]
    public void DistinctSubtractArrays_keeps_base_order_and_duplicates_and_changes_no_input()
    {
        var baseList = new List<int> { 1, 2, 2, 3 };
        var minus = new List<int> { 3 };
        // Despite the name, duplicates survive: both 2s stay when only 3 is taken away. In the
        // next case each 2 goes because the value is excluded, and the 9, which is absent from the
        // base, has no effect.
        Assert.Equal(new[] { 1, 2, 2 }, Helpers.DistinctSubtractArrays(baseList, minus));
        Assert.Equal(new[] { 1, 3 }, Helpers.DistinctSubtractArrays(baseList.Select(x => x), new[] { 2, 9 }));
        Assert.Empty(Helpers.DistinctSubtractArrays(baseList, baseList));
        // The helper must build a new collection, since removing in place would alter the caller's
        // lists.
        Assert.Equal(new[] { 1, 2, 2, 3 }, baseList);
        Assert.Equal(new[] { 3 }, minus);
    }

    [Fact]
    public void GetRandomUniqueFromLists_never_picks_an_excluded_element_and_throws_when_all_are()
    {
        using var game = new TestRuntime(seed: 6);
        using var _ = Ambient.Enter(game.Runtime);
        var pool = new List<int> { 1, 2, 3, 4 };
        var exclude = new List<int> { 2, 4 };
        var seen = new HashSet<int>();
        // Only 1 and 3 remain after the exclusion. With 200 draws a missing value would point to a
        // faulty pick and not to chance.
        for (int i = 0; i < 200; i++) seen.Add(Helpers.GetRandomUniqueFromLists(pool, exclude));
        Assert.Equal(new[] { 1, 3 }, seen.Order());
        // Excluding the pool from itself leaves nothing to pick, which raises the same exception
        // as other picks from an empty list.
        Assert.Throws<ArgumentOutOfRangeException>(() => Helpers.GetRandomUniqueFromLists(pool, pool));
    }

    [Fact]
    public void GetRandomElementAndRemove_takes_each_element_once()
    {
        using var game = new TestRuntime(seed: 7);
        using var _ = Ambient.Enter(game.Runtime);
        var bag = new List<int> { 1, 2, 3, 4, 5 };
        // The loop below ends only because each call shortens the bag by one. Sorting the taken
        // values afterwards shows that none was lost or returned twice, in whatever order they
        // came.
        var taken = new List<int>();
        while (bag.Count > 0) taken.Add(Helpers.GetRandomElementAndRemove(bag));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, taken.Order());
        Assert.Throws<ArgumentOutOfRangeException>(() => Helpers.GetRandomElementAndRemove(bag));
    }

    [Fact]
    public void ReplazeAllZ_returns_new_copies()
    {
        var list = new List<Vector3> { new(1, 2, 3), new(4, 5, 6) };
        var replaced = Helpers.ReplazeAllZ(list, -1);
        Assert.Equal(new[] { new Vector3(1, 2, -1), new Vector3(4, 5, -1) }, replaced);
        Assert.NotSame(list, replaced);
        // Vector3 is a value type, so the new list holds its own copies and the source keeps its Z
        // of 3.
        Assert.Equal(3, list[0].Z);
    }

    [Fact]
    public void LogContents_writes_the_container_as_json_between_prefix_and_suffix()
    {
        using var game = new TestRuntime();
        using var _ = Ambient.Enter(game.Runtime);
        Helpers.LogContents(new[] { 1, 2, 3 }, "pool: ", " (end)");
        Helpers.LogContents(new List<Vector3> { new(1, 0, 0.5f) }, "", "");
        // The JSON is compact, and a vector becomes an object with x, y and z only. Whole floats
        // are written without decimals, and empty prefix and suffix add nothing.
        Assert.Equal(new[] { "pool: [1,2,3] (end)", "[{\"x\":1,\"y\":0,\"z\":0.5}]" }, game.Captured.Messages(LogLevel.Info));
    }

    [Fact]
    public void MyForeach_visits_all_or_with_break_only_the_first()
    {
        var seen = new List<int>();
        Helpers.MyForeach(new[] { 1, 2, 3 }, seen.Add);
        Helpers.MyForeach(new[] { 4, 5, 6 }, seen.Add, @break: true);
        Helpers.MyForeach(Array.Empty<int>(), seen.Add, @break: true);
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);
    }

    [Fact]
    public void Vector2_setters_and_adders()
    {
        var v = new Vector2(1, 2);
        // Vector2 is passed by value, so v stays (1, 2) and each call below starts from it: AddY
        // with -5 gives 2 - 5 = -3.
        Assert.Equal(new Vector2(5, 2), Helpers.SetX(v, 5));
        Assert.Equal(new Vector2(1, 5), Helpers.SetY(v, 5));
        Assert.Equal(new Vector2(6, 2), Helpers.AddX(v, 5));
        Assert.Equal(new Vector2(1, -3), Helpers.AddY(v, -5));
    }

    [Fact]
    public void SetAlpha_with_a_byte_brings_the_colour_to_byte_steps()
    {
        var renderer = new SpriteRenderer { Colour = new Colour(1f, 0.5f, 0.25f, 1f) };
        Helpers.SetAlpha(renderer, (byte)128);
        // The byte overload converts the whole colour, not just the alpha, and cuts fractions off:
        // 0.5 * 255 = 127.5 becomes 127 and 0.25 * 255 = 63.75 becomes 63. Red, green and blue can
        // therefore shift slightly.
        Assert.Equal(new Colour(1f, 127 / 255f, 63 / 255f, 128 / 255f), renderer.Colour);
    }

    [Fact]
    public void SetAlpha_with_a_float_changes_only_the_alpha_of_each_kind()
    {
        var colour = new Colour(0.1f, 0.2f, 0.3f, 1f);
        var renderer = new SpriteRenderer { Colour = colour };
        var image = new Image { Colour = colour };
        var label = new TextLabel { Colour = colour };
        Helpers.SetAlpha(renderer, 0.4f);
        Helpers.SetAlpha(image, 0.4f);
        Helpers.SetAlpha(label, 0.4f);
        // Unlike the byte overload, the float one must leave red, green and blue bit for bit the
        // same, so the comparison is exact.
        var expected = colour with { A = 0.4f };
        Assert.Equal(expected, renderer.Colour);
        Assert.Equal(expected, image.Colour);
        Assert.Equal(expected, label.Colour);
    }

    [Fact]
    public void Clear_empties_each_kind_of_text_and_the_field_reports_its_change()
    {
        var field = new InputField { Text = "abc" };
        int changes = 0;
        // The listener is added after the text was set, so that first assignment is not counted.
        // Of the two Clear calls only the first changes the text, hence a single notification.
        field.OnValueChanged.AddListener(() => changes++);
        var text = new UiText { Text = "x" };
        var label = new TextLabel { Text = "y" };
        Helpers.Clear(field);
        Helpers.Clear(field);
        Helpers.Clear(text);
        Helpers.Clear(label);
        Assert.Equal("", field.Text);
        Assert.Equal("", text.Text);
        Assert.Equal("", label.Text);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Foreach_visits_direct_children_in_order_even_when_the_action_moves_them()
    {
        var parent = new SceneObject("parent").Node;
        var elsewhere = new SceneObject("elsewhere").Node;
        foreach (var name in new[] { "a", "b", "c" }) new SceneObject(name).Node.SetParent(parent);
        new SceneObject("grandchild").Node.SetParent(parent.GetChild(0));
        var seen = new List<string>();
        Helpers.Foreach(parent, n =>
        {
            seen.Add(n.Object.Name);
            // Moving the child takes it out of the parent during the visit. A loop over live
            // indexes would then skip b, which slides into place 0 when a leaves. The grandchild
            // under a must not be visited.
            n.SetParent(elsewhere);
        });
        Assert.Equal(new[] { "a", "b", "c" }, seen);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void Enable_and_Disable_switch_the_object()
    {
        var obj = new SceneObject("o");
        // Disabling comes first, so that the later Enable has a real change to make.
        Helpers.Disable(obj);
        Assert.False(obj.ActiveSelf);
        Helpers.Enable(obj);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void DestroyChildren_destroys_every_child_at_the_end_of_the_frame_and_a_leaf_does_nothing()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var parent = scene.CreateObject("parent");
        var children = new[] { scene.CreateObject("a", parent.Node), scene.CreateObject("b", parent.Node) };
        var leaf = scene.CreateObject("leaf");

        Helpers.DestroyChildren(leaf.Node);
        Helpers.DestroyChildren(new SceneObject("template leaf").Node);
        Helpers.DestroyChildren(parent.Node);
        // Destruction is deferred: the children are still alive after the call and go only when
        // game.Step finishes the frame. Code running in the same frame can still meet them.
        Assert.All(children, c => Assert.True(c.IsAlive));
        game.Step();
        Assert.All(children, c => Assert.False(c.IsAlive));
        Assert.True(parent.IsAlive);
        Assert.True(leaf.IsAlive);
        Assert.Equal(0, parent.Node.ChildCount);
    }

    [Fact]
    public void DestroyChildren_of_a_template_is_refused()
    {
        var template = new SceneObject("template");
        new SceneObject("child").Node.SetParent(template.Node);
        Assert.Throws<InvalidOperationException>(() => Helpers.DestroyChildren(template.Node));
        // The refusal must leave the hierarchy as it was, with the child still attached. An object
        // outside a scene is accepted only when it has no children, as the previous test shows.
        Assert.Equal(1, template.Node.ChildCount);
    }
}
