/*
 * Builds a small scene by hand with a hidden layer and a confetti component, shows the layer, and
 * follows the pieces until none is flying. The pool has to exist before the layer is shown, and
 * the burst has to reuse it. A second runtime with the same seed then tells whether the burst took
 * a value from the game's random source.
 */
using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Game.Hud;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Hud;

public class ConfettiTests
{
    /// <summary>
    /// With Calm set on the clock, half the pool flies: 6 of the 12 pieces.
    /// </summary>
    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 6)]
    public void Showing_its_layer_throws_the_pool_up_and_lets_it_fall_away_without_making_anything_or_drawing_from_the_game(bool calm, int flying)
    {
        using var game = new TestRuntime(seed: 7);
        var scene = game.NewScene();
        var ui = new SceneObject("UI");
        ui.AddComponent(new Canvas());
        var layer = new SceneObject("Layer") { };
        layer.Node.SetParent(ui.Node, keepWorldPose: false);
        layer.SetActive(false);
        var holder = new SceneObject("Confetti");
        var piece = new SceneObject("Piece");
        piece.Node.SetParent(holder.Node, keepWorldPose: false);
        piece.AddComponent(new UiRect());
        piece.AddComponent(new Image());
        piece.SetActive(false);
        var confetti = new Confetti
        {
            _template = piece,
            _layer = layer.Node,
            _count = 12,
            _colours = new List<Colour> { new(1f, 0.8f, 0.2f), new(0.3f, 0.8f, 1f) },
        };
        holder.AddComponent(confetti);
        scene.Populate(new[] { ui, holder });
        game.Runtime.Clock.Calm = calm;
        // The layer is still hidden here, so the pieces are made but none flies.
        game.Step(3);
        Assert.Equal(12, layer.Node.ChildCount);
        Assert.Equal(0, confetti.Flying);

        layer.SetActive(true);
        game.Step();
        Assert.Equal(flying, confetti.Flying);
        var rects = Enumerable.Range(0, layer.Node.ChildCount).Select(i => layer.Node.GetChild(i).Object.GetComponent<UiRect>()!).ToList();
        var heights = new List<float>();
        for (int i = 0; i < 60 * 5; i++)
        {
            heights.Add(rects[0].Offset.Y);
            game.Step();
        }
        // Sample 0 is taken after the launching step, so a peak index above 10 means the piece
        // rose for more than ten frames.
        int top = heights.IndexOf(heights.Max());
        Assert.True(top > 10 && heights[top] > heights[0] + 300f, "the first piece did not fly up");
        Assert.True(heights[^1] < heights[top] - 200f || confetti.Flying == 0, "the first piece did not fall");
        Assert.Equal(0, confetti.Flying);
        Assert.All(rects, r => Assert.False(r.Object.ActiveInHierarchy));
        Assert.Equal(12, layer.Node.ChildCount);

        // The burst drew nothing from the game's random source.
        using var fresh = new TestRuntime(seed: 7);
        // Equal seeds give equal sequences, so one extra draw in the first game would make these
        // values differ.
        Assert.Equal(fresh.Runtime.Random.Value(), game.Runtime.Random.Value());
    }
}
