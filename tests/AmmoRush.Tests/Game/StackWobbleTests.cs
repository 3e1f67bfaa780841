using System.Numerics;
using AmmoRush.Engine.World;
using AmmoRush.Game.Stack;

namespace AmmoRush.Tests.Game;

public class StackWobbleTests
{
    static readonly Vector3 TemplateModelPlace = new(0f, 0.05f, 0f);

    /// <summary>Where every item stands, and where its model stands within it, now.</summary>
    static (Vector3 Item, Vector3 Model)[] Places(StackFixture f) =>
        f.Items.Select(i => (i.Node.Position, StackFixture.Model(i).LocalPosition)).ToArray();

    [Theory]
    // In the grid the models fly into the item's origin, where they then rest; in the trail they rest where the template put them.
    [InlineData(StackType.Straight, false)]
    [InlineData(StackType.Snake, false)]
    [InlineData(StackType.Straight, true)]
    [InlineData(StackType.Snake, true)]
    public void Joining_bullets_sway_the_models_only_the_newest_most_and_they_settle_back_where_they_rest(StackType type, bool calm)
    {
        // Models that land at once, so that the sway shows from the first frame.
        using var shaken = new StackFixture(type, moveDuration: 0f);
        using var still = new StackFixture(type, moveDuration: 0f);
        var wobble = new StackWobble { _stack = shaken.Stack };
        shaken.Scene.CreateObject("Wobble").AddComponent(wobble);
        foreach (var f in new[] { shaken, still })
        {
            StackFixture.Model(f.Template).LocalPosition = TemplateModelPlace;
            f.Game.Runtime.Clock.Calm = calm;
            f.Stack.AddStack(6);
            f.Game.Step(60);
        }
        var rest = type == StackType.Straight ? Vector3.Zero : TemplateModelPlace;
        Assert.All(Places(shaken), p => Assert.Equal(rest, p.Model));

        float widest = 0f;
        bool newestLeads = true;
        for (int frame = 0; frame < 240; frame++)
        {
            // Three bullets join, one a frame, as from a bundle; the character moves on meanwhile.
            if (frame < 3) foreach (var f in new[] { shaken, still }) f.Stack.AddStack(1);
            foreach (var f in new[] { shaken, still })
            {
                f.Character.Position += new Vector3(0.01f, 0f, 0.15f);
                f.Game.Step();
            }
            var a = Places(shaken);
            var b = Places(still);
            // The items stand where they would without the wobble: only the models move.
            Assert.Equal(b.Select(p => p.Item), a.Select(p => p.Item));
            var sway = a.Select(p => (p.Model - rest).Length()).ToArray();
            widest = MathF.Max(widest, sway.Max());
            // (A model placed this frame shows where its fly-in put it.)
            if (frame >= 3) newestLeads &= sway[^1] >= sway[0] - 1e-6f;
        }
        Assert.True(widest > 0.01f, $"the stack never wobbled (widest sway {widest})");
        Assert.True(newestLeads, "an older item swayed further than the newest");
        float limit = wobble._maxSway * (calm ? 0.25f : 1f);
        Assert.True(widest <= limit + 1e-5f, $"the sway {widest} passed its limit {limit}");
        if (!calm) Assert.True(widest > 0.25f * wobble._maxSway, $"the sway {widest} is as small as a calm one");

        shaken.Game.Step(240);
        Assert.All(Places(shaken), p => Assert.Equal(rest, p.Model));
        Assert.Equal(0f, wobble.Sway);
    }

    [Theory]
    // Items taken from the bottom (shots), from the top, the whole stack replaced, then new ones joining.
    [InlineData(StackType.Straight)]
    [InlineData(StackType.Snake)]
    public void After_items_leave_from_either_end_each_item_sways_by_its_own_place_in_the_stack(StackType type)
    {
        using var f = new StackFixture(type, moveDuration: 0f);
        var wobble = new StackWobble { _stack = f.Stack, _direction = Vector3.UnitX, _baseShare = 0.2f };
        f.Scene.CreateObject("Wobble").AddComponent(wobble);
        f.Stack.SetStartingAmmo(3);
        f.Stack.AddStack(5);
        f.Game.Step(30);
        var taken = new List<SceneObject>();
        taken.Add(f.Stack.GetAndRemoveStackable(fromBottom: true)!);
        taken.Add(f.Stack.GetAndRemoveStackable(fromBottom: true)!);
        taken.Add(f.Stack.GetAndRemoveStackable(fromBottom: false)!);
        var takenRest = taken.Select(t => StackFixture.Model(t).LocalPosition).ToArray();
        f.Game.Step();
        f.Stack.AddStack(2);
        f.Game.Step(3);

        var items = f.Items;
        Assert.Equal(7, items.Count);
        var rest = type == StackType.Straight ? Vector3.Zero : StackFixture.Model(f.Template).LocalPosition;
        float newest = StackFixture.Model(items[^1]).LocalPosition.X - rest.X;
        Assert.True(MathF.Abs(newest) > 1e-4f, "the stack did not sway");
        for (int i = 0; i < items.Count; i++)
        {
            float share = 0.2f + 0.8f * i / (items.Count - 1);
            Assert.Equal(newest * share, StackFixture.Model(items[i]).LocalPosition.X - rest.X, 5);
        }
        // What left the stack is no longer swayed by it.
        Assert.Equal(takenRest, taken.Select(t => StackFixture.Model(t).LocalPosition).ToArray());
    }
}
