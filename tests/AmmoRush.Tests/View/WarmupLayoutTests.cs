/*
 * Boots a level to its warm-up and measures the screen there: UI rectangles are compared with each
 * other, and with world objects projected through the main camera. Each test hands a fresh harness
 * to WarmUp and gets a Screenful back, whose Rect and Text look nodes up by scene path; Overlap
 * and Inside then judge the rectangles. The projected boxes are built as ScreenRects too, which
 * relies on WorldToScreen and GetScreenRect sharing one pixel space with y growing upwards.
 */
using System.Numerics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.View;

/// <summary>The warm-up screen of the shipped levels as a 540 × 960 window lays it out: what shows, and that nothing covers anything else.</summary>
public class WarmupLayoutTests
{
    const string Content = "Level/UI/Warmup/Content";
    static readonly string[] Cards = { "Ammo", "Damage", "FireRate" };
    static readonly string[] CardLines = { "Name", "Description", "Icon", "Effect", "Level", "Price" };

    /// <summary>
    /// Borrows the harness without owning it: the test that made the harness disposes it, and a
    /// Screenful is of use only until then.
    /// </summary>
    sealed record Screenful(GameHarness Game, Scene Scene)
    {
        /// <summary>
        /// A missing node and a node without a UiRect both come out as null and end in the
        /// exception, so a mistyped path fails the test by name instead of passing unmeasured.
        /// </summary>
        public ScreenRect Rect(string path) =>
            Scene.FindByPath(path)?.GetComponent<UiRect>()?.GetScreenRect(Game.Runtime.Screen)
            ?? throw new InvalidOperationException($"no rectangle at {path}");

        public string Text(string path) => Scene.FindByPath(path)!.GetComponent<TextLabel>()!.Text;
    }

    /// <summary>
    /// The level number goes into the store before Boot, because the game is to start on it.
    /// Warm-up must come within 120 steps, and three more frames run before anything is measured.
    /// </summary>
    static Screenful WarmUp(GameHarness game, int level)
    {
        game.Session.Store.SetInt("AmmoRushLUL", level);
        game.Boot();
        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Warmup }, 120));
        game.Step(3);
        return new Screenful(game, game.Runtime.Scene!);
    }

    /// <summary>
    /// Strict comparisons let neighbours touch: a rectangle from x 0 to 10 and one starting at x 10
    /// do not overlap, since 10 &lt; 10 is false. Both axes must intersect.
    /// </summary>
    static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Inclusive, unlike Overlap, so a line flush with its card's edge still counts as inside.
    /// </summary>
    static bool Inside(ScreenRect inner, ScreenRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    [Theory]
    [InlineData(1)]
    [InlineData(13)]
    public void Each_card_shows_its_name_description_effect_and_price_in_lines_that_do_not_cover_each_other(int level)
    {
        using var game = new GameHarness();
        var s = WarmUp(game, level);
        foreach (var card in Cards)
        {
            string path = $"{Content}/Shop/{card}";
            var cardRect = s.Rect(path);
            foreach (var line in new[] { "Name", "Description", "Effect", "Level", "Price/Text" })
                Assert.False(string.IsNullOrWhiteSpace(s.Text($"{path}/{line}")), $"{card}'s {line} is empty");
            for (int i = 0; i < CardLines.Length; i++)
            {
                var a = s.Rect($"{path}/{CardLines[i]}");
                Assert.True(Inside(a, cardRect), $"{card}/{CardLines[i]} sticks out of its card");
                for (int j = i + 1; j < CardLines.Length; j++)
                    Assert.False(Overlap(a, s.Rect($"{path}/{CardLines[j]}")), $"{card}: {CardLines[i]} covers {CardLines[j]}");
            }
        }
        // These strings are expected at level 1 and at level 13 alike, so a change that ties the
        // starting values to the level breaks this test.
        Assert.Equal("10 bullets", s.Text($"{Content}/Shop/Ammo/Effect"));
        Assert.Equal("Damage 4", s.Text($"{Content}/Shop/Damage/Effect"));
        Assert.Equal("4.0 shots/s", s.Text($"{Content}/Shop/FireRate/Effect"));
    }

    [Fact]
    public void The_title_the_prompt_the_cards_and_the_character_keep_clear_of_each_other()
    {
        using var game = new GameHarness();
        var s = WarmUp(game, 1);
        var named = new List<(string Name, ScreenRect Rect)>
        {
            ("title", s.Rect($"{Content}/Title")),
            ("prompt", s.Rect($"{Content}/Hint")),
            ("run numbers", s.Rect("Level/UI/Stats")),
            ("progress bar", s.Rect("Level/UI/Progress")),
            ("top bar", s.Rect("Level/UI/HUD")),
        };
        foreach (var card in Cards) named.Add((card, s.Rect($"{Content}/Shop/{card}")));

        // The character, feet to the top of its body, as the main camera shows it.
        var camera = s.Scene.Cameras.Main!;
        var player = s.Scene.Find<AmmoRush.Game.Character.Player>()!;
        var feet = camera.WorldToScreen(player.Node.Position);
        var head = camera.WorldToScreen(player.Node.Position + new Vector3(0f, 1.8f, 0f));
        const float HalfWidth = 40f;
        // Feet are the lower edge because screen y grows upwards, which keeps the height positive.
        // The width is a fixed 80 pixels centred on the feet, not a projected one.
        named.Add(("character", new ScreenRect(feet.X - HalfWidth, feet.Y, HalfWidth * 2f, head.Y - feet.Y)));

        for (int i = 0; i < named.Count; i++)
        {
            for (int j = i + 1; j < named.Count; j++)
            {
                // The top bar and the run numbers are one band of the HUD, drawn apart inside it.
                if (named[i].Name == "top bar" || named[j].Name == "top bar") continue;
                Assert.False(Overlap(named[i].Rect, named[j].Rect), $"the {named[i].Name} {named[i].Rect} covers the {named[j].Name} {named[j].Rect}");
            }
        }
    }

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= 20; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_title_and_the_prompt_cover_none_of_the_gates_on_the_track(int level)
    {
        using var game = new GameHarness();
        var s = WarmUp(game, level);
        var camera = s.Scene.Cameras.Main!;
        var gates = new List<AmmoRush.Game.Pickups.Gate>();
        s.Scene.FindAll(gates, includeInactive: false);
        var title = s.Rect($"{Content}/Title");
        var prompt = s.Rect($"{Content}/Hint");
        foreach (var gate in gates)
        {
            var panel = gate._gateVisual?.Node;
            if (panel is null) continue;
            // The panel's corners as the main camera shows them.
            var half = panel.LossyScale * 0.5f;
            // Starting from the opposite extremes lets the first corner set all four bounds;
            // corners at x 200 and 260 end as a box 60 wide.
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            bool inFront = true;
            foreach (float dx in new[] { -half.X, half.X })
                foreach (float dy in new[] { -half.Y, half.Y })
                {
                    var p = camera.WorldToScreen(panel.Position + new Vector3(dx, dy, 0f));
                    inFront &= p.Z > 0f;
                    (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
                }
            // One corner at or behind the camera is enough to drop the gate, as a perspective
            // projection gives no usable screen position there.
            if (!inFront) continue;
            var onScreen = new ScreenRect(minX, minY, maxX - minX, maxY - minY);
            Assert.False(Overlap(onScreen, title), $"level {level}: the title covers the gate at z {gate.Node.Position.Z} ({onScreen})");
            Assert.False(Overlap(onScreen, prompt), $"level {level}: the prompt covers the gate at z {gate.Node.Position.Z} ({onScreen})");
        }
    }
}
