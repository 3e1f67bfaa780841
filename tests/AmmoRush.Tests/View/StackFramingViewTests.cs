using System.Numerics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Game.Cameras;
using AmmoRush.Game.Stack;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.View;

/// <summary>The follow camera of a real level backing away from a tall stack, read through the main camera's pose.</summary>
public class StackFramingViewTests
{
    [Fact]
    public void A_tall_grid_stack_pulls_the_view_back_and_up_within_its_limit_and_an_empty_one_lets_it_return()
    {
        // Level 2 stacks its bullets in a grid that rises row by row.
        using var game = WarmUpLevel2();
        var scene = game.Runtime.Scene!;
        var player = scene.Find<AmmoRush.Game.Character.Player>()!;
        var stack = player.Stack!;
        var followCam = scene.FindByPath("Level/FollowCam")!;
        var follower = followCam.GetComponent<PositionFollower>()!;
        var authored = follower._offset;
        // The shell's own framing, tuned here to round figures.
        var framing = followCam.GetComponent<StackFramingCamera>()!;
        Assert.Same(stack, framing._stack);
        (framing._freeHeight, framing._backPerUnit, framing._upPerUnit, framing._maxExtraHeight) = (0.5f, 2f, 1f, 2f);
        game.Step(30);
        var before = ViewFromCharacter(scene, player);
        Assert.Equal(authored, follower._offset);

        stack.AddStack(100);
        game.Step(3);
        // Eased: it has started moving, but has not jumped to its goal.
        Assert.InRange(framing.Pull, 0.01f, 1.8f);
        game.Step(240);
        Assert.Equal(2f, framing.Pull, 1);
        Assert.Equal(authored + new Vector3(0f, 2f, -4f), follower._offset, new Vec3Tolerance(0.05f));
        var after = ViewFromCharacter(scene, player);
        Assert.True(after.Z < before.Z - 3f && after.Y > before.Y + 1.5f, $"the view stayed at {after} (was {before})");

        stack.DropStack();
        game.Step(240);
        Assert.Equal(0f, framing.Pull, 2);
        Assert.Equal(authored, follower._offset, new Vec3Tolerance(0.01f));
    }

    [Fact]
    public void The_track_two_seconds_ahead_shows_above_a_full_grid_stack()
    {
        // The shell's own grid layout and framing, with the stack at its capacity.
        using var game = WarmUpLevel2();
        var scene = game.Runtime.Scene!;
        var player = scene.Find<AmmoRush.Game.Character.Player>()!;
        var stack = player.Stack!;
        stack.AddStack(StackCreator.MaxItems);
        game.Step(300);
        var camera = scene.Cameras.Main!;
        var top = stack.TopItem!;
        // The tip of the highest bullet, and the middle of the track where the character will be in two
        // seconds; screen y grows upwards.
        float tip = camera.WorldToScreen(top.Position + new Vector3(0f, 0.5f, 0f)).Y;
        float ahead = camera.WorldToScreen(player.Node.Position + new Vector3(0f, 0f, 2f * player._moveSpeed)).Y;
        Assert.True(tip < ahead, $"the stack's top is at y {tip:F0} and the track two seconds ahead at y {ahead:F0}: the stack hides it");
    }

    /// <summary>Level 2, which stacks its bullets in a grid, at its warm-up.</summary>
    static GameHarness WarmUpLevel2()
    {
        var game = new GameHarness();
        game.Session.Store.SetInt("AmmoRushLUL", 2);
        game.Boot();
        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Warmup }, 120));
        return game;
    }

    /// <summary>Where the main camera stands against the character.</summary>
    static Vector3 ViewFromCharacter(Scene scene, AmmoRush.Game.Character.Player player) =>
        scene.Cameras.Main!.Node.Position - player.Node.Position;

    sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
