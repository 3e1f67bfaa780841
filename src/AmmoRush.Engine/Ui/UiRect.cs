using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

/// <summary>
/// The place and size of an overlay widget, in reference pixels of the screen the interface is authored for (<see cref="Screen.UiReference"/>), relative
/// to its parent rectangle: the nearest ancestor's <see cref="UiRect"/>, or the whole window at a
/// canvas. The widget's <see cref="Pivot"/> point sits at the <see cref="Anchor"/> point of the
/// parent plus <see cref="Offset"/>. See <see cref="UiLayout"/> for how reference pixels map to
/// the window. The node's position is not used; its scale grows the widget around its pivot.
/// </summary>
public class UiRect : Component, IValidatable
{
    /// <summary>The point of the parent rectangle the widget hangs from, 0..1 on each axis ((0, 0) bottom left).</summary>
    [Authored] public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>The point of the widget itself that is placed, 0..1 on each axis.</summary>
    [Authored] public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>From the anchor point to the pivot point, in reference pixels.</summary>
    [Authored] public Vector2 Offset;

    /// <summary>Width and height in reference pixels.</summary>
    [Authored] public Vector2 Size = new(100f, 100f);

    /// <summary>Covers the parent rectangle exactly (backgrounds, full-screen touch areas); anchor, offset and size are then unused.</summary>
    [Authored] public bool FillParent;

    /// <summary>The widget's rectangle in window pixels for the window's current size.</summary>
    public ScreenRect GetScreenRect(Screen screen) => Layout(ParentRect(screen), UiLayout.Scale(screen));

    ScreenRect ParentRect(Screen screen)
    {
        if (Object.GetComponent<Canvas>() is not null) return UiLayout.WindowRect(screen);
        for (var n = Node.Parent; n is not null; n = n.Parent)
        {
            if (n.Object.GetComponent<UiRect>() is { } parent) return parent.GetScreenRect(screen);
            if (n.Object.GetComponent<Canvas>() is not null) break;
        }
        return UiLayout.WindowRect(screen);
    }

    /// <summary>Places the widget inside <paramref name="parent"/> at <paramref name="scale"/> window pixels per reference pixel.</summary>
    internal ScreenRect Layout(in ScreenRect parent, float scale)
    {
        var node = Node;
        var own = node.LossyScale;
        float x, y, w, h;
        if (FillParent)
        {
            var local = node.LocalScale;
            w = parent.Width * local.X;
            h = parent.Height * local.Y;
            x = parent.X + Pivot.X * (parent.Width - w);
            y = parent.Y + Pivot.Y * (parent.Height - h);
        }
        else
        {
            // The offset lives in the parent's space, so only the ancestors' scale moves it;
            // the widget's own scale grows it around its pivot without moving the pivot.
            var inherited = node.Parent?.LossyScale ?? Vector3.One;
            w = Size.X * scale * own.X;
            h = Size.Y * scale * own.Y;
            float px = parent.X + Anchor.X * parent.Width + Offset.X * scale * inherited.X;
            float py = parent.Y + Anchor.Y * parent.Height + Offset.Y * scale * inherited.Y;
            x = px - Pivot.X * w;
            y = py - Pivot.Y * h;
        }
        // A mirrored widget (negative scale) still covers a proper rectangle.
        if (w < 0f) { x += w; w = -w; }
        if (h < 0f) { y += h; h = -h; }
        return new ScreenRect(x, y, w, h);
    }

    public void Validate(ValidationReport report)
    {
        CheckUnit(report, nameof(Anchor), Anchor);
        CheckUnit(report, nameof(Pivot), Pivot);
        if (!(Size.X >= 0f && Size.Y >= 0f && float.IsFinite(Size.X) && float.IsFinite(Size.Y)))
            report.Error(nameof(Size), $"must be finite and at least 0 on both axes, but is ({Size.X}, {Size.Y})");
        if (!float.IsFinite(Offset.X) || !float.IsFinite(Offset.Y))
            report.Error(nameof(Offset), $"must be finite, but is ({Offset.X}, {Offset.Y})");
    }

    static void CheckUnit(ValidationReport report, string field, Vector2 v)
    {
        if (!(v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f))
            report.Error(field, $"must lie in 0 to 1 on both axes, but is ({v.X}, {v.Y})");
    }
}
