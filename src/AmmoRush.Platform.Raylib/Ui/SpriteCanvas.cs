using System.Drawing;
using System.Numerics;

namespace AmmoRush.Platform.Raylib.Ui;

/// <summary>
/// An RGBA image that filled shapes are drawn into on the CPU, so that it can be made on any
/// thread before the window exists. Coordinates are pixels with y down; a pixel takes a shape's
/// colour when its centre lies inside the shape, as a rasteriser without multisampling decides,
/// and every colour replaces what was there (the sprites' colours are opaque).
/// </summary>
/// <remarks>
/// The rows are stored bottom row first, the order in which a texture rendered into by the GPU
/// is read back, so that the atlas keeps the layout (and texture coordinates) it has always had.
/// </remarks>
internal sealed class SpriteCanvas
{
    /// <summary>A colour of the canvas, 0 to 255 a channel.</summary>
    public readonly record struct Rgba(byte R, byte G, byte B, byte A)
    {
        public static readonly Rgba White = new(255, 255, 255, 255);
        public static readonly Rgba Magenta = new(255, 0, 255, 255);
    }

    public SpriteCanvas(int width, int height, Rgba background)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        uint fill = Pack(background);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan()).Fill(fill);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>The colour of the pixel in column <paramref name="x"/> and row <paramref name="y"/> counted from the top.</summary>
    public Rgba At(int x, int y)
    {
        int i = ((Height - 1 - y) * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    static uint Pack(Rgba c) => BitConverter.IsLittleEndian
        ? (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24)
        : (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    /// <summary>An axis-aligned rectangle.</summary>
    public void Rect(RectangleF r, Rgba colour) =>
        Fill(r.X, r.Y, r.X + r.Width, r.Y + r.Height, colour, (px, py) => px >= r.X && px < r.X + r.Width && py >= r.Y && py < r.Y + r.Height);

    /// <summary>A filled triangle, whichever way round its corners are given.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba colour)
    {
        float area = Edge(a, b, c);
        if (area == 0f) return;
        float sign = MathF.Sign(area);
        Fill(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
            MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)), colour, (px, py) =>
            {
                var p = new Vector2(px, py);
                return Edge(a, b, p) * sign >= 0f && Edge(b, c, p) * sign >= 0f && Edge(c, a, p) * sign >= 0f;
            });
    }

    /// <summary>A convex quadrilateral with its corners in order around it.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba colour)
    {
        Triangle(a, b, c, colour);
        Triangle(a, c, d, colour);
    }

    /// <summary>A filled circle.</summary>
    public void Disc(Vector2 centre, float radius, Rgba colour)
    {
        float r2 = radius * radius;
        Fill(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius, colour,
            (px, py) => (px - centre.X) * (px - centre.X) + (py - centre.Y) * (py - centre.Y) <= r2);
    }

    /// <summary>
    /// The part of a ring between two angles in degrees, 0 pointing along +x and 90 along +y
    /// (down); the angles may be given either way round, and a span of 360 or more is the whole ring.
    /// </summary>
    public void Ring(Vector2 centre, float inner, float outer, float startDegrees, float endDegrees, Rgba colour)
    {
        if (startDegrees > endDegrees) (startDegrees, endDegrees) = (endDegrees, startDegrees);
        float span = endDegrees - startDegrees;
        float in2 = inner * inner, out2 = outer * outer;
        Fill(centre.X - outer, centre.Y - outer, centre.X + outer, centre.Y + outer, colour, (px, py) =>
        {
            float dx = px - centre.X, dy = py - centre.Y, d2 = dx * dx + dy * dy;
            if (d2 < in2 || d2 > out2) return false;
            if (span >= 360f) return true;
            float angle = MathF.Atan2(dy, dx) * (180f / MathF.PI);
            float from = (angle - startDegrees) % 360f;
            if (from < 0f) from += 360f;
            return from <= span;
        });
    }

    /// <summary>
    /// A rectangle with round corners whose radius is <paramref name="roundness"/> (0 to 1) times
    /// half its shorter side: 1 makes the short ends half circles.
    /// </summary>
    public void RoundedRect(RectangleF r, float roundness, Rgba colour)
    {
        float radius = System.Math.Clamp(roundness, 0f, 1f) * MathF.Min(r.Width, r.Height) / 2f;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        float r2 = radius * radius;
        Fill(x0, y0, x1, y1, colour, (px, py) =>
        {
            if (px < x0 || px >= x1 || py < y0 || py >= y1) return false;
            // Inside the rectangle: only the corner squares need the circle's test.
            float cx = px < x0 + radius ? x0 + radius : px > x1 - radius ? x1 - radius : px;
            float cy = py < y0 + radius ? y0 + radius : py > y1 - radius ? y1 - radius : py;
            return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r2;
        });
    }

    /// <summary>
    /// A rectangle of <paramref name="r"/>'s size turned by <paramref name="degrees"/> about the
    /// point (r.X, r.Y), which lies at <paramref name="origin"/> inside the rectangle.
    /// </summary>
    public void RotatedRect(RectangleF r, Vector2 origin, float degrees, Rgba colour)
    {
        float angle = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        var pivot = new Vector2(r.X, r.Y);
        Vector2 Corner(float dx, float dy) => pivot + new Vector2(dx * cos - dy * sin, dx * sin + dy * cos);
        float left = -origin.X, top = -origin.Y;
        Quad(Corner(left, top), Corner(left + r.Width, top), Corner(left + r.Width, top + r.Height), Corner(left, top + r.Height), colour);
    }

    /// <summary>A straight stroke <paramref name="thickness"/> wide with square ends at the two points.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Rgba colour)
    {
        var along = to - from;
        float length = along.Length();
        if (length == 0f) return;
        var side = new Vector2(-along.Y, along.X) / length * (thickness / 2f);
        Quad(from + side, to + side, to - side, from - side, colour);
    }

    /// <summary>Twice the signed area of the triangle (a, b, p): which side of the line from a to b the point lies on.</summary>
    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Sets every pixel within the bounds (clipped to the image) whose centre <paramref name="inside"/> accepts.</summary>
    void Fill(float left, float top, float right, float bottom, Rgba colour, Func<float, float, bool> inside)
    {
        int x0 = System.Math.Max(0, (int)MathF.Floor(left)), y0 = System.Math.Max(0, (int)MathF.Floor(top));
        int x1 = System.Math.Min(Width - 1, (int)MathF.Ceiling(right)), y1 = System.Math.Min(Height - 1, (int)MathF.Ceiling(bottom));
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
        uint packed = Pack(colour);
        for (int y = y0; y <= y1; y++)
        {
            int row = (Height - 1 - y) * Width;
            for (int x = x0; x <= x1; x++)
                if (inside(x + 0.5f, y + 0.5f)) pixels[row + x] = packed;
        }
    }
}
