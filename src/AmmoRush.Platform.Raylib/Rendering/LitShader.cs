using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Rendering;

/// <summary>
/// The one lit shader of the world, in a plain and an instanced variant: a soft warm sun with
/// wrapped diffuse light, held back where the sun's depth map says something stands in its way
/// (filtered over a few texels for soft edges), ambient light blended from the sky above and the
/// ground below, a glossy highlight of the sun and a rim light as the material asks, the
/// material's glow on top, and distance fog into the horizon colour. Lighting happens in the
/// engine's own world space; only the view matrix knows that OpenGL is right-handed.
/// </summary>
internal sealed class LitShader : IDisposable
{
    const string Header = "#version 330\n";

    const string PlainVertex = Header + @"
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
" + ShadowVertex + @"
out vec3 fragPosition;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    shadowCoord = ShadowCoord(fragPosition, fragNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // Where a point lies in the sun's depth map (x, y across it, z its depth, each 0 to 1), pushed
    // out along its normal first so that a surface does not shadow itself. The map's projection
    // is orthographic, so this is affine in the position and interpolates exactly across a flat
    // triangle: the fragments need no matrix of their own.
    const string ShadowVertex = @"
uniform mat4 worldToShadow;
// x: a texel's side in world units, y: how dark full shadow is (0 turns shadows off), z: depth bias
uniform vec3 shadowParams;
out vec3 shadowCoord;
vec3 ShadowCoord(vec3 position, vec3 normal)
{
    vec4 clip = worldToShadow * vec4(position + normal * (shadowParams.x * 1.5), 1.0);
    return clip.xyz * 0.5 + 0.5;
}";

    // Each instance brings its transform and its surface (see InstanceBuffer for the locations);
    // mvp is the view and projection alone.
    const string InstancedVertex = Header + @"
in vec3 vertexPosition;
in vec3 vertexNormal;
layout(location = 9) in mat4 instanceTransform;
layout(location = 13) in vec4 instanceColour;
layout(location = 14) in vec4 instanceEmission;
layout(location = 15) in vec4 instanceRim;
uniform mat4 mvp;
" + ShadowVertex + @"
out vec3 fragPosition;
out vec3 fragNormal;
flat out vec4 surfaceColour;
flat out vec4 surfaceEmission;
flat out vec3 surfaceRim;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
    surfaceColour = instanceColour;
    surfaceEmission = instanceEmission;
    surfaceRim = instanceRim.rgb;
    shadowCoord = ShadowCoord(fragPosition, fragNormal);
    gl_Position = mvp * world;
}";

    // A plain draw takes its surface from uniforms, an instanced one from its instance.
    const string PlainSurface = Header + @"
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float shine;
uniform vec3 rim;
const bool glossOrRim = true;
";

    const string InstancedSurface = Header + @"
flat in vec4 surfaceColour;
flat in vec4 surfaceEmission;
flat in vec3 surfaceRim;
#define colDiffuse surfaceColour
#define emission surfaceEmission.rgb
#define shine surfaceEmission.a
#define rim surfaceRim
// Set per draw: false when no member of the batch has gloss or a rim light, which then skips
// their terms. A condition that is the same for the whole draw skips the work for real.
uniform bool glossOrRim;
";

    const string Fragment = @"
in vec3 fragPosition;
in vec3 fragNormal;
uniform vec3 sunDirection;
uniform vec3 sunColour;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColour;
uniform vec2 fogRange;
uniform vec3 viewPosition;
in vec3 shadowCoord;
uniform sampler2D shadowMap;
uniform vec3 shadowParams;
out vec4 finalColor;

// One of the 3 × 3 taps: 1 when the texel at the offset from the first holds nothing nearer the
// sun than the point, weighed by its share of the box. The offsets are constants, so the taps
// share the work of finding the first texel.
#define TAP(X, Y) (depth <= textureOffset(shadowMap, first, ivec2(X, Y)).r ? wx[X] * wy[Y] : 0.0)

// The share of sunlight that reaches this point: 1 lit, 0 in full shadow. Each of the 3 × 3
// texels around the point is compared with the point's own depth and the answers are weighed
// by how much of each a box two texels wide around the point covers, which softens the edge.
float Sunlit()
{
    if (shadowParams.y <= 0.0) return 1.0;
    vec3 p = shadowCoord;
    vec2 edge = abs(p.xy - 0.5) * 2.0;
    float outside = max(edge.x, edge.y);
    if (outside >= 1.0 || p.z >= 1.0) return 1.0;
    float size = float(textureSize(shadowMap, 0).x);
    // Texel k covers [k, k + 1]; the box [t - 1, t + 1] around the point t overlaps three of them.
    vec2 texel = p.xy * size;
    vec2 base = floor(texel - 1.0);
    vec2 f = texel - 1.0 - base;
    float depth = p.z - shadowParams.z;
    // Per axis the three taps weigh (1 - f), 1, f: their overlaps with the box.
    vec3 wx = vec3(1.0 - f.x, 1.0, f.x);
    vec3 wy = vec3(1.0 - f.y, 1.0, f.y);
    // The middle of the first texel: the map is read texel by texel, without filtering.
    vec2 first = (base + 0.5) / size;
    float lit = TAP(0, 0) + TAP(1, 0) + TAP(2, 0) + TAP(0, 1) + TAP(1, 1) + TAP(2, 1) + TAP(0, 2) + TAP(1, 2) + TAP(2, 2);
    lit /= 4.0;
    // Near the edge of the map the shadows fade out instead of ending in a line.
    return mix(lit, 1.0, smoothstep(0.8, 1.0, outside));
}

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toViewer = viewPosition - fragPosition;
    float distance = length(toViewer);
    float sunlit = mix(1.0, Sunlit(), shadowParams.y);
    // Wrapped diffuse: the shadowed side still gets a little sun, which keeps shapes soft.
    float sun = clamp((dot(n, -sunDirection) + 0.35) / 1.35, 0.0, 1.0) * sunlit;
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 colour = colDiffuse.rgb * (ambient + sunColour * sun) + emission;
    if (glossOrRim)
    {
        vec3 toView = toViewer / distance;
        // A glossy surface mirrors the sun (Blinn-Phong): the glossier, the smaller and brighter the spot.
        if (shine > 0.0)
        {
            vec3 halfway = normalize(toView - sunDirection);
            float power = mix(12.0, 90.0, shine);
            float highlight = pow(max(dot(n, halfway), 0.0), power) * (0.4 + 2.2 * shine) * sunlit;
            colour += sunColour * highlight * step(0.0, dot(n, -sunDirection));
        }
        // A rim of light where the surface turns away from the viewer outlines the shape.
        float grazing = 1.0 - max(dot(n, toView), 0.0);
        colour += rim * grazing * grazing * grazing;
    }
    float fog = clamp((distance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    fog = fog * fog * (3.0 - 2.0 * fog);
    finalColor = vec4(mix(colour, fogColour, fog), colDiffuse.a);
}";

    public readonly Shader Plain;
    public readonly Shader Instanced;
    public Material PlainMaterial;
    readonly Locations _plainAt;
    readonly Locations _instancedAt;

    /// <summary>Where one variant keeps its uniforms.</summary>
    sealed class Locations
    {
        public readonly int Emission, Shine, Rim, WorldToShadow, ShadowParams;
        public readonly int[] Frame;

        public Locations(Shader shader)
        {
            Emission = GetShaderLocation(shader, "emission");
            Shine = GetShaderLocation(shader, "shine");
            Rim = GetShaderLocation(shader, "rim");
            WorldToShadow = GetShaderLocation(shader, "worldToShadow");
            ShadowParams = GetShaderLocation(shader, "shadowParams");
            Frame = new int[FrameUniforms.Length];
            for (int i = 0; i < Frame.Length; i++) Frame[i] = GetShaderLocation(shader, FrameUniforms[i]);
        }
    }

    static readonly string[] FrameUniforms = { "sunDirection", "sunColour", "skyAmbient", "groundAmbient", "fogColour", "fogRange", "viewPosition" };

    /// <summary>How dark full shadow is: the share of the sun's light it takes away.</summary>
    public const float ShadowStrength = 0.72f;

    public unsafe LitShader()
    {
        Plain = LoadShaderFromMemory(PlainVertex, PlainSurface + Fragment);
        Instanced = LoadShaderFromMemory(InstancedVertex, InstancedSurface + Fragment);
        _plainAt = new Locations(Plain);
        _instancedAt = new Locations(Instanced);
        _instancedShadowMap = GetShaderLocation(Instanced, "shadowMap");
        _glossOrRim = GetShaderLocation(Instanced, "glossOrRim");
        PlainMaterial = LoadMaterialDefault();
        PlainMaterial.Shader = Plain;
    }

    /// <summary>True when both variants compiled; otherwise raylib falls back to its default shader.</summary>
    public bool Valid => IsShaderValid(Plain) && IsShaderValid(Instanced);

    /// <summary>
    /// Lets both variants read <paramref name="map"/>: raylib binds a material's map textures to
    /// the texture unit of their slot for each draw, so for plain draws the depth map rides in the
    /// occlusion slot; instanced draws bind it to the same unit themselves.
    /// </summary>
    public unsafe void UseShadowMap(ShadowMap map)
    {
        Plain.Locs[(int)ShaderLocationIndex.MapOcclusion] = GetShaderLocation(Plain, "shadowMap");
        PlainMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = map.Texture;
        if (_instancedShadowMap >= 0) SetShaderValue(Instanced, _instancedShadowMap, ShadowUnit, ShaderUniformDataType.Int);
        _shadowTexture = map.Texture.Id;
    }

    /// <summary>The texture unit of the depth map: raylib's unit of a material's occlusion map.</summary>
    const int ShadowUnit = (int)MaterialMapIndex.Occlusion;

    readonly int _instancedShadowMap;
    uint _shadowTexture;

    readonly int _glossOrRim;

    /// <summary>
    /// Tells the next instanced draws whether any member has gloss or a rim light; without, the
    /// shader leaves out both terms. Call between <see cref="BeginInstanced"/> and <see cref="EndInstanced"/>.
    /// </summary>
    public unsafe void SetGlossOrRim(bool any)
    {
        int value = any ? 1 : 0;
        if (_glossOrRim >= 0) Rlgl.SetUniform(_glossOrRim, &value, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>
    /// Binds the instanced variant for the opaque pass, with the current view and projection and,
    /// when <paramref name="shadows"/> is set, the depth map; <see cref="EndInstanced"/> undoes it.
    /// </summary>
    public unsafe void BeginInstanced(ShadowMap? shadows)
    {
        Rlgl.EnableShader(Instanced.Id);
        Rlgl.SetUniformMatrix(Instanced.Locs[(int)ShaderLocationIndex.MatrixMvp], InstanceBuffer.CurrentViewProjection());
        if (shadows is null || _shadowTexture == 0) return;
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.EnableTexture(_shadowTexture);
    }

    public void EndInstanced(ShadowMap? shadows)
    {
        if (shadows is not null && _shadowTexture != 0)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
    }

    /// <summary>Sets the frame's light (the scene's environment), the viewer's position and the shadows (none when <paramref name="shadows"/> is null) on both variants.</summary>
    public void SetFrame(Vector3 viewPosition, in Lighting light, ShadowMap? shadows)
    {
        SetFrame(Plain, _plainAt, viewPosition, light, shadows);
        SetFrame(Instanced, _instancedAt, viewPosition, light, shadows);
    }

    static void SetFrame(Shader shader, Locations locations, Vector3 viewPosition, in Lighting light, ShadowMap? shadows)
    {
        var at = locations.Frame;
        SetShaderValue(shader, at[0], light.SunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at[1], light.SunColour, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at[2], light.SkyAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at[3], light.GroundAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at[4], light.Fog, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at[5], new Vector2(light.FogStart, light.FogEnd), ShaderUniformDataType.Vec2);
        SetShaderValue(shader, at[6], viewPosition, ShaderUniformDataType.Vec3);
        if (shadows is null)
        {
            SetShaderValue(shader, locations.ShadowParams, Vector3.Zero, ShaderUniformDataType.Vec3);
            return;
        }
        // raylib's matrices are the transpose of System.Numerics' (column vectors).
        SetShaderValueMatrix(shader, locations.WorldToShadow, Matrix4x4.Transpose(shadows.WorldToClip));
        // A bias of about two texels of depth slope keeps lit surfaces from speckling.
        float bias = shadows.TexelWorld * 2f / shadows.DepthRange;
        SetShaderValue(shader, locations.ShadowParams, new Vector3(shadows.TexelWorld, ShadowStrength, bias), ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the colour, glow, gloss and rim light of the next plain draws.</summary>
    public unsafe void SetSurface(Color colour, Vector3 emission, float shine, Vector3 rim)
    {
        PlainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        SetShaderValue(Plain, _plainAt.Emission, emission, ShaderUniformDataType.Vec3);
        SetShaderValue(Plain, _plainAt.Shine, shine, ShaderUniformDataType.Float);
        SetShaderValue(Plain, _plainAt.Rim, rim, ShaderUniformDataType.Vec3);
    }

    public unsafe void Dispose()
    {
        // The materials' maps are raylib's; the shaders are unloaded on their own.
        MemFree(PlainMaterial.Maps);
        UnloadShader(Plain);
        UnloadShader(Instanced);
    }
}
