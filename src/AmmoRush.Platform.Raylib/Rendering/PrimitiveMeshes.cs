using System.Numerics;
using AmmoRush.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Rendering;

/// <summary>One uploaded shape and the matrix that fits it into the engine's unit box (−0.5 to 0.5 on each axis).</summary>
internal readonly record struct UnitMesh(Mesh Mesh, Matrix4x4 Fit, int Key);

/// <summary>
/// The built-in shapes, generated once on the GPU. raylib's generators place some shapes on
/// their base or size them by radius, so each is measured and fitted into the unit box.
/// A capsule keeps round ends whatever its node's proportions: one mesh per proportion
/// (height over width, in tenths) is made on first use and kept.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    const int CapsuleKeyBase = 100;
    const int MaxCapsuleTenths = 100;
    const int CoarseKeyOffset = 1000;

    /// <summary>
    /// A round shape whose size on screen, its largest extent over its distance, is below this
    /// is drawn from a coarse mesh: software rasterisers are bound by triangles, and far bullets
    /// look the same with a fifth of them.
    /// </summary>
    public const float CoarseBelow = 0.1f;

    readonly UnitMesh[] _fine = new UnitMesh[6];
    readonly UnitMesh[] _coarse = new UnitMesh[6];
    readonly Dictionary<int, UnitMesh> _capsules = new();

    public PrimitiveMeshes()
    {
        _fine[(int)PrimitiveMesh.Cube] = _coarse[(int)PrimitiveMesh.Cube] = Fit(GenMeshCube(1f, 1f, 1f), (int)PrimitiveMesh.Cube);
        _fine[(int)PrimitiveMesh.Plane] = _coarse[(int)PrimitiveMesh.Plane] = Fit(GenMeshPlane(1f, 1f, 1, 1), (int)PrimitiveMesh.Plane);
        _fine[(int)PrimitiveMesh.Sphere] = Fit(GenMeshSphere(0.5f, 10, 16), (int)PrimitiveMesh.Sphere);
        _coarse[(int)PrimitiveMesh.Sphere] = Fit(GenMeshSphere(0.5f, 5, 8), (int)PrimitiveMesh.Sphere + CoarseKeyOffset);
        _fine[(int)PrimitiveMesh.Cylinder] = Fit(GenMeshCylinder(0.5f, 1f, 16), (int)PrimitiveMesh.Cylinder);
        _coarse[(int)PrimitiveMesh.Cylinder] = Fit(GenMeshCylinder(0.5f, 1f, 8), (int)PrimitiveMesh.Cylinder + CoarseKeyOffset);
        _fine[(int)PrimitiveMesh.Cone] = Fit(GenMeshCone(0.5f, 1f, 16), (int)PrimitiveMesh.Cone);
        _coarse[(int)PrimitiveMesh.Cone] = Fit(GenMeshCone(0.5f, 1f, 8), (int)PrimitiveMesh.Cone + CoarseKeyOffset);
        _fine[(int)PrimitiveMesh.Capsule] = Capsule(10, coarse: false);
        _coarse[(int)PrimitiveMesh.Capsule] = Capsule(10, coarse: true);
    }

    /// <summary>The mesh that draws <paramref name="kind"/> at a node of world scale <paramref name="scale"/>, <paramref name="distance"/> from the camera.</summary>
    public UnitMesh Get(PrimitiveMesh kind, Vector3 scale, float distance)
    {
        if ((uint)kind >= (uint)_fine.Length) kind = PrimitiveMesh.Cube;
        float extent = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        bool coarse = extent < distance * CoarseBelow;
        if (kind != PrimitiveMesh.Capsule) return coarse ? _coarse[(int)kind] : _fine[(int)kind];
        float width = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        int tenths = width > 1e-6f ? (int)MathF.Round(MathF.Abs(scale.Y) / width * 10f) : 10;
        tenths = System.Math.Clamp(tenths, 10, MaxCapsuleTenths);
        if (tenths == 10) return coarse ? _coarse[(int)kind] : _fine[(int)kind];
        int key = coarse ? -tenths : tenths;
        if (!_capsules.TryGetValue(key, out var mesh))
        {
            mesh = Capsule(tenths, coarse);
            _capsules[key] = mesh;
        }
        return mesh;
    }

    static UnitMesh Fit(Mesh mesh, int key)
    {
        var box = GetMeshBoundingBox(mesh);
        var size = box.Max - box.Min;
        var centre = (box.Max + box.Min) * 0.5f;
        var scale = new Vector3(Inverse(size.X), Inverse(size.Y), Inverse(size.Z));
        return new UnitMesh(mesh, Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(scale), key);
    }

    static float Inverse(float size) => size > 1e-6f ? 1f / size : 1f;

    /// <summary>A capsule (coarse: fewer rings and slices) one unit wide and <paramref name="tenths"/>/10 units tall (hemispheres of radius 0.5 on a cylinder), wound like raylib's shapes.</summary>
    static unsafe UnitMesh Capsule(int tenths, bool coarse)
    {
        int rings = coarse ? 1 : 5;
        int slices = coarse ? 8 : 16;
        const float r = 0.5f;
        float height = tenths / 10f;
        float half = MathF.Max(0f, height * 0.5f - r);
        int rows = (rings + 1) * 2;
        int cols = slices + 1;
        var mesh = new Mesh { VertexCount = rows * cols, TriangleCount = (rows - 1) * slices * 2 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        for (int row = 0; row < rows; row++)
        {
            // Bottom hemisphere from the pole to the equator, then the top one from its equator to its pole.
            bool top = row > rings;
            int k = top ? row - (rings + 1) : row;
            float phi = top ? k / (float)rings * MathF.PI * 0.5f : -MathF.PI * 0.5f + k / (float)rings * MathF.PI * 0.5f;
            float y = (top ? half : -half) + r * MathF.Sin(phi);
            float ring = r * MathF.Cos(phi);
            for (int col = 0; col < cols; col++)
            {
                float theta = col / (float)slices * MathF.PI * 2f;
                var n = new Vector3(MathF.Cos(phi) * MathF.Cos(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(theta));
                int v = row * cols + col;
                vertices[v] = new Vector3(ring * MathF.Cos(theta), y, ring * MathF.Sin(theta));
                normals[v] = n;
                uvs[v] = new Vector2(col / (float)slices, row / (float)(rows - 1));
            }
        }
        int i = 0;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int col = 0; col < slices; col++)
            {
                ushort a = (ushort)(row * cols + col), b = (ushort)((row + 1) * cols + col);
                ushort c = (ushort)((row + 1) * cols + col + 1), d = (ushort)(row * cols + col + 1);
                indices[i++] = a; indices[i++] = b; indices[i++] = d;
                indices[i++] = b; indices[i++] = c; indices[i++] = d;
            }
        }
        UploadMesh(ref mesh, false);
        return Fit(mesh, CapsuleKeyBase + tenths + (coarse ? CoarseKeyOffset : 0));
    }

    public void Dispose()
    {
        for (int i = 0; i < _fine.Length; i++)
        {
            UnloadMesh(_fine[i].Mesh);
            if (_coarse[i].Key != _fine[i].Key) UnloadMesh(_coarse[i].Mesh);
        }
        foreach (var m in _capsules.Values) UnloadMesh(m.Mesh);
        _capsules.Clear();
    }
}
