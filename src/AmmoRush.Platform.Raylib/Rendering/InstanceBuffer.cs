using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Material = AmmoRush.Engine.Rendering.Material;

namespace AmmoRush.Platform.Raylib.Rendering;

/// <summary>One opaque mesh as the instanced lit shader reads it: its transform and its surface.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MeshInstance
{
    /// <summary>Unit shape to world, in System.Numerics' row-vector form.</summary>
    public Matrix4x4 Transform;
    /// <summary>The surface colour, each channel 0 to 1; alpha is always 1.</summary>
    public Vector4 Colour;
    /// <summary>The glow (rgb) and the gloss (w).</summary>
    public Vector4 EmissionShine;
    /// <summary>The rim light (rgb); w unused.</summary>
    public Vector4 Rim;

    public static MeshInstance Of(in Matrix4x4 transform, Material material)
    {
        var c = material.Colour;
        return new MeshInstance
        {
            Transform = transform,
            Colour = new Vector4(Unit(c.R), Unit(c.G), Unit(c.B), 1f),
            EmissionShine = new Vector4(material.Emission.R, material.Emission.G, material.Emission.B, material.Shine),
            Rim = new Vector4(material.Rim.R, material.Rim.G, material.Rim.B, 0f),
        };
    }

    static float Unit(float f) => float.IsFinite(f) ? System.Math.Clamp(f, 0f, 1f) : 0f;
}

/// <summary>
/// The per-instance data of a frame's opaque meshes in one vertex buffer that is made once and
/// only grows: every frame the members of each batch, then the shadow casters' transforms, are
/// written into it in one upload, and each batch draws its range with one instanced call.
/// raylib's own instanced draw makes, fills and deletes a buffer on every call instead.
/// </summary>
/// <remarks>
/// The attributes sit at fixed locations above raylib's own (position, texture coordinates,
/// normal, colour, tangent, second coordinates, bones): the transform at <see cref="TransformLocation"/>
/// (four columns), then the colour, the glow and gloss, and the rim light. Each draw points them
/// at its range and switches them off again, so a mesh's vertex array never keeps them.
/// </remarks>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    /// <summary>The first of the four locations of the instance transform; the surface follows at the next three.</summary>
    public const int TransformLocation = 9;
    public const int ColourLocation = 13;
    public const int EmissionLocation = 14;
    public const int RimLocation = 15;

    const int GlFloat = 0x1406;
    static readonly int InstanceSize = sizeof(MeshInstance);
    static readonly int CasterSize = sizeof(Matrix4x4);

    MeshInstance[] _members = new MeshInstance[1024];
    Matrix4x4[] _casters = new Matrix4x4[1024];
    int _memberCount, _casterCount;
    uint _vbo;
    int _capacityBytes;

    /// <summary>Times the GPU buffer was made (it grows by doubling), for tests.</summary>
    public int Allocations { get; private set; }

    /// <summary>Makes room for this frame's <paramref name="members"/> and <paramref name="casters"/>; fill <see cref="Members"/> and <see cref="Casters"/>, then <see cref="Upload"/>.</summary>
    public void Prepare(int members, int casters)
    {
        Grow(ref _members, members);
        Grow(ref _casters, casters);
        _memberCount = members;
        _casterCount = casters;
    }

    public Span<MeshInstance> Members => _members.AsSpan(0, _memberCount);

    public Span<Matrix4x4> Casters => _casters.AsSpan(0, _casterCount);

    static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        int size = array.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref array, size);
    }

    int CasterBase => _memberCount * InstanceSize;

    /// <summary>Sends this frame's instances to the GPU buffer, making it larger first when they do not fit.</summary>
    public void Upload()
    {
        int bytes = CasterBase + _casterCount * CasterSize;
        if (bytes == 0) return;
        if (bytes > _capacityBytes || _vbo == 0)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            int capacity = System.Math.Max(_capacityBytes, 256 * 1024);
            while (capacity < bytes) capacity *= 2;
            _vbo = Rlgl.LoadVertexBuffer(null, capacity, true);
            _capacityBytes = capacity;
            Allocations++;
        }
        fixed (MeshInstance* members = _members)
            if (_memberCount > 0) Rlgl.UpdateVertexBuffer(_vbo, members, _memberCount * InstanceSize, 0);
        fixed (Matrix4x4* casters = _casters)
            if (_casterCount > 0) Rlgl.UpdateVertexBuffer(_vbo, casters, _casterCount * CasterSize, CasterBase);
    }

    /// <summary>Draws <paramref name="count"/> members from <paramref name="first"/> on with the bound instanced lit shader.</summary>
    public void Draw(Mesh mesh, int first, int count)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(_vbo);
        int at = first * InstanceSize;
        Transform(at, InstanceSize);
        Attribute(ColourLocation, InstanceSize, at + 64);
        Attribute(EmissionLocation, InstanceSize, at + 80);
        Attribute(RimLocation, InstanceSize, at + 96);
        DrawInstanced(mesh, count);
        for (uint i = TransformLocation; i <= RimLocation; i++) Rlgl.DisableVertexAttribute(i);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws <paramref name="count"/> casters from <paramref name="first"/> on with the bound depth shader.</summary>
    public void DrawCasters(Mesh mesh, int first, int count)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(_vbo);
        Transform(CasterBase + first * CasterSize, CasterSize);
        DrawInstanced(mesh, count);
        for (uint i = TransformLocation; i < TransformLocation + 4; i++) Rlgl.DisableVertexAttribute(i);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    static void Transform(int offset, int stride)
    {
        for (int column = 0; column < 4; column++) Attribute(TransformLocation + column, stride, offset + column * 16);
    }

    static void Attribute(int location, int stride, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, stride, offset);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    static void DrawInstanced(Mesh mesh, int count)
    {
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
    }

    /// <summary>rlgl's current view and projection as one matrix in raylib's (column-vector) form, for an instanced shader's mvp.</summary>
    public static Matrix4x4 CurrentViewProjection() => Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
    }
}
