using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Rendering;

/// <summary>
/// The one lit shader of the world, in a plain and an instanced variant: a soft warm sun with
/// wrapped diffuse light, ambient light blended from the sky above and the ground below, the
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
out vec3 fragPosition;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // raylib feeds each instance's model matrix through the attribute at the model-matrix
    // location and sets mvp to view × projection for instanced draws.
    const string InstancedVertex = Header + @"
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragPosition;
out vec3 fragNormal;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
    gl_Position = mvp * world;
}";

    const string Fragment = Header + @"
in vec3 fragPosition;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform vec3 sunDirection;
uniform vec3 sunColour;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColour;
uniform vec2 fogRange;
uniform vec3 viewPosition;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    // Wrapped diffuse: the shadowed side still gets a little sun, which keeps shapes soft.
    float sun = clamp((dot(n, -sunDirection) + 0.35) / 1.35, 0.0, 1.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 colour = colDiffuse.rgb * (ambient + sunColour * sun) + emission;
    float distance = length(fragPosition - viewPosition);
    float fog = clamp((distance - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
    fog = fog * fog * (3.0 - 2.0 * fog);
    finalColor = vec4(mix(colour, fogColour, fog), colDiffuse.a);
}";

    public readonly Shader Plain;
    public readonly Shader Instanced;
    public Material PlainMaterial;
    public Material InstancedMaterial;
    readonly int _plainEmission;
    readonly int _instancedEmission;
    readonly int[] _plainFrame;
    readonly int[] _instancedFrame;

    static readonly string[] FrameUniforms = { "sunDirection", "sunColour", "skyAmbient", "groundAmbient", "fogColour", "fogRange", "viewPosition" };

    public unsafe LitShader()
    {
        Plain = LoadShaderFromMemory(PlainVertex, Fragment);
        Instanced = LoadShaderFromMemory(InstancedVertex, Fragment);
        Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Instanced, "instanceTransform");
        _plainEmission = GetShaderLocation(Plain, "emission");
        _instancedEmission = GetShaderLocation(Instanced, "emission");
        _plainFrame = Locations(Plain);
        _instancedFrame = Locations(Instanced);
        PlainMaterial = LoadMaterialDefault();
        PlainMaterial.Shader = Plain;
        InstancedMaterial = LoadMaterialDefault();
        InstancedMaterial.Shader = Instanced;
    }

    static int[] Locations(Shader shader)
    {
        var locations = new int[FrameUniforms.Length];
        for (int i = 0; i < locations.Length; i++) locations[i] = GetShaderLocation(shader, FrameUniforms[i]);
        return locations;
    }

    /// <summary>True when both variants compiled; otherwise raylib falls back to its default shader.</summary>
    public bool Valid => IsShaderValid(Plain) && IsShaderValid(Instanced);

    /// <summary>Sets the frame's light and the viewer's position on both variants.</summary>
    public void SetFrame(Vector3 viewPosition, in Lighting light)
    {
        SetFrame(Plain, _plainFrame, viewPosition, light);
        SetFrame(Instanced, _instancedFrame, viewPosition, light);
    }

    static void SetFrame(Shader shader, int[] at, Vector3 viewPosition, in Lighting light)
    {
        SetShaderValue(shader, at[0], light.SunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at[1], light.SunColour, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at[2], light.SkyAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at[3], light.GroundAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at[4], light.Fog, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, at[5], new Vector2(light.FogStart, light.FogEnd), ShaderUniformDataType.Vec2);
        SetShaderValue(shader, at[6], viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the colour and glow of the next draws of <paramref name="instanced"/> or plain meshes.</summary>
    public unsafe void SetSurface(bool instanced, Color colour, Vector3 emission)
    {
        if (instanced)
        {
            InstancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
            SetShaderValue(Instanced, _instancedEmission, emission, ShaderUniformDataType.Vec3);
        }
        else
        {
            PlainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
            SetShaderValue(Plain, _plainEmission, emission, ShaderUniformDataType.Vec3);
        }
    }

    public unsafe void Dispose()
    {
        // The materials' maps are raylib's; the shaders are unloaded on their own.
        MemFree(PlainMaterial.Maps);
        MemFree(InstancedMaterial.Maps);
        UnloadShader(Plain);
        UnloadShader(Instanced);
    }
}
