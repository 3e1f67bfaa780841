using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;

namespace AmmoRush.Tests.Ui;

/// <summary>The keyboard's and the gamepad's focus over widgets built in code: how it moves, what presses, what it skips.</summary>
public class KeyFocusTests
{
    static Action<InputState> Keys(params Key[] keys) => s =>
    {
        foreach (var k in keys) s.SetKey(k, downThisFrame: k is not (Key.LeftShift or Key.RightShift), held: true);
    };

    /// <summary>
    /// A grid in reference pixels, in scene order: top row left, top row right, bottom row left,
    /// bottom row right; a disabled button between them that the focus must skip.
    /// </summary>
    static (UiGame Ui, Button[] Grid, List<string> Clicks) Grid()
    {
        var ui = new UiGame();
        var clicks = new List<string>();
        var tl = ui.AddButton("tl", 100, 1200, 300, 200, clicks).Button;
        var tr = ui.AddButton("tr", 680, 1200, 300, 200, clicks).Button;
        var off = ui.AddButton("off", 390, 800, 300, 200, clicks).Button;
        off.Interactable = false;
        var bl = ui.AddButton("bl", 100, 300, 300, 200, clicks).Button;
        var br = ui.AddButton("br", 680, 300, 300, 200, clicks).Button;
        return (ui, new[] { tl, tr, bl, br }, clicks);
    }

    static string? Focused(UiGame ui) => ui.Scene.Ui.KeyFocus?.Object.Name;

    [Theory]
    // The first key only shows the focus, on the first widget (the last for Shift+Tab).
    [InlineData("Tab", "tl")]
    [InlineData("Shift+Tab", "br")]
    [InlineData("Enter", "tl")]
    [InlineData("Down", "tl")]
    [InlineData("PadA", "tl")]
    // Then Tab walks in scene order, wrapping, past the widget that is not interactable.
    [InlineData("Tab Tab", "tr")]
    [InlineData("Tab Tab Tab", "bl")]
    [InlineData("Tab Tab Tab Tab Tab", "tl")]
    [InlineData("Tab Shift+Tab", "br")]
    // Arrows and the pad go to the nearest widget that way, and stay at an edge.
    [InlineData("Tab Down", "bl")]
    [InlineData("Tab Right", "tr")]
    [InlineData("Tab Right Down", "br")]
    [InlineData("Tab Up", "tl")]
    [InlineData("Tab Left", "tl")]
    [InlineData("Tab PadDown PadRight", "br")]
    public void Keys_move_the_focus(string sequence, string expected)
    {
        var (ui, _, clicks) = Grid();
        using var _ = ui;
        foreach (var step in sequence.Split(' '))
        {
            var keys = step.Split('+').Select(k => k == "Shift" ? Key.LeftShift : Enum.Parse<Key>(k)).ToArray();
            ui.Frame(Keys(keys));
        }
        Assert.Equal(expected, Focused(ui));
        Assert.Empty(clicks);
        Assert.True(ui.Scene.Ui.KeyFocus!.HasKeyFocus);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.PadA)]
    public void A_press_key_clicks_the_focused_button_once(Key press)
    {
        var (ui, _, clicks) = Grid();
        using var _ = ui;
        ui.Frame(Keys(Key.Tab));
        ui.Frame(Keys(Key.Tab));
        ui.Frame(Keys(press));
        // Held on: no more clicks.
        ui.Frame(s => s.SetKey(press, downThisFrame: false, held: true));
        Assert.Equal(new[] { "tr" }, clicks);
    }

    [Fact]
    public void A_pointer_press_puts_the_focus_away_and_a_key_brings_it_back_on_the_first_widget()
    {
        var (ui, _, clicks) = Grid();
        using var _ = ui;
        ui.Frame(Keys(Key.Tab));
        ui.Frame(Keys(Key.Tab));
        ui.Tap(new Vector2(10, 10)); // on nothing
        Assert.Null(ui.Scene.Ui.KeyFocus);
        ui.Frame(Keys(Key.Enter));
        Assert.Empty(clicks);
        Assert.Equal("tl", Focused(ui));
    }

    [Fact]
    public void When_the_focused_widget_goes_after_keys_were_used_the_focus_moves_to_what_is_shown()
    {
        var (ui, grid, _) = Grid();
        using var _ = ui;
        ui.Frame(Keys(Key.Tab));
        grid[0].Object.SetActive(false);
        ui.Frame();
        Assert.Equal("tr", Focused(ui));
        // Made non-interactable (an upgrade that can no longer be paid for): the same.
        grid[1].Interactable = false;
        ui.Frame();
        Assert.Equal("bl", Focused(ui));
    }

    [Fact]
    public void The_focus_stays_on_the_topmost_canvas_that_has_widgets_for_it()
    {
        var (ui, _, clicks) = Grid();
        using var _ = ui;
        var top = ui.AddCanvas("Dialog", sortOrder: 3);
        ui.AddButton("yes", 200, 900, 300, 150, clicks, top.Node);
        ui.AddButton("no", 600, 900, 300, 150, clicks, top.Node);
        // A higher canvas with nothing to focus on does not take the focus.
        var empty = ui.AddCanvas("Labels", sortOrder: 9);
        ui.AddWidget<Button>("dead", 0, 0, 100, 100, empty.Node).Interactable = false;

        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            ui.Frame(Keys(Key.Tab));
            seen.Add(Focused(ui));
        }
        Assert.Equal(new[] { "yes", "no", "yes" }, seen);
        ui.Frame(Keys(Key.Down)); // nothing of the dialog below: it stays
        Assert.Equal("yes", Focused(ui));
    }

    [Fact]
    public void A_focused_input_field_takes_typed_text_and_keeps_space_and_sideways_arrows_for_itself()
    {
        using var ui = new UiGame();
        var clicks = new List<string>();
        ui.AddButton("ok", 100, 300, 300, 200, clicks);
        var field = ui.AddWidget<InputField>("name", 100, 1200, 800, 150);
        ui.Frame(Keys(Key.Tab));
        ui.Frame(Keys(Key.Tab));
        Assert.Same(field, ui.Scene.Ui.KeyFocus);
        Assert.True(field.IsFocused);

        ui.Frame(s => { s.TypedText = "a b"; Keys(Key.Space)(s); });
        ui.Frame(Keys(Key.Left));
        ui.Frame(s => s.TypedText = "c\b\bd");
        Assert.Equal("a d", field.Text);
        Assert.Same(field, ui.Scene.Ui.KeyFocus);
        Assert.Empty(clicks);

        // Down leaves the field; typing then goes nowhere.
        ui.Frame(Keys(Key.Down));
        Assert.Equal("ok", Focused(ui));
        Assert.False(field.IsFocused);
        ui.Frame(s => s.TypedText = "zz");
        Assert.Equal("a d", field.Text);
    }

    [Fact]
    public void A_blocked_interface_hears_no_key_no_press_and_no_text_and_drops_a_held_press()
    {
        var (ui, grid, clicks) = Grid();
        using var _ = ui;
        var rect = grid[2].GetComponent<UiRect>()!.GetScreenRect(ui.Screen);
        ui.TouchBegin(rect.Center);
        Assert.True(grid[2].IsPressed);

        ui.Game.Runtime.InterfaceBlocked = true;
        ui.TouchEnd(rect.Center);
        ui.Frame(Keys(Key.Tab));
        ui.Frame(Keys(Key.Enter));
        Assert.False(grid[2].IsPressed);
        Assert.Null(ui.Scene.Ui.KeyFocus);
        Assert.Empty(clicks);

        ui.Game.Runtime.InterfaceBlocked = false;
        ui.Tap(rect.Center);
        Assert.Equal(new[] { "bl" }, clicks);
    }

    [Fact]
    public void A_field_clicked_with_the_pointer_is_where_Tab_starts_from()
    {
        using var ui = new UiGame();
        var field = ui.AddWidget<InputField>("name", 100, 1200, 800, 150);
        ui.AddButton("ok", 100, 300, 300, 200);
        ui.Tap(field.GetComponent<UiRect>()!.GetScreenRect(ui.Screen).Center);
        Assert.True(field.IsFocused);
        ui.Frame(Keys(Key.Tab));
        Assert.Equal("ok", Focused(ui));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_panel_that_opens_while_keys_are_in_use_gets_the_focus_but_a_key_in_that_frame_does_not_press_it()
    {
        var (ui, grid, clicks) = Grid();
        using var _ = ui;
        ui.Frame(Keys(Key.Tab));
        foreach (var b in grid) b.Object.SetActive(false);
        ui.Frame();
        Assert.Null(ui.Scene.Ui.KeyFocus);
        grid[3].Object.SetActive(true);
        ui.Frame(Keys(Key.Enter));
        Assert.Equal("br", Focused(ui));
        Assert.Empty(clicks);
        ui.Frame(Keys(Key.Enter));
        Assert.Equal(new[] { "br" }, clicks);
    }

    [Theory]
    // A button that asks for the first key is pressed (its press, then its click) by it...
    [InlineData(true, "Enter", "press click")]
    [InlineData(true, "Space", "press click")]
    [InlineData(true, "PadA", "press click")]
    // ...but only by a key that presses: Tab and the arrows only show the ring.
    [InlineData(true, "Tab", "")]
    [InlineData(true, "Down", "")]
    // Any other button is only shown by the first key and pressed by the second.
    [InlineData(false, "Enter", "")]
    [InlineData(false, "Enter Enter", "press click")]
    [InlineData(true, "Tab Enter", "press click")]
    public void A_button_that_asks_for_it_is_pressed_by_the_first_key(bool pressOnFirstKey, string sequence, string expected)
    {
        using var ui = new UiGame();
        var (start, _) = ui.AddButton("start", 0, 0, 1080, 1920);
        start.PressOnFirstKey = pressOnFirstKey;
        ui.AddButton("other", 100, 100, 300, 200);
        var journal = new List<string>();
        start.OnPress.AddListener(() => journal.Add("press"));
        start.OnClick.AddListener(() => journal.Add("click"));
        foreach (var step in sequence.Split(' ')) ui.Frame(Keys(Enum.Parse<Key>(step)));
        Assert.Equal(expected, string.Join(" ", journal));
        Assert.Equal("start", Focused(ui));
    }

    [Fact]
    public void A_button_that_asks_for_the_first_key_is_not_pressed_by_it_when_another_widget_takes_the_focus_first()
    {
        using var ui = new UiGame();
        var (first, firstClicks) = ui.AddButton("first", 100, 100, 300, 200);
        var (start, startClicks) = ui.AddButton("start", 0, 0, 1080, 1920);
        start.PressOnFirstKey = true;
        ui.Frame(Keys(Key.Enter));
        Assert.Equal("first", Focused(ui));
        Assert.Empty(firstClicks);
        Assert.Empty(startClicks);
    }
}
