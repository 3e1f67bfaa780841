using System.Numerics;
using AmmoRush.Platform.Raylib.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Ui;

/// <summary>
/// Every built-in sprite drawn once at start-up into one texture, with mipmaps so that small
/// icons stay smooth; widgets and world sprites then draw a cell of it as a textured quad.
/// </summary>
/// <remarks>
/// The image and its smaller levels are made on the CPU (<see cref="Paint"/>, on any thread, so
/// while the window is still opening); the window's thread only uploads them. A software GL
/// driver's own mipmap generation of a texture this size costs about a tenth of a second.
/// </remarks>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    const int Cell = 256;
    const int Columns = 8;

    readonly Texture2D _texture;
    readonly Dictionary<string, int> _cells = new(StringComparer.Ordinal);
    readonly int _rows;

    /// <summary>The atlas's pixels and every mipmap level below them, ready to upload.</summary>
    public sealed record Painted(byte[] Levels, int Width, int Height, int LevelCount);

    /// <summary>Draws every sprite into its cell and builds the mipmap levels; needs no window.</summary>
    public static Painted Paint()
    {
        var names = SpriteShapes.Names;
        int rows = RowsFor(names.Length);
        // Transparent white around the shapes, so that filtered edges do not darken.
        var canvas = new SpriteCanvas(Columns * Cell, rows * Cell, new SpriteCanvas.Rgba(255, 255, 255, 0));
        // Each shape stays inside its own cell, so the cells are drawn side by side.
        Parallel.For(0, names.Length, i => SpriteShapes.Draw(canvas, names[i], CellOf(i)));
        var levels = MipChain.Build(canvas.Pixels, canvas.Width, canvas.Height, out int count);
        return new Painted(levels, canvas.Width, canvas.Height, count);
    }

    static int RowsFor(int sprites) => (sprites + Columns - 1) / Columns;

    static System.Drawing.RectangleF CellOf(int i) => new(i % Columns * Cell, i / Columns * Cell, Cell, Cell);

    /// <summary>Uploads a painted atlas; call on the window's thread.</summary>
    public SpriteAtlas(Painted image)
    {
        var names = SpriteShapes.Names;
        _rows = RowsFor(names.Length);
        if (image.Width != Columns * Cell || image.Height != _rows * Cell) throw new ArgumentException("The image was not painted for these sprites.", nameof(image));
        for (int i = 0; i < names.Length; i++) _cells[names[i]] = i;
        fixed (byte* data = image.Levels)
            _texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(data, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, image.LevelCount),
                Width = image.Width,
                Height = image.Height,
                Mipmaps = image.LevelCount,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        SetTextureFilter(_texture, TextureFilter.Trilinear);
    }

    public Texture2D Texture => _texture;

    /// <summary>The texture coordinates of a sprite's cell; false for a name that is not built in.</summary>
    public bool TryGetUv(string name, out Vector2 topLeft, out Vector2 bottomRight)
    {
        if (!_cells.TryGetValue(name, out int i))
        {
            topLeft = bottomRight = default;
            return false;
        }
        float w = Columns * Cell, h = _rows * Cell;
        float x0 = i % Columns * Cell, y0 = i / Columns * Cell;
        // The image is stored bottom row first: flip v.
        topLeft = new Vector2(x0 / w, 1f - y0 / h);
        bottomRight = new Vector2((x0 + Cell) / w, 1f - (y0 + Cell) / h);
        return true;
    }

    /// <summary>Draws a sprite over a screen rectangle (raylib pixels, y down).</summary>
    public void DrawScreen(string name, Rectangle dest, Color tint)
    {
        if (!TryGetUv(name, out var uv0, out var uv1) || tint.A == 0) return;
        Rlgl.SetTexture(Texture.Id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Moved up by the text shader's sprite offset: under the overlay's shader it draws the
        // picture; raylib's own shader repeats the texture, so there it reads the same texels.
        float u0 = uv0.X + SdfFont.SpriteU, u1 = uv1.X + SdfFont.SpriteU;
        Rlgl.TexCoord2f(u0, uv0.Y); Rlgl.Vertex2f(dest.X, dest.Y);
        Rlgl.TexCoord2f(u0, uv1.Y); Rlgl.Vertex2f(dest.X, dest.Y + dest.Height);
        Rlgl.TexCoord2f(u1, uv1.Y); Rlgl.Vertex2f(dest.X + dest.Width, dest.Y + dest.Height);
        Rlgl.TexCoord2f(u1, uv0.Y); Rlgl.Vertex2f(dest.X + dest.Width, dest.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws a sprite one unit across in the x/y plane of <paramref name="world"/>, centred on its origin.</summary>
    public void DrawWorld(string name, in Matrix4x4 world, Color tint)
    {
        if (!TryGetUv(name, out var uv0, out var uv1) || tint.A == 0) return;
        var tl = Vector3.Transform(new Vector3(-0.5f, 0.5f, 0f), world);
        var bl = Vector3.Transform(new Vector3(-0.5f, -0.5f, 0f), world);
        var br = Vector3.Transform(new Vector3(0.5f, -0.5f, 0f), world);
        var tr = Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), world);
        Rlgl.SetTexture(Texture.Id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose() => UnloadTexture(_texture);
}

/// <summary>A full chain of mipmap levels of an RGBA image, each level the 2 × 2 average of the one above, down to 1 × 1.</summary>
internal static class MipChain
{
    /// <summary>Every level one after another, the given image first; <paramref name="levels"/> says how many there are.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        if (width < 1 || height < 1 || rgba.Length < width * height * 4) throw new ArgumentException("The image is smaller than its size says.", nameof(rgba));
        int total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = System.Math.Max(1, w / 2), h = System.Math.Max(1, h / 2))
        {
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var chain = new byte[total];
        rgba[..(width * height * 4)].CopyTo(chain);
        int from = 0, to = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = System.Math.Max(1, w / 2), nh = System.Math.Max(1, h / 2);
            Halve(chain.AsSpan(from, w * h * 4), w, h, chain.AsSpan(to, nw * nh * 4), nw, nh);
            from = to;
            to += nw * nh * 4;
            (w, h) = (nw, nh);
        }
        return chain;
    }

    /// <summary>Each pixel of the smaller level is the rounded average of the (up to) 2 × 2 pixels it covers.</summary>
    static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = System.Math.Min(y * 2, h - 1), y1 = System.Math.Min(y * 2 + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = System.Math.Min(x * 2, w - 1), x1 = System.Math.Min(x * 2 + 1, w - 1);
                int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                int o = (y * nw + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }
}
