/*
 * Checks where UI widgets land in the window, in window pixels, for different window shapes,
 * parents and node scales. A layout test opens a scene, builds a canvas with one widget through
 * AddRect, asks GetScreenRect for its rectangle on a given screen, and compares it with
 * hand-computed numbers in AssertRect. The expected values rest on a 1080 by 1920 reference size
 * and one factor for both axes, the smaller of width / 1080 and height / 1920. The scale and
 * validation tests need no scene and call UiLayout.Scale and Validate directly.
 */
using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// Callers must run NewScene first, because both objects are created in game.Scene. The widget
    /// hangs directly under a fresh canvas, so its anchor refers to the whole window.
    /// </summary>
    static UiRect AddRect(TestRuntime game, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var canvas = game.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var rect = game.Scene.CreateObject("Widget", canvas.Node).AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.Pivot = pivot;
        rect.Offset = offset;
        rect.Size = size;
        return rect;
    }

    /// <summary>
    /// Each edge is anchor * window + offset * factor - pivot * size * factor. In the second row
    /// the factor is 0.5, so x = 540 - 20 - 100 = 420 and y = 0 + 20 - 0 = 20. Y counts from the
    /// anchor 0 edge towards the anchor 1 edge: the third row gives 960 - 20 - 100 = 840.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2, ScreenRect> Rects => new()
    {
        // The reference shape at half size: everything halves.
        { 540, 960, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new(220, 455, 100, 50) },
        { 540, 960, new(1, 0), new(1, 0), new(-40, 40), new(200, 100), new(420, 20, 100, 50) },
        { 540, 960, new(0, 1), new(0, 1), new(40, -40), new(1080, 200), new(20, 840, 540, 100) },
        // A wide window: the height limits the factor (1080 / 1920), corners stay at the window's corners.
        { 1920, 1080, new(1, 0), new(1, 0), new(-40, 40), new(200, 100), new(1785, 22.5f, 112.5f, 56.25f) },
        { 1920, 1080, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1080, 1920), new(656.25f, 0, 607.5f, 1080) },
        // A narrow, tall window: the width limits it.
        { 540, 1920, new(0.5f, 1), new(0.5f, 1), new(0, -100), new(400, 100), new(170, 1820, 200, 50) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Widget_rectangle_follows_anchor_pivot_offset_and_size_scaled_to_fit_the_window(
        int width, int height, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, ScreenRect expected)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var rect = AddRect(game, anchor, pivot, offset, size);
        AssertRect(expected, rect.GetScreenRect(AmmoRush.Game.GameScreen.Create(width, height)));
    }

    [Fact]
    public void The_same_widget_moves_with_the_window_when_the_window_is_resized()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var rect = AddRect(game, new(1, 1), new(1, 1), new(-20, -20), new(100, 100));
        var screen = game.Runtime.Screen;
        AssertRect(new(480, 900, 50, 50), rect.GetScreenRect(screen));
        // The same screen object is changed with no step or layout call in between, so the
        // rectangle must be computed from the screen's current size. The factor goes from 0.5 to
        // 0.5625, and x = 1920 - 11.25 - 56.25 = 1852.5.
        screen.Width = 1920;
        screen.Height = 1080;
        AssertRect(new(1852.5f, 1012.5f, 56.25f, 56.25f), rect.GetScreenRect(screen));
    }

    [Fact]
    public void A_child_lays_out_inside_its_parent_and_scales_grow_around_the_pivot()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var panel = AddRect(game, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var child = game.Scene.CreateObject("Child", panel.Node).AddComponent<UiRect>();
        child.Anchor = new(1, 1);
        child.Pivot = new(1, 1);
        child.Offset = new(-20, -20);
        child.Size = new(100, 50);
        var screen = AmmoRush.Game.GameScreen.Create(540, 960);

        AssertRect(new(170, 380, 200, 200), panel.GetScreenRect(screen));
        // The panel's far corner is (370, 580). The offset of -20 at factor 0.5 moves the child's
        // pivot to (360, 570), and taking off its 50 by 25 size gives (310, 545).
        AssertRect(new(310, 545, 50, 25), child.GetScreenRect(screen));

        // The child's own scale grows it around its pivot, which stays put.
        child.Node.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new(260, 520, 100, 50), child.GetScreenRect(screen));

        // The panel's scale shrinks the panel around its centre and carries the child along.
        child.Node.LocalScale = Vector3.One;
        panel.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new(220, 430, 100, 100), panel.GetScreenRect(screen));
        // The panel's far corner is now (320, 530). Factor and panel scale multiply to 0.25, so
        // the offset shrinks to 5 and the size to 25 by 12.5: x = 320 - 5 - 25 = 290.
        AssertRect(new(290, 512.5f, 25, 12.5f), child.GetScreenRect(screen));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void Fill_parent_covers_the_whole_window_of_any_shape(int width, int height)
    {
        using var game = new TestRuntime();
        game.NewScene();
        // The offset and size are deliberately far from a full window, so the test passes only if
        // FillParent overrides both.
        var rect = AddRect(game, Vector2.Zero, Vector2.Zero, new(500, 500), new(10, 10));
        rect.FillParent = true;
        AssertRect(new(0, 0, width, height), rect.GetScreenRect(AmmoRush.Game.GameScreen.Create(width, height)));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]        // no reference size: reference pixels are window pixels
    [InlineData(1080f, 0f, 1f)]     // half a reference is none
    [InlineData(1080f, 1920f, 0.5f)]
    [InlineData(270f, 480f, 2f)]
    public void The_scale_fits_the_screens_reference_size_into_the_window(float referenceWidth, float referenceHeight, float expected)
    {
        // For 270 by 480 both ratios are 2, so the factor may also enlarge. A zero in either
        // reference component gives a factor of 1.
        var screen = new Screen(540, 960) { UiReference = new Vector2(referenceWidth, referenceHeight) };
        Assert.Equal(expected, UiLayout.Scale(screen));
    }

    [Fact]
    public void A_mirrored_widget_still_covers_a_proper_rectangle()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var rect = AddRect(game, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        // A scale of -1 would turn the width into -100, running from 320 back to 220. The result
        // must still start at the lower edge with a positive width, or Contains would fail for the
        // centre point.
        rect.Node.LocalScale = new Vector3(-1, 1, 1);
        var r = rect.GetScreenRect(AmmoRush.Game.GameScreen.Create(540, 960));
        AssertRect(new(220, 455, 100, 50), r);
        Assert.True(r.Contains(new Vector2(270, 480)));
    }

    [Fact]
    public void Validation_names_anchor_pivot_and_size_out_of_range()
    {
        // One bad component is enough to report a field: the anchor's X, the pivot's Y and the
        // size's X are out of range while their partners are valid. The errors must come once per
        // field and in this order.
        var rect = new UiRect { Anchor = new(540, 0.5f), Pivot = new(0.5f, -0.1f), Size = new(-1, 10) };
        var report = new AmmoRush.Engine.Files.ValidationReport();
        rect.Validate(report);
        Assert.Equal(new[] { "Anchor", "Pivot", "Size" }, report.Errors.Select(e => e.Field));

        var fine = new AmmoRush.Engine.Files.ValidationReport();
        new UiRect().Validate(fine);
        Assert.Empty(fine.Errors);
    }

    static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        // The tolerance is absolute, in pixels, and absorbs float rounding in the scaled values. A
        // NaN in any component makes its comparison false, so it fails the test too.
        const float Tolerance = 1e-3f;
        bool close = MathF.Abs(expected.X - actual.X) < Tolerance && MathF.Abs(expected.Y - actual.Y) < Tolerance
            && MathF.Abs(expected.Width - actual.Width) < Tolerance && MathF.Abs(expected.Height - actual.Height) < Tolerance;
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
