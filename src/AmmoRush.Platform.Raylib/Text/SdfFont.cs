using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Text;

/// <summary>Where a glyph sits in the atlas and how it is placed on a line, in atlas pixels.</summary>
internal readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// The interface font as one signed-distance atlas: each glyph stores the distance to its
/// outline rather than coverage, so a single atlas stays crisp from small labels to large
/// titles and on labels seen at any distance in the world. <see cref="Shader"/> turns the
/// distance back into a sharp, anti-aliased edge at whatever size the glyph is drawn.
/// </summary>
internal sealed unsafe class SdfFont : IDisposable
{
    /// <summary>Added to a sprite's u so that <see cref="Shader"/> draws it as a picture, not as a distance field.</summary>
    public const float SpriteU = 2f;

    /// <summary>The size the distances are computed at: a line is this many atlas pixels high.</summary>
    public const int BaseSize = 64;

    const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // raylib stores the outline at half the distance range (128 of 255). The overlay draws its
    // sprites, panels and text under this one shader, so that its batch is not cut at every
    // label: sprites come with their u moved up by SpriteU and are drawn as the texture is.
    // raylib's plain shapes sample its white texture, whose full alpha reads as deep inside a glyph.
    const string Fragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    if (fragTexCoord.x >= 1.5)
    {
        finalColor = texture(texture0, fragTexCoord - vec2(2.0, 0.0)) * fragColor;
        return;
    }
    float distance = texture(texture0, fragTexCoord).a;
    float width = max(fwidth(distance) * 0.7, 0.01);
    float alpha = smoothstep(0.5 - width, 0.5 + width, distance);
    finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
}";

    readonly Glyph[] _latin = new Glyph[256];
    readonly bool[] _hasLatin = new bool[256];
    readonly Dictionary<int, Glyph> _other = new();
    readonly Glyph _fallback;

    public readonly Texture2D Atlas;
    public readonly Shader Shader;

    /// <summary>Latin-1 and the punctuation and symbols a game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212 });
        return list.ToArray();
    }

    /// <summary>Uploads glyphs rendered by <see cref="SdfGlyphs.Render"/> (on any thread) and compiles the shader; call on the window's thread.</summary>
    public SdfFont(SdfGlyphs glyphs)
    {
        Atlas = LoadTextureFromImage(glyphs.Atlas);
        SetTextureFilter(Atlas, TextureFilter.Bilinear);
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs.Glyphs[i];
            var rec = glyphs.Recs[i];
            var glyph = new Glyph(rec, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : rec.Width);
            if (g.Value is >= 0 and < 256) { _latin[g.Value] = glyph; _hasLatin[g.Value] = true; }
            else _other[g.Value] = glyph;
        }
        _fallback = _hasLatin['?'] ? _latin['?'] : default;
        glyphs.Dispose();
        Shader = LoadShaderFromMemory(Vertex, Fragment);
    }

    /// <summary>The glyph of a codepoint; '?' for one the font lacks.</summary>
    public Glyph Get(int codepoint)
    {
        if ((uint)codepoint < 256u) return _hasLatin[codepoint] ? _latin[codepoint] : _fallback;
        return _other.TryGetValue(codepoint, out var g) ? g : _fallback;
    }

    public void Dispose()
    {
        UnloadTexture(Atlas);
        UnloadShader(Shader);
    }
}

/// <summary>
/// The distance glyphs of the font and their packed atlas image, in memory only: computing the
/// distances is the slowest part of start-up, so it runs on worker threads (a share of the
/// codepoints each) while the window's thread prepares everything else.
/// </summary>
internal sealed unsafe class SdfGlyphs : IDisposable
{
    public Image Atlas;
    public GlyphInfo* Glyphs;
    public Rectangle* Recs;
    public int Count;

    public static SdfGlyphs Render(string ttfPath)
    {
        var bytes = File.ReadAllBytes(ttfPath);
        var codepoints = SdfFont.Codepoints();
        int parts = System.Math.Clamp(Environment.ProcessorCount, 1, 8);
        int per = (codepoints.Length + parts - 1) / parts;
        var rendered = new IntPtr[parts];
        Parallel.For(0, parts, p =>
        {
            int start = p * per, count = System.Math.Min(per, codepoints.Length - start);
            if (count <= 0) return;
            fixed (byte* data = bytes)
            fixed (int* cps = &codepoints[start])
                rendered[p] = (IntPtr)LoadFontData(data, bytes.Length, SdfFont.BaseSize, cps, count, FontType.Sdf);
        });
        var result = new SdfGlyphs { Count = codepoints.Length };
        result.Glyphs = (GlyphInfo*)MemAlloc((uint)(sizeof(GlyphInfo) * codepoints.Length));
        for (int p = 0; p < parts; p++)
        {
            int start = p * per, count = System.Math.Min(per, codepoints.Length - start);
            if (count <= 0) continue;
            if (rendered[p] == IntPtr.Zero) throw new InvalidDataException($"The font \"{ttfPath}\" could not be read.");
            // The glyphs (with their images) move into one array; only the part's array is freed.
            Buffer.MemoryCopy((void*)rendered[p], result.Glyphs + start, sizeof(GlyphInfo) * count, sizeof(GlyphInfo) * count);
            MemFree((void*)rendered[p]);
        }
        Rectangle* recs = null;
        result.Atlas = GenImageFontAtlas(result.Glyphs, &recs, codepoints.Length, SdfFont.BaseSize, 0, 1);
        result.Recs = recs;
        return result;
    }

    public void Dispose()
    {
        if (Glyphs is null) return;
        UnloadImage(Atlas);
        UnloadFontData(Glyphs, Count);
        MemFree(Recs);
        Glyphs = null;
    }
}
