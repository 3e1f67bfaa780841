/*
 * Checks how touches and the mouse become presses, clicks, hovers, drags and field focus on
 * widgets built in code. A test places widgets on a UiGame, feeds it input frame by frame, and
 * compares a journal of raised events with the expected order. Widgets are laid out in reference
 * pixels but touched in window pixels, which are half as many, so a point is doubled before it is
 * compared with a rectangle. Buttons given the same click list share one journal, which shows both
 * who was clicked and in what order.
 */
using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;

namespace AmmoRush.Tests.Ui;

public class PointerDispatchTests
{
    // Window points at 540×960 (reference pixels halved).
    static readonly Vector2 InSmall = new(60, 60);
    /// <summary>
    /// Doubled, InSmall is 120,120, within the small button's 100 to 200 span; this point is
    /// 800,1600, which just the full-screen button covers.
    /// </summary>
    static readonly Vector2 OutsideSmall = new(400, 800);

    /// <summary>A full-screen button with a small one drawn over its bottom-left corner.</summary>
    static (UiGame Ui, Button Full, Button Small, List<string> Clicks) Stacked()
    {
        var ui = new UiGame();
        var (full, clicks) = ui.AddButton("full", 0, 0, 1080, 1920);
        // Created second on the same canvas, so it lies on top; passing the first button's list
        // merges both journals.
        var (small, _) = ui.AddButton("small", 100, 100, 100, 100, clicks);
        return (ui, full, small, clicks);
    }

    [Fact]
    public void A_tap_clicks_only_the_topmost_button_under_it()
    {
        var (ui, _, _, clicks) = Stacked();
        using var _ = ui;
        ui.Tap(InSmall);
        Assert.Equal(new[] { "small" }, clicks);
        ui.Tap(OutsideSmall);
        Assert.Equal(new[] { "small", "full" }, clicks);
    }

    [Fact]
    public void The_higher_sort_order_wins_over_scene_order()
    {
        using var ui = new UiGame();
        var top = ui.AddCanvas("Top", sortOrder: 5);
        var clicks = new List<string>();
        // The tap at 50,50 is 100,100 in reference pixels, inside the three 400-wide buttons, so
        // canvas order alone decides.
        ui.AddButton("top", 0, 0, 400, 400, clicks, top.Node);
        // Later in the scene but on a lower canvas, so drawn below.
        var low = ui.AddCanvas("Low", sortOrder: -1);
        ui.AddButton("low", 0, 0, 400, 400, clicks, low.Node);
        ui.AddButton("base", 0, 0, 400, 400, clicks); // canvas order 0
        ui.Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "top" }, clicks);
    }

    /// <summary>
    /// Ways to take a widget out of play at different levels: its object, its button component, its
    /// rectangle, its canvas, or the canvas's render mode.
    /// </summary>
    public enum Removal { Inactive, ButtonDisabled, RectDisabled, CanvasDisabled, WorldCanvas }

    [Theory]
    [InlineData(Removal.Inactive)]
    [InlineData(Removal.ButtonDisabled)]
    [InlineData(Removal.RectDisabled)]
    [InlineData(Removal.CanvasDisabled)]
    [InlineData(Removal.WorldCanvas)]
    public void A_widget_out_of_play_lets_the_press_through_to_what_is_below(Removal removal)
    {
        using var ui = new UiGame();
        var clicks = new List<string>();
        ui.AddButton("below", 0, 0, 1080, 1920, clicks);
        // Sort order 1 puts this canvas above the default one, so the small button would win the
        // tap if it were still in play.
        var upper = ui.AddCanvas("Upper", sortOrder: 1);
        var (small, _) = ui.AddButton("small", 100, 100, 100, 100, clicks, upper.Node);
        switch (removal)
        {
            case Removal.Inactive: small.Object.SetActive(false); break;
            case Removal.ButtonDisabled: small.Enabled = false; break;
            case Removal.RectDisabled: small.GetComponent<UiRect>()!.Enabled = false; break;
            case Removal.CanvasDisabled: upper.Enabled = false; break;
            case Removal.WorldCanvas: upper.RenderMode = CanvasRenderMode.WorldSpace; break;
        }
        ui.Tap(InSmall);
        Assert.Equal(new[] { "below" }, clicks);
    }

    [Fact]
    public void A_non_interactable_button_takes_the_press_and_does_nothing()
    {
        var (ui, _, small, clicks) = Stacked();
        using var _ = ui;
        // Unlike a widget out of play, this one still blocks: the full-screen button beneath gets
        // no click either. Calling Click directly is refused too.
        small.Interactable = false;
        ui.Tap(InSmall);
        Assert.Empty(clicks);
        Assert.False(small.IsPressed);
        small.Click();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Press_and_release_must_be_on_the_same_button()
    {
        using var ui = new UiGame();
        var (a, clicks) = ui.AddButton("a", 0, 0, 200, 200);
        ui.AddButton("b", 400, 0, 200, 200, clicks);
        // Doubled, these are 100,100 inside a (0 to 200) and 500,100 inside b (400 to 600).
        var inA = new Vector2(50, 50);
        var inB = new Vector2(250, 50);

        ui.TouchBegin(inA);
        Assert.True(a.IsPressed);
        ui.TouchMove(inB);
        Assert.False(a.IsPressed); // shown released while the finger is off it
        ui.TouchEnd(inB);
        Assert.Empty(clicks);

        // The reverse direction; b writes to the same journal, so a stray click on either button
        // would show.
        ui.TouchBegin(inB);
        ui.TouchEnd(inA);
        Assert.Empty(clicks);

        // Leaving and coming back before the release still clicks.
        ui.TouchBegin(inA);
        ui.TouchMove(inB);
        ui.TouchMove(inA);
        Assert.True(a.IsPressed);
        ui.TouchEnd(inA);
        Assert.Equal(new[] { "a" }, clicks);
    }

    [Fact]
    public void A_finger_that_vanishes_or_is_cancelled_clicks_nothing()
    {
        var (ui, _, small, clicks) = Stacked();
        using var _ = ui;
        ui.TouchBegin(InSmall);
        // The missing touch drops the press, so the later release has nothing to complete even
        // though it lands on the same button.
        ui.Frame(); // no touch at all: the finger is gone
        ui.TouchEnd(InSmall);
        Assert.Empty(clicks);

        ui.TouchBegin(InSmall);
        ui.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Canceled, InSmall)));
        Assert.Empty(clicks);
        Assert.False(small.IsPressed);
    }

    [Fact]
    public void Only_the_first_finger_drives_the_pointer()
    {
        var (ui, _, _, clicks) = Stacked();
        using var _ = ui;
        ui.Frame(s =>
        {
            s.AddTouch(new Touch(0, TouchPhase.Began, InSmall));
            s.AddTouch(new Touch(1, TouchPhase.Began, OutsideSmall));
        });
        // Finger 1 is listed first here and lifts over the full-screen button, yet finger 0 keeps
        // its press: the pointer follows the finger it began with, not the position in the list.
        ui.Frame(s =>
        {
            s.AddTouch(new Touch(1, TouchPhase.Ended, OutsideSmall));
            s.AddTouch(new Touch(0, TouchPhase.Stationary, InSmall));
        });
        Assert.Empty(clicks);
        ui.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Ended, InSmall)));
        Assert.Equal(new[] { "small" }, clicks);
    }

    [Fact]
    public void The_mouse_clicks_with_button_zero_and_hover_follows_it()
    {
        var (ui, full, small, clicks) = Stacked();
        using var _ = ui;
        // No button is down, so hover depends on position alone, and the covered full-screen
        // button does not get it.
        ui.Frame(s => s.MousePosition = InSmall);
        Assert.True(small.IsHovered);
        Assert.False(full.IsHovered);

        ui.Frame(s => { s.MousePosition = InSmall; s.MouseDown = true; s.MouseHeld = true; });
        Assert.True(small.IsPressed);
        ui.Frame(s => { s.MousePosition = InSmall; s.MouseUp = true; });
        Assert.Equal(new[] { "small" }, clicks);

        // Down and up within one frame is a click too.
        ui.Frame(s => { s.MousePosition = OutsideSmall; s.MouseDown = true; s.MouseUp = true; });
        Assert.Equal(new[] { "small", "full" }, clicks);
        Assert.False(small.IsHovered);
        Assert.True(full.IsHovered);
        Assert.Same(full, ui.Scene.Ui.Hovered);
    }

    [Fact]
    public void Buttons_take_clicks_while_the_game_is_paused()
    {
        var (ui, _, _, clicks) = Stacked();
        using var _ = ui;
        ui.Game.Runtime.Paused = true;
        ui.Tap(InSmall);
        Assert.Equal(new[] { "small" }, clicks);
    }

    [Fact]
    public void A_button_switched_off_while_held_is_not_clicked_by_the_release()
    {
        var (ui, _, small, clicks) = Stacked();
        using var _ = ui;
        ui.TouchBegin(InSmall);
        // The button goes inactive between press and release, and is active again before the
        // checks, so a press that had merely been hidden would show up.
        small.Object.SetActive(false);
        ui.TouchEnd(InSmall);
        small.Object.SetActive(true);
        Assert.Empty(clicks);
        Assert.False(small.IsPressed);
        Assert.Null(ui.Scene.Ui.Pressed);
    }

    [Fact]
    public void A_drag_reports_each_movement_since_the_last_and_keeps_going_outside_the_area()
    {
        using var ui = new UiGame();
        var area = ui.AddWidget<DragArea>("drag", 0, 0, 400, 400);
        var events = new List<string>();
        area.DragBegan += () => events.Add("begin");
        area.Dragged += d => events.Add($"{d.X},{d.Y}");
        area.DragEnded += () => events.Add("end");

        ui.TouchBegin(new Vector2(10, 10));
        Assert.True(area.IsDragging);
        ui.TouchMove(new Vector2(30, 5));
        ui.Frame(s => s.AddTouch(new Touch(0, TouchPhase.Stationary, new Vector2(30, 5))));
        ui.TouchMove(new Vector2(500, 900)); // far outside the area
        ui.TouchEnd(new Vector2(490, 900));
        // Deltas are in window pixels: 10,10 to 30,5 gives 20,-5; the stationary frame adds
        // nothing; 30,5 to 500,900 gives 470,895. The release is itself a movement, -10,0,
        // reported before the end.
        Assert.Equal(new[] { "begin", "20,-5", "470,895", "-10,0", "end" }, events);
        Assert.False(area.IsDragging);

        // 300 doubles to 600, beyond the area's 400, so the count stays at the five events above.
        ui.TouchBegin(new Vector2(300, 300)); // outside: no drag
        ui.TouchEnd(new Vector2(300, 300));
        Assert.Equal(5, events.Count);
    }

    [Fact]
    public void A_press_on_an_input_field_focuses_it_and_a_press_elsewhere_takes_the_focus_away()
    {
        using var ui = new UiGame();
        var field = ui.AddWidget<InputField>("name", 0, 0, 400, 100);
        int changes = 0;
        field.OnValueChanged.AddListener(() => changes++);

        ui.Tap(new Vector2(20, 20));
        Assert.True(field.IsFocused);
        Assert.Same(field, ui.Scene.Ui.FocusedField);
        ui.Tap(new Vector2(400, 800));
        Assert.False(field.IsFocused);

        // The first assignment raises a change, the equal one does not, and null is stored as an
        // empty string, which is the second change.
        field.Text = "Ada";
        field.Text = "Ada";
        field.Text = null!;
        Assert.Equal(string.Empty, field.Text);
        Assert.Equal(2, changes);
    }

    /// <summary>
    /// Backspaces apply in order with the letters: "Ada" loses two characters, then gains x, giving
    /// "Ax". On an empty field a backspace does nothing. The emoji takes two chars in a .NET
    /// string, yet one backspace removes it whole. Tab and newline are not inserted.
    /// </summary>
    [Theory]
    [InlineData("Ada", "", "Ada")]
    [InlineData("Ada\b\bx", "", "Ax")]
    [InlineData("\b\b", "ok", "")]
    [InlineData("\b", "a😀", "a")]
    [InlineData("a\tb\n", "", "ab")]
    public void Typed_text_goes_to_the_focused_field_in_the_input_phase(string typed, string start, string expected)
    {
        using var ui = new UiGame();
        var field = ui.AddWidget<InputField>("name", 0, 0, 400, 100);
        field.Text = start;
        // This text is dropped, not saved up: it must not appear in the field once the tap has
        // given it the focus.
        ui.Frame(s => s.TypedText = "lost"); // no field has the focus yet
        Assert.Equal(start, field.Text);

        ui.Tap(new Vector2(20, 20));
        ui.Frame(s => s.TypedText = typed);

        Assert.Equal(expected, field.Text);
    }

    [Theory]
    [InlineData(true, 1)]   // the press comes with the finger going down, before any release
    [InlineData(false, 0)]  // not interactable: it takes the finger and raises nothing
    public void A_press_is_raised_when_the_finger_goes_down_over_the_button(bool interactable, int presses)
    {
        using var ui = new UiGame();
        var (button, clicks) = ui.AddButton("b", 100, 100, 400, 400);
        button.Interactable = interactable;
        // OnPress and OnClick are counted apart, so the test can tell the finger going down from
        // the release.
        int pressed = 0;
        button.OnPress.AddListener(() => pressed++);
        var at = new Vector2(150, 150); // window pixels: inside the button
        ui.TouchBegin(at);
        Assert.Equal(presses, pressed);
        Assert.Empty(clicks);
        // The finger moves to 155,150, or 310,300 in reference pixels, still within the button's
        // 100 to 500 span, so the press survives and is not raised again.
        ui.TouchMove(at + new Vector2(5, 0));
        ui.TouchEnd(at);
        // The release clicks; it presses nothing more.
        Assert.Equal(presses, pressed);
        Assert.Equal(presses, clicks.Count);
    }
}
