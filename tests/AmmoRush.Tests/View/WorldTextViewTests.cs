/*
 * Plays levels through the harness and checks that labels standing in the world can be read from
 * the main camera. Both tests load a scene, step twice and only then start gameplay. One samples
 * labels during the run, leaves out those that OnOverlay or OnScreen rules out, and compares
 * projected points; the other waits for the finish camera and compares rotations. Bad readings are
 * gathered with their PathOf and reported together at the end, up to ten at a time.
 */
using System.Numerics;
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Components;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.View;

/// <summary>
/// World text as the player sees it: each label's reading direction and its up, projected through
/// the main camera of a shipped level while the level plays, must point right and up on screen.
/// </summary>
public class WorldTextViewTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_world_label_of_a_level_reads_left_to_right_and_upright_through_the_main_camera(int level)
    {
        using var game = new GameHarness();
        Assert.True(game.Runtime.LoadSceneNow($"Level{level}"));
        game.Step(2);
        game.Runtime.Scene!.Find<GameManager>()!.StartGameplay();

        var labels = new List<TextLabel>();
        var wrong = new List<string>();
        var popupsSeen = new HashSet<string>();
        int checks = 0;
        // The run, the finish and the fight at the finish, looked at twice a second.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            game.Step();
            if (frame % 30 != 0) continue;
            var scene = game.Runtime.Scene!;
            var camera = scene.Cameras.Main!;
            var screen = game.Runtime.Screen;
            labels.Clear();
            scene.FindAll(labels);
            foreach (var label in labels)
            {
                if (string.IsNullOrEmpty(label.Text) || OnOverlay(label)) continue;
                var node = label.Node;
                var middle = camera.WorldToScreen(node.Position);
                // Half a unit to either side along the label's own axes is enough to tell
                // direction: a label seen from behind has its end left of its start, and one
                // upside down has its top below its bottom.
                var start = camera.WorldToScreen(node.Position - node.Right * 0.5f);
                var end = camera.WorldToScreen(node.Position + node.Right * 0.5f);
                var bottom = camera.WorldToScreen(node.Position - node.Up * 0.5f);
                var top = camera.WorldToScreen(node.Position + node.Up * 0.5f);
                // Only what is on screen, wholly in front of the camera, is seen.
                if (!OnScreen(middle, screen) || MathF.Min(MathF.Min(start.Z, end.Z), MathF.Min(bottom.Z, top.Z)) <= camera.NearClip) continue;
                checks++;
                if (IsPopup(label)) popupsSeen.Add(label.Text);
                // Written as negated comparisons so that equal coordinates, as of a label seen
                // edge-on, count as wrong too.
                if (!(end.X > start.X) || !(top.Y > bottom.Y))
                    wrong.Add($"frame {frame}: \"{label.Text}\" at {PathOf(label)}: start x {start.X:F0}, end x {end.X:F0}, bottom y {bottom.Y:F0}, top y {top.Y:F0}");
            }
        }

        // Without these two lower bounds a level whose labels were never sampled would pass with
        // an empty list of faults.
        Assert.True(checks > 20, $"only {checks} labels were seen");
        Assert.NotEmpty(popupsSeen); // a popup that was shown was among them
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(10)));
    }

    [Fact]
    public void The_boss_health_label_is_a_billboard_on_a_world_canvas_that_faces_the_finish_camera_squarely()
    {
        using var game = new GameHarness();
        Assert.True(game.Runtime.LoadSceneNow("Level1"));
        game.Step(2);
        var scene = game.Runtime.Scene!;
        scene.Find<GameManager>()!.StartGameplay();
        var label = scene.FindByPath("Finale/Enemy/HealthLabel")!;
        Assert.Same(scene.Cameras.Main!.Node, label.GetComponent<Canvas>()?.Camera);

        var player = scene.Find<AmmoRush.Game.Character.Player>()!;
        // The flag alone is not enough: during a blend the main camera is still between two poses,
        // and the squareness test below needs the final one.
        Assert.True(game.StepUntil(() => player._isOnFinish && !scene.Cameras.IsBlending, 60 * 30), "the finish camera never took over");
        var camera = scene.Cameras.Main!.Node;
        Assert.Equal("FinishCam", scene.Cameras.Live!.Object.Name);
        // The dot of two unit quaternions is the cosine of half the angle between them, and its
        // sign is dropped because q and -q are the same turn. A limit of 0.9999 allows about 1.6
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(camera.Rotation, label.Node.Rotation)) > 0.9999f, "the label does not face the camera squarely");
    }

    static string PathOf(TextLabel label)
    {
        string path = label.Object.Name;
        for (var node = label.Node.Parent; node is not null; node = node.Parent) path = node.Object.Name + "/" + path;
        return path;
    }

    static bool OnScreen(Vector3 point, Engine.Input.Screen screen) =>
        point.X >= 0f && point.X <= screen.Width && point.Y >= 0f && point.Y <= screen.Height;

    /// <summary>
    /// The popup component may sit on the label itself or on its direct parent; higher ancestors
    /// are not searched.
    /// </summary>
    static bool IsPopup(TextLabel label) =>
        label.GetComponent<InfoPopupText>() is not null || label.Node.Parent?.Object.GetComponent<InfoPopupText>() is not null;

    static bool OnOverlay(TextLabel label)
    {
        for (var node = label.Node; node is not null; node = node.Parent)
            if (node.Object.GetComponent<Canvas>() is { RenderMode: CanvasRenderMode.ScreenOverlay }) return true;
        return false;
    }
}
