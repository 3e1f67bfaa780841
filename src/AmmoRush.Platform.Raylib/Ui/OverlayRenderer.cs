using AmmoRush.Engine.Input;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Platform.Raylib.Rendering;
using AmmoRush.Platform.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = AmmoRush.Engine.Ui.Image;

namespace AmmoRush.Platform.Raylib.Ui;

/// <summary>
/// Draws the overlay canvases as the engine lays them out, lowest sort order first: images as
/// rounded panels or vector sprites, buttons with a raised lip that sinks when pressed, a lighter
/// face under the mouse and a dimmed look when not interactable, labels, and input fields with a
/// caret while focused. Engine rectangles have their origin at the bottom left; raylib's at the
/// top left, so each is flipped as it is drawn.
/// </summary>
internal sealed class OverlayRenderer
{
    /// <summary>Corner radius of panels and buttons, in reference pixels.</summary>
    const float CornerRadius = 34f;

    /// <summary>The letter size of a plain <see cref="UiText"/>, in reference pixels.</summary>
    const float UiTextSize = 44f;

    static readonly Colour DefaultButton = new(0.20f, 0.55f, 0.95f);
    static readonly Colour FieldBackground = new(1f, 1f, 1f, 0.95f);
    static readonly Colour FieldText = new(0.12f, 0.14f, 0.18f);

    readonly TextDrawer _text;
    readonly SpriteAtlas _sprites;
    readonly List<Canvas> _sorted = new();
    float _scale;
    int _height;

    public OverlayRenderer(TextDrawer text, SpriteAtlas sprites)
    {
        _text = text;
        _sprites = sprites;
    }

    /// <summary>rlgl's own 1 × 1 white texture.</summary>
    static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Draw(List<Canvas> canvases, Screen screen)
    {
        if (canvases.Count == 0) return;
        _scale = UiLayout.Scale(screen);
        _height = screen.Height;
        // Stable by sort order: equal orders keep scene order, later on top.
        _sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].SortOrder > c.SortOrder) at--;
            _sorted.Insert(at, c);
        }
        var window = UiLayout.WindowRect(screen);
        // One shader for panels, sprites and text, so that the batch runs on across labels. raylib's
        // plain shapes read a white corner of its font texture, whose filtered edge the distance
        // test would cut into: meanwhile they read the plain white texture instead.
        var shapes = GetShapesTexture();
        var shapesArea = GetShapesTextureRectangle();
        SetShapesTexture(White, new Rectangle(0f, 0f, 1f, 1f));
        BeginShaderMode(_text.Shader);
        _text.ShaderBound = true;
        try
        {
            for (int i = 0; i < _sorted.Count; i++) DrawObject(_sorted[i].Object, screen, window, 1f, canvasRoot: true);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            _text.ShaderBound = false;
            EndShaderMode();
            SetShapesTexture(shapes, shapesArea);
        }
        _sorted.Clear();
    }

    void DrawObject(SceneObject obj, Screen screen, ScreenRect parent, float fade, bool canvasRoot)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        // A nested canvas is drawn in its own turn.
        if (!canvasRoot && obj.GetComponent<Canvas>() is { Enabled: true }) return;
        var rect = obj.GetComponent<UiRect>() is { } uiRect ? uiRect.GetScreenRect(screen) : parent;
        var box = ToRaylib(rect);

        var button = obj.GetComponent<Button>() is { Enabled: true } b ? b : null;
        if (button is { Interactable: false }) fade *= 0.55f;
        var image = obj.GetComponent<Image>() is { Enabled: true } img ? img : null;
        if (button is not null) DrawButton(button, image, box, fade);
        else if (image is not null) DrawSprite(image.Sprite, box, Faded(image.Colour, fade));

        if (button is { HasKeyFocus: true }) DrawFocusRing(box);

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case TextLabel label when !string.IsNullOrEmpty(label.Text):
                    var labelBox = button is { IsPressed: true } ? Pressed(box) : box;
                    _text.DrawScreen(label.Text, labelBox, label.FontSize * _scale, label.Alignment, Palette.ToColor(Faded(label.Colour, fade)));
                    break;
                case UiText text when !string.IsNullOrEmpty(text.Text):
                    _text.DrawScreen(text.Text, box, UiTextSize * _scale, TextAlignment.Center, Palette.ToColor(Faded(Colour.White, fade)));
                    break;
                case InputField field:
                    DrawField(field, image is null, box, fade);
                    break;
            }
        }

        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) DrawObject(node.GetChild(i).Object, screen, rect, fade, canvasRoot: false);
    }

    /// <summary>A raised face over a darker lip; pressed, the face sinks onto the lip. Hover lightens, no interaction dims.</summary>
    void DrawButton(Button button, Image? image, Rectangle box, float fade)
    {
        var face = image?.Colour ?? DefaultButton;
        string sprite = image?.Sprite ?? "rounded";
        if (!button.Interactable) face = Grey(face);
        else if (button.IsPressed) face = Shade(face, 0.82f);
        else if (button.IsHovered) face = Colour.Lerp(face, Colour.White.WithAlpha(face.A), 0.18f);
        bool panel = sprite is "rounded" or "square";
        if (panel)
        {
            float lip = System.Math.Min(box.Height * 0.08f, 12f * _scale / 0.5f);
            var under = Shade(face, 0.62f);
            DrawSprite(sprite, new Rectangle(box.X, box.Y + lip, box.Width, box.Height - lip), Faded(under, fade));
            var top = button.IsPressed ? new Rectangle(box.X, box.Y + lip, box.Width, box.Height - lip) : new Rectangle(box.X, box.Y, box.Width, box.Height - lip);
            DrawSprite(sprite, top, Faded(face, fade));
        }
        else
        {
            DrawSprite(sprite, button.IsPressed ? Pressed(box) : box, Faded(face, fade));
        }
    }

    /// <summary>The keyboard's focus: a white ring with a dark edge just outside the button, kept inside the window.</summary>
    void DrawFocusRing(Rectangle box)
    {
        float width = MathF.Max(3f, 8f * _scale);
        float gap = width * 0.8f;
        var ring = new Rectangle(box.X - gap, box.Y - gap, box.Width + gap * 2f, box.Height + gap * 2f);
        // A button as big as the window (a tap anywhere) is ringed just inside its edge.
        float x0 = MathF.Max(ring.X, width), y0 = MathF.Max(ring.Y, width);
        float x1 = MathF.Min(ring.X + ring.Width, GetScreenWidth() - width), y1 = MathF.Min(ring.Y + ring.Height, _height - width);
        ring = new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        float round = Roundness(ring);
        DrawRectangleRoundedLinesEx(ring, round, 12, width + 4f, new Color(20, 30, 60, 220));
        DrawRectangleRoundedLinesEx(ring, round, 12, width, Color.White);
    }

    void DrawField(InputField field, bool withBackground, Rectangle box, float fade)
    {
        if (withBackground) DrawSprite("rounded", box, Faded(FieldBackground, fade));
        if (field.HasKeyFocus) DrawFocusRing(box);
        if (field.IsFocused) DrawRectangleRoundedLinesEx(box, Roundness(box), 12, MathF.Max(2f, 4f * _scale), Palette.ToColor(Faded(DefaultButton, fade)));
        float pad = MathF.Max(6f, 24f * _scale);
        var inner = new Rectangle(box.X + pad, box.Y, MathF.Max(0f, box.Width - pad * 2f), box.Height);
        float size = MathF.Min(box.Height * 0.55f, 56f * _scale);
        _text.DrawScreen(field.Text, inner, size, TextAlignment.Left, Palette.ToColor(Faded(FieldText, fade)), wrap: false);
        // A caret after the text, blinking twice a second.
        if (field.IsFocused && (int)(GetTime() * 2.0) % 2 == 0)
        {
            float x = inner.X + (field.Text.Length == 0 ? 0f : _text.Layout.Width) + 2f;
            DrawRectangleRec(new Rectangle(x, box.Y + box.Height * 0.22f, MathF.Max(2f, 3f * _scale), box.Height * 0.56f), Palette.ToColor(Faded(FieldText, fade)));
        }
    }

    /// <summary>Panels keep round corners of a fixed size; plain shapes stretch to the rectangle; icons keep their proportions.</summary>
    void DrawSprite(string sprite, Rectangle box, Colour colour)
    {
        if (colour.A <= 0f || box.Width <= 0f || box.Height <= 0f) return;
        var c = Palette.ToColor(colour);
        switch (sprite)
        {
            case "rounded": DrawRectangleRounded(box, Roundness(box), 12, c); return;
            case "square": DrawRectangleRec(box, c); return;
            case "circle" or "ring" or "triangle" or "diamond":
                _sprites.DrawScreen(sprite, box, c);
                return;
        }
        float side = MathF.Min(box.Width, box.Height);
        _sprites.DrawScreen(sprite, new Rectangle(box.X + (box.Width - side) * 0.5f, box.Y + (box.Height - side) * 0.5f, side, side), c);
    }

    float Roundness(Rectangle box)
    {
        float shorter = MathF.Min(box.Width, box.Height);
        return shorter <= 0f ? 0f : MathF.Min(1f, CornerRadius * _scale * 2f / shorter);
    }

    Rectangle ToRaylib(ScreenRect r) => new(r.X, _height - r.Y - r.Height, r.Width, r.Height);

    static Rectangle Pressed(Rectangle box) =>
        new(box.X + box.Width * 0.02f, box.Y + box.Height * 0.04f, box.Width * 0.96f, box.Height * 0.96f);

    static Colour Faded(Colour c, float fade) => c.WithAlpha(c.A * fade);

    static Colour Shade(Colour c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    static Colour Grey(Colour c)
    {
        float l = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return Colour.Lerp(c, new Colour(l, l, l, c.A), 0.75f);
    }
}
