/*
 * Checks what a track survey records about obstacles, using real templates or a hand-built block
 * placed in an empty scene. Every test spawns on layer 8 and surveys with a mask for that layer,
 * so the one obstacle is the only item expected. Two tests read the survey as first taken, with no
 * refresh, and tell a sliding template from a standing one. The last test keeps one survey alive
 * across a change and refreshes it before and after, then compares it with a new survey of the
 * same scene.
 */
using System.Numerics;
using AmmoRush.Bot;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Bot;

public class TrackSurveyTests
{
    static TestRuntime Game() => new(assets: new AssetLibrary(GameHarness.AssetsDir, GameTypes.CreateRegistry(), new Log()));

    [Theory]
    // The full sliding block: marks 1 either side of its place, a block 1.6 wide.
    [InlineData("level/Mover", 0f, -1f, 1f)]
    [InlineData("level/MoverShort", 2f, 0.8f, 3.2f)]
    public void A_sliding_block_counts_over_its_whole_stretch_before_it_has_moved(string template, float x, float minCentre, float maxCentre)
    {
        using var game = Game();
        var scene = game.NewScene();
        scene.Spawn(game.Runtime.Assets.LoadTemplate(template), new Vector3(x, 0f, 40f), Quaternion.Identity);

        // No frame is stepped and no refresh made, so the stretch and speed asserted below must
        // come from the survey itself, not from movement seen.
        var survey = TrackSurvey.Of(scene, LayerMask.Of(8));

        var item = Assert.Single(survey.Items.ToArray());
        Assert.Equal(TrackItemKind.Obstacle, item.Kind);
        Assert.True(item.Motion.Moves);
        Assert.Equal(minCentre, item.Motion.CenterMinX, 3);
        Assert.Equal(maxCentre, item.Motion.CenterMaxX, 3);
        Assert.True(item.Motion.SpeedX > 0f);
        // Wherever it stands now, within a few seconds it may be at either end of the stretch.
        var reach = item.Within(5f);
        // The centre's stretch widens by the block's half width of 0.8: centres from -1 to 1 give
        // edges at -1.8 and 1.8.
        Assert.Equal(minCentre - 0.8f, reach.MinX, 3);
        Assert.Equal(maxCentre + 0.8f, reach.MaxX, 3);
    }

    [Fact]
    public void A_block_that_stands_still_is_not_taken_for_a_moving_one()
    {
        using var game = Game();
        var scene = game.NewScene();
        scene.Spawn(game.Runtime.Assets.LoadTemplate("level/Obstacle"), new Vector3(-2f, 0f, 40f), Quaternion.Identity);

        var item = Assert.Single(TrackSurvey.Of(scene, LayerMask.Of(8)).Items.ToArray());

        Assert.False(item.Motion.Moves);
        Assert.Equal(-2f, item.CenterX, 3);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("parent moved")]
    [InlineData("parent turned")]
    [InlineData("parent scaled")]
    [InlineData("own position")]
    [InlineData("own rotation")]
    [InlineData("collider size")]
    [InlineData("collider centre")]
    public void Each_frame_an_items_bounds_are_where_its_collider_is_now_whatever_changed(string change)
    {
        using var game = Game();
        var scene = game.NewScene();
        var parent = scene.CreateObject("Row");
        parent.Node.Position = new Vector3(0f, 0f, 30f);
        var block = scene.CreateObject("Block", parent.Node);
        block.Layer = 8;
        block.Node.LocalPosition = new Vector3(1f, 0f, 0f);
        var box = new AmmoRush.Engine.Physics.BoxCollider { Size = new Vector3(1f, 1f, 0.5f) };
        block.AddComponent(box);
        var survey = TrackSurvey.Of(scene, LayerMask.Of(8));
        // This refresh comes before the change, so the next one has an unchanged state to compare
        // with; the "nothing" case relies on that to stay unmoving.
        survey.Refresh(TestRuntime.Frame);

        switch (change)
        {
            case "parent moved": parent.Node.Position += new Vector3(0.5f, 0f, 2f); break;
            case "parent turned": parent.Node.Rotation = Quaternion.CreateFromAxisAngle(Rotations.Up, 0.6f); break;
            // Scaling the parent shifts the block as well as stretching it: its centre goes from x
            // 1 to 2 and its width from 1 to 2, so it covers 1 to 3.
            case "parent scaled": parent.Node.LocalScale = new Vector3(2f, 1f, 3f); break;
            case "own position": block.Node.LocalPosition = new Vector3(-1f, 0f, 1f); break;
            case "own rotation": block.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Rotations.Up, 1f); break;
            case "collider size": box.Size = new Vector3(3f, 1f, 0.5f); break;
            case "collider centre": box.Center = new Vector3(0.5f, 0f, -1f); break;
        }
        survey.Refresh(TestRuntime.Frame);

        var seen = Assert.Single(survey.Items.ToArray());
        // A survey taken after the change serves as the expected value, so no bounds are worked
        // out by hand for the turned cases.
        var fresh = Assert.Single(TrackSurvey.Of(scene, LayerMask.Of(8)).Items.ToArray());
        Assert.Equal(fresh.Now, seen.Now);
        // A new collider size or centre counts as motion too, though the block's node has not
        // moved.
        Assert.Equal(change != "nothing", seen.Motion.Moves);
    }
}
