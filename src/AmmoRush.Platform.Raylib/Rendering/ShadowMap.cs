using System.Numerics;
using AmmoRush.Engine.Math;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Rendering;

/// <summary>
/// The sun's shadows: a depth map of the world as the sun sees it, rendered each frame from an
/// orthographic box that follows the camera, and read back by the lit shader, which compares a
/// point's distance from the sun with the nearest one the map holds.
/// </summary>
/// <remarks>
/// The box covers the ground the camera sees up to <see cref="Reach"/> along its view, so detail
/// goes where the player looks; its size changes only in whole steps and its centre moves in
/// whole texels, so shadow edges do not crawl while the camera glides. Casters up to
/// <see cref="CasterHeight"/> above that ground (a tall stack, the tower) stay inside it.
/// </remarks>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>The map's side in texels.</summary>
    public const int Size = 1024;

    /// <summary>How far along the view the shadows reach; beyond, the fog takes over.</summary>
    public const float Reach = 40f;

    /// <summary>How high above the ground a caster may stand and still be in the map.</summary>
    public const float CasterHeight = 70f;

    /// <summary>The lowest ground the box reaches down to.</summary>
    const float Floor = -1f;

    /// <summary>The box's side is a whole number of these units, so it changes size in steps.</summary>
    const float SizeStep = 8f;

    const string Header = "#version 330\n";

    // Each caster's transform comes from the instance buffer (see InstanceBuffer).
    const string InstancedVertex = Header + @"
in vec3 vertexPosition;
layout(location = 9) in mat4 instanceTransform;
uniform mat4 mvp;
void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }";

    // Only depth is written; there is no colour target.
    const string Fragment = Header + "void main() { }";

    readonly uint _framebuffer;
    readonly uint _depth;
    /// <summary>The depth-only shader of the instanced casters.</summary>
    public readonly Shader Instanced;

    public unsafe ShadowMap()
    {
        Instanced = LoadShaderFromMemory(InstancedVertex, Fragment);
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(Size, Size, false);
        if (_framebuffer != 0 && _depth != 0)
        {
            FloatDepth = UseFloatDepth(_depth);
            Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Valid = Rlgl.FramebufferComplete(_framebuffer) && IsShaderValid(Instanced);
        }
    }

    /// <summary>True when the map holds 32-bit float depths (see <see cref="UseFloatDepth"/>); otherwise raylib's own depth format.</summary>
    public bool FloatDepth { get; }

    const uint GlTexture2D = 0x0DE1, GlDepthComponent = 0x1902, GlDepthComponent32F = 0x8CAC, GlFloat = 0x1406;

    /// <summary>
    /// Gives <paramref name="texture"/> 32-bit float depths in place of raylib's integer
    /// ones: software GL then reads each of the lit shader's nine taps as it is stored, without
    /// turning an integer into a depth first, and the depths are as fine or finer. The call goes
    /// to the system's GL library, which the window's context already runs on; where it is
    /// missing or the driver refuses the format, the texture keeps raylib's format.
    /// </summary>
    static unsafe bool UseFloatDepth(uint texture)
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glTexImage2D", out var texImage)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glGetError", out var getError))
            return false;
        var glTexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)texImage;
        var glGetError = (delegate* unmanaged<uint>)getError;
        // Errors left by earlier calls are not this one's (a few at most: each call returns one).
        for (int i = 0; i < 8 && glGetError() != 0; i++) { }
        Rlgl.EnableTexture(texture);
        glTexImage2D(GlTexture2D, 0, (int)GlDepthComponent32F, Size, Size, 0, GlDepthComponent, GlFloat, null);
        Rlgl.DisableTexture();
        return glGetError() == 0;
    }

    /// <summary>True when the depth target and its shaders work; otherwise the world has blob shadows.</summary>
    public bool Valid { get; }

    /// <summary>The depth map as a texture the lit shader samples.</summary>
    public Texture2D Texture => new() { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>Engine world to the map's clip space, in System.Numerics' row-vector form; set by <see cref="Fit"/>.</summary>
    public Matrix4x4 WorldToClip { get; private set; } = Matrix4x4.Identity;

    /// <summary>The side of one texel in world units, for the shader's offsets.</summary>
    public float TexelWorld { get; private set; } = 1f;

    /// <summary>The box's depth range in world units, for turning a distance into a depth bias.</summary>
    public float DepthRange { get; private set; } = 1f;

    Vector3 _right, _up, _forward;
    Vector2 _min, _max;
    float _near, _far;

    /// <summary>
    /// Places the box for the frame seen through <paramref name="view"/> (culling prepared) in a
    /// window of <paramref name="aspect"/>, with the sun shining along <paramref name="sunDirection"/>.
    /// </summary>
    public void Fit(in WorldView view, float aspect, Vector3 sunDirection)
    {
        _forward = Vector3.Normalize(sunDirection);
        var reference = MathF.Abs(_forward.Y) > 0.99f ? Rotations.Forward : Rotations.Up;
        _right = Vector3.Normalize(Vector3.Cross(reference, _forward));
        _up = Vector3.Cross(_forward, _right);

        float tanY = MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f);
        float tanX = tanY * aspect;
        var eye = view.Position;
        var forward = view.Forward;
        var right = view.Right;
        var up = view.Up;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        float nearest = float.PositiveInfinity, farthest = float.NegativeInfinity;
        Include(eye, ref min, ref max, ref nearest, ref farthest);
        for (int i = 0; i < 4; i++)
        {
            float sx = (i & 1) == 0 ? -1f : 1f, sy = (i & 2) == 0 ? -1f : 1f;
            var ray = forward + right * (tanX * sx) + up * (tanY * sy);
            // Each corner ray runs to the reach, or to the floor where it meets it sooner.
            float t = Reach;
            if (ray.Y < -1e-4f) t = MathF.Min(t, (eye.Y - Floor) / -ray.Y);
            var point = eye + ray * t;
            Include(point, ref min, ref max, ref nearest, ref farthest);
            Include(point with { Y = MathF.Max(point.Y, Floor) + 2f }, ref min, ref max, ref nearest, ref farthest);
        }

        // A square box whose side moves in steps and whose corner sits on the texel grid.
        float side = MathF.Ceiling((MathF.Max(max.X - min.X, max.Y - min.Y) + 2f) / SizeStep) * SizeStep;
        TexelWorld = side / Size;
        var centre = (min + max) * 0.5f;
        centre = new Vector2(MathF.Round(centre.X / TexelWorld) * TexelWorld, MathF.Round(centre.Y / TexelWorld) * TexelWorld);
        _min = centre - new Vector2(side * 0.5f);
        _max = centre + new Vector2(side * 0.5f);
        // Towards the sun the box reaches past the tallest caster; away from it a little past the floor.
        _near = nearest - CasterHeight / MathF.Max(0.2f, -_forward.Y);
        _far = farthest + 4f;
        DepthRange = _far - _near;

        // Light space (right, up, along the sun) straight into OpenGL's clip cube.
        float sxScale = 2f / (_max.X - _min.X), syScale = 2f / (_max.Y - _min.Y), szScale = 2f / (_far - _near);
        var toLight = new Matrix4x4(
            _right.X, _up.X, _forward.X, 0f,
            _right.Y, _up.Y, _forward.Y, 0f,
            _right.Z, _up.Z, _forward.Z, 0f,
            0f, 0f, 0f, 1f);
        var toClip = new Matrix4x4(
            sxScale, 0f, 0f, 0f,
            0f, syScale, 0f, 0f,
            0f, 0f, szScale, 0f,
            -(_max.X + _min.X) / (_max.X - _min.X), -(_max.Y + _min.Y) / (_max.Y - _min.Y), -(_far + _near) / (_far - _near), 1f);
        WorldToClip = toLight * toClip;
    }

    void Include(Vector3 point, ref Vector2 min, ref Vector2 max, ref float nearest, ref float farthest)
    {
        var p = new Vector2(Vector3.Dot(point, _right), Vector3.Dot(point, _up));
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
        float d = Vector3.Dot(point, _forward);
        nearest = MathF.Min(nearest, d);
        farthest = MathF.Max(farthest, d);
    }

    /// <summary>True when a sphere at <paramref name="centre"/> may cast a shadow into the box.</summary>
    public bool Contains(Vector3 centre, float radius)
    {
        float x = Vector3.Dot(centre, _right), y = Vector3.Dot(centre, _up), d = Vector3.Dot(centre, _forward);
        return x + radius >= _min.X && x - radius <= _max.X && y + radius >= _min.Y && y - radius <= _max.Y
            && d + radius >= _near && d - radius <= _far;
    }

    /// <summary>Starts drawing into the map: its target, the whole map as viewport, depth cleared, the sun's matrices.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(WorldToClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The same handedness as the main view: culling front faces leaves the faces that face out.
        Rlgl.SetCullFace(0);
    }

    /// <summary>Back to the window: its framebuffer and viewport, and raylib's usual matrices and culling.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
    }

    public unsafe void Dispose()
    {
        UnloadShader(Instanced);
        // Unloading the framebuffer unloads the depth texture attached to it as well.
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        else if (_depth != 0) Rlgl.UnloadTexture(_depth);
    }
}
