using System.Numerics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Ui;

/// <summary>
/// The pointer looks only below canvases, which join its tests as they are made and leave when
/// destroyed; the order between canvases is still the scene's, not the order they were made in.
/// </summary>
public class CanvasHitTests
{
    static readonly Vector2 Point = new(50, 50);

    public enum Layout
    {
        // A canvas made later under a root that comes first in the scene: drawn below the one after it.
        LateCanvasUnderAnEarlierRoot,
        // Two canvases under one parent, the second made first.
        SiblingsMadeInReverse,
        // A canvas deep below the first root against a root canvas.
        DeepCanvasFirst,
    }

    [Theory]
    [InlineData(Layout.LateCanvasUnderAnEarlierRoot)]
    [InlineData(Layout.SiblingsMadeInReverse)]
    [InlineData(Layout.DeepCanvasFirst)]
    public void Between_canvases_of_one_sort_order_the_later_in_the_scene_wins_whatever_was_made_first(Layout layout)
    {
        using var ui = new UiGame();
        var clicks = new List<string>();
        var scene = ui.Scene;
        // The fixture's own root canvas is in the way: take it out.
        ui.Canvas.Object.SetActive(false);
        switch (layout)
        {
            case Layout.LateCanvasUnderAnEarlierRoot:
                {
                    var holder = scene.CreateObject("Holder");
                    var later = ui.AddCanvas("Later", sortOrder: 3);
                    ui.AddButton("later", 0, 0, 400, 400, clicks, later.Node);
                    var earlier = scene.CreateObject("Earlier", holder.Node).AddComponent<Canvas>();
                    earlier.SortOrder = 3;
                    ui.AddButton("earlier", 0, 0, 400, 400, clicks, earlier.Node);
                    break;
                }
            case Layout.SiblingsMadeInReverse:
                {
                    var parent = scene.CreateObject("Parent");
                    var first = scene.CreateObject("First", parent.Node);
                    var second = scene.CreateObject("Second", parent.Node);
                    var secondCanvas = second.AddComponent<Canvas>();
                    ui.AddButton("later", 0, 0, 400, 400, clicks, secondCanvas.Node);
                    var firstCanvas = first.AddComponent<Canvas>();
                    ui.AddButton("earlier", 0, 0, 400, 400, clicks, firstCanvas.Node);
                    break;
                }
            case Layout.DeepCanvasFirst:
                {
                    var a = scene.CreateObject("A");
                    var b = scene.CreateObject("B", a.Node);
                    var c = scene.CreateObject("C", b.Node);
                    var root = ui.AddCanvas("Root", sortOrder: 0);
                    ui.AddButton("later", 0, 0, 400, 400, clicks, root.Node);
                    var deep = scene.CreateObject("Deep", c.Node).AddComponent<Canvas>();
                    ui.AddButton("earlier", 0, 0, 400, 400, clicks, deep.Node);
                    break;
                }
        }
        ui.Tap(Point);
        Assert.Equal(new[] { "later" }, clicks);
    }

    [Fact]
    public void A_destroyed_canvas_leaves_the_tests_and_a_spawned_one_joins_them()
    {
        using var ui = new UiGame();
        var clicks = new List<string>();
        ui.AddButton("base", 0, 0, 1080, 1920, clicks);
        var upper = ui.AddCanvas("Upper", sortOrder: 2);
        ui.AddButton("upper", 0, 0, 400, 400, clicks, upper.Node);
        ui.Tap(Point);
        Assert.Equal(new[] { "upper" }, clicks);

        ui.Scene.Destroy(upper.Object);
        ui.Frame();
        ui.Tap(Point);
        Assert.Equal(new[] { "upper", "base" }, clicks);

        // A template outside the scene is never hit; its copy is.
        var template = new SceneObject("Panel");
        template.AddComponent<Canvas>().SortOrder = 4;
        var panel = ui.Scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        ui.AddButton("spawned", 0, 0, 400, 400, clicks, panel.Node);
        ui.Tap(Point);
        Assert.Equal(new[] { "upper", "base", "spawned" }, clicks);
    }

    [Fact]
    public void A_canvas_inside_a_disabled_canvas_still_takes_the_pointer()
    {
        using var ui = new UiGame();
        var clicks = new List<string>();
        var outer = ui.AddCanvas("Outer", sortOrder: 1);
        ui.AddButton("outer", 0, 0, 1080, 1920, clicks, outer.Node);
        var inner = ui.Scene.CreateObject("Inner", outer.Node).AddComponent<Canvas>();
        inner.SortOrder = 1;
        ui.AddButton("inner", 0, 0, 400, 400, clicks, inner.Node);
        outer.Enabled = false;
        ui.Tap(Point);
        ui.Tap(new Vector2(400, 800));
        Assert.Equal(new[] { "inner" }, clicks);
    }

    [Fact]
    public void Hover_follows_the_mouse_when_it_moves_and_lets_go_of_a_button_that_leaves_play()
    {
        using var ui = new UiGame();
        var (under, _) = ui.AddButton("under", 0, 0, 400, 400);
        ui.Frame(s => s.MousePosition = Point);
        Assert.Same(under, ui.Scene.Ui.Hovered);

        // A still mouse keeps its button while the frames go by.
        ui.Frame(s => s.MousePosition = Point);
        Assert.True(under.IsHovered);

        ui.Frame(s => s.MousePosition = new Vector2(400, 800));
        Assert.Null(ui.Scene.Ui.Hovered);
        Assert.False(under.IsHovered);

        ui.Frame(s => s.MousePosition = Point);
        Assert.True(under.IsHovered);
        under.Object.SetActive(false);
        ui.Frame(s => s.MousePosition = Point);
        Assert.Null(ui.Scene.Ui.Hovered);
    }
}
