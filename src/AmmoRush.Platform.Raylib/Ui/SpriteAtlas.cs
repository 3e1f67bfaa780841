using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Ui;

/// <summary>
/// Every built-in sprite drawn once at start-up into one texture, with mipmaps so that small
/// icons stay smooth; widgets and world sprites then draw a cell of it as a textured quad.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    const int Cell = 256;
    const int Columns = 8;

    readonly RenderTexture2D _target;
    readonly Dictionary<string, int> _cells = new(StringComparer.Ordinal);
    readonly int _rows;

    public SpriteAtlas()
    {
        var names = SpriteShapes.Names;
        _rows = (names.Length + Columns - 1) / Columns;
        _target = LoadRenderTexture(Columns * Cell, _rows * Cell);
        BeginTextureMode(_target);
        // Transparent white around the shapes, so that filtered edges do not darken.
        ClearBackground(new Color(255, 255, 255, 0));
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < names.Length; i++)
        {
            _cells[names[i]] = i;
            SpriteShapes.Draw(names[i], new Rectangle(i % Columns * Cell, i / Columns * Cell, Cell, Cell));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndTextureMode();
        var texture = _target.Texture;
        GenTextureMipmaps(ref texture);
        _target.Texture = texture;
        SetTextureFilter(_target.Texture, TextureFilter.Trilinear);
    }

    public Texture2D Texture => _target.Texture;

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
        // A render texture is stored bottom row first: flip v.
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
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(dest.X, dest.Y);
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex2f(dest.X, dest.Y + dest.Height);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(dest.X + dest.Width, dest.Y + dest.Height);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex2f(dest.X + dest.Width, dest.Y);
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

    public void Dispose() => UnloadRenderTexture(_target);
}
