using System.Numerics;
using AmmoRush.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Text;

/// <summary>
/// Draws laid-out text as textured quads from the distance atlas, through raylib's batch: on
/// the screen (pixels, y down) or in the world in the x/y plane of a matrix, so a world label
/// is an object like any other, near ones large and far ones small.
/// </summary>
internal sealed class TextDrawer
{
    readonly SdfFont _font;
    readonly TextLayout _layout;

    public TextDrawer(SdfFont font)
    {
        _font = font;
        _layout = new TextLayout(font);
    }

    public TextLayout Layout => _layout;

    /// <summary>
    /// Draws <paramref name="text"/> inside a screen box (raylib pixels, y down), aligned
    /// across it and centred down it; lines wrap at the box's width when <paramref name="wrap"/>.
    /// </summary>
    public void DrawScreen(string text, Rectangle box, float size, TextAlignment alignment, Color colour, bool wrap = true)
    {
        _layout.Layout(text, size, wrap ? box.Width : 0f);
        if (_layout.Lines.Count == 0 || colour.A == 0) return;
        float y = box.Y + (box.Height - _layout.Height(size)) * 0.5f;
        float scale = size / SdfFont.BaseSize;
        Begin();
        var lines = _layout.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float x = box.X + TextLayout.LineStart(alignment, box.Width, line.Width);
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end; i++)
            {
                if (char.IsLowSurrogate(text[i])) continue;
                var g = _font.Get(TextLayout.CodepointAt(text, i));
                if (text[i] != ' ') QuadScreen(g, x + g.OffsetX * scale, y + g.OffsetY * scale, scale, colour);
                x += g.Advance * scale;
            }
            y += TextLayout.LineHeight(size);
        }
        End();
    }

    /// <summary>
    /// Draws <paramref name="text"/> in the x/y plane of <paramref name="world"/>, centred on
    /// its origin (aligned lines within the block), <paramref name="size"/> world units high,
    /// read the right way round by a viewer looking along the matrix's +z; lines break at a space
    /// beyond <paramref name="wrapWidth"/> world units (0: never).
    /// </summary>
    public void DrawWorld(string text, in Matrix4x4 world, float size, TextAlignment alignment, Color colour, float wrapWidth = 0f)
    {
        _layout.Layout(text, size, wrapWidth);
        if (_layout.Lines.Count == 0 || colour.A == 0) return;
        float scale = size / SdfFont.BaseSize;
        float blockWidth = _layout.Width;
        float top = _layout.Height(size) * 0.5f;
        Begin();
        var lines = _layout.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float x = -blockWidth * 0.5f + TextLayout.LineStart(alignment, blockWidth, line.Width);
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end; i++)
            {
                if (char.IsLowSurrogate(text[i])) continue;
                var g = _font.Get(TextLayout.CodepointAt(text, i));
                if (text[i] != ' ') QuadWorld(g, world, x + g.OffsetX * scale, top - g.OffsetY * scale, scale, colour);
                x += g.Advance * scale;
            }
            top -= TextLayout.LineHeight(size);
        }
        End();
    }

    /// <summary>
    /// True while a caller has the font's shader bound for a run of drawing (the overlay):
    /// text then only changes the texture, which keeps raylib's batch going.
    /// </summary>
    public bool ShaderBound { get; set; }

    /// <summary>The font's shader, which also draws sprites and raylib's plain shapes (see <see cref="SdfFont.SpriteU"/>).</summary>
    public Shader Shader => _font.Shader;

    void Begin()
    {
        if (!ShaderBound) BeginShaderMode(_font.Shader);
        Rlgl.SetTexture(_font.Atlas.Id);
    }

    void End()
    {
        Rlgl.SetTexture(0);
        if (!ShaderBound) EndShaderMode();
    }

    void QuadScreen(in Glyph g, float x, float y, float scale, Color c)
    {
        float w = g.Source.Width * scale, h = g.Source.Height * scale;
        Uv(g, out float u0, out float v0, out float u1, out float v1);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
    }

    void QuadWorld(in Glyph g, in Matrix4x4 m, float x, float top, float scale, Color c)
    {
        float w = g.Source.Width * scale, h = g.Source.Height * scale;
        Uv(g, out float u0, out float v0, out float u1, out float v1);
        var tl = Vector3.Transform(new Vector3(x, top, 0f), m);
        var bl = Vector3.Transform(new Vector3(x, top - h, 0f), m);
        var br = Vector3.Transform(new Vector3(x + w, top - h, 0f), m);
        var tr = Vector3.Transform(new Vector3(x + w, top, 0f), m);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
    }

    void Uv(in Glyph g, out float u0, out float v0, out float u1, out float v1)
    {
        float aw = _font.Atlas.Width, ah = _font.Atlas.Height;
        u0 = g.Source.X / aw;
        v0 = g.Source.Y / ah;
        u1 = (g.Source.X + g.Source.Width) / aw;
        v1 = (g.Source.Y + g.Source.Height) / ah;
    }
}
