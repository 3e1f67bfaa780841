using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.View;

/// <summary>
/// The shake of a lost level as the player sees it: the main camera's final pose, frame by frame,
/// against the unshaken pose of the virtual camera it follows.
/// </summary>
public class CameraShakeViewTests
{
    static GameManager Machine(GameHarness game) => game.Runtime.Scene!.Find<GameManager>()!;

    /// <summary>How far the view stands from the live camera's own pose: position in units plus turn in degrees.</summary>
    static float Shaken(GameHarness game)
    {
        var cameras = game.Runtime.Scene!.Cameras;
        var main = cameras.Main!.Node;
        var live = cameras.Live!.Node;
        float turn = MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(main.Rotation, live.Rotation)))) * 2f * 180f / MathF.PI;
        return Vector3.Distance(main.Position, live.Position) + turn;
    }

    [Theory]
    [InlineData("Level1", true)]   // out of bullets at the finish: the boss's shot, seen through the finish camera
    [InlineData("Level2", false)]  // a straight run into the first obstacle: the knock-out, seen through the follow camera
    public void A_lost_level_shakes_the_view_of_the_live_camera_then_the_view_comes_to_rest(string level, bool atFinish)
    {
        using var game = new GameHarness();
        Assert.True(game.Runtime.LoadSceneNow(level));
        game.Step(2);
        Machine(game).StartGameplay();
        var player = game.Runtime.Scene!.Find<AmmoRush.Game.Character.Player>()!;
        if (atFinish)
        {
            Assert.True(game.StepUntil(() => player._isOnFinish, 60 * 30), "the runner never reached the finish");
            while (player.Stack!.CurrentCount > 0) player.Stack.RemoveStackable(destroy: true, fromBottom: false);
        }

        float before = 0f;
        var during = new List<float>();
        for (int i = 0; i < 60 * 30 && Machine(game).CurrentState != GameState.Fail; i++)
        {
            before = Shaken(game);
            game.Step();
        }
        Assert.Equal(GameState.Fail, Machine(game).CurrentState);
        var live = game.Runtime.Scene!.Cameras.Live!;
        Assert.Equal(atFinish ? "FinishCam" : "FollowCam", live.Object.Name);
        Assert.True(before < 1e-3f, $"the view was already shaken before the level was lost ({before})");

        during.Add(Shaken(game));
        for (int i = 0; i < 30; i++) { game.Step(); during.Add(Shaken(game)); }
        Assert.True(during.Max() > 0.2f, $"the view hardly moved: at most {during.Max():F4}");
        Assert.True(during.Count(s => s > 0.01f) > 20, "the view was shaken for only a few frames");

        // The authored shake lasts 0.6 s of game time; a knock-out plays out in slow motion, which stretches it.
        game.StepUntil(() => game.Runtime.Clock.TimeScale == 1f, 120);
        game.Step(40);
        Assert.Same(live, game.Runtime.Scene!.Cameras.Live);
        Assert.True(Shaken(game) < 1e-3f, "the view kept shaking after the shake's time");
    }
}
