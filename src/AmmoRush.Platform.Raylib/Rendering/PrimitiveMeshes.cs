using System.Numerics;
using AmmoRush.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Rendering;

/// <summary>One uploaded shape and the matrix that fits it into the engine's unit box (−0.5 to 0.5 on each axis).</summary>
internal readonly record struct UnitMesh(Mesh Mesh, Matrix4x4 Fit, int Key);

/// <summary>
/// The built-in shapes, generated once and uploaded. Cubes, planes and spheres come from
/// raylib's generators, which place some shapes on their base or size them by radius, so each
/// is measured and fitted into the unit box (spheres are welded into shared corners first);
/// cylinders, cones, capsules and rounded boxes are
/// made here, with no more triangles than their curves need.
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
    public const float CoarseBelow = 0.05f;

    /// <summary>The rounding of a rounded box's edges, as a share of the unit box's side.</summary>
    public const float RoundedBoxRadius = 0.2f;

    readonly UnitMesh[] _fine = new UnitMesh[7];
    readonly UnitMesh[] _coarse = new UnitMesh[7];
    /// <summary>Room for every proportion, fine and coarse, made ahead so that a new one allocates nothing here.</summary>
    readonly Dictionary<int, UnitMesh> _capsules = new(2 * MaxCapsuleTenths);

    public PrimitiveMeshes()
    {
        _fine[(int)PrimitiveMesh.Cube] = _coarse[(int)PrimitiveMesh.Cube] = Fit(GenMeshCube(1f, 1f, 1f), (int)PrimitiveMesh.Cube);
        _fine[(int)PrimitiveMesh.Plane] = _coarse[(int)PrimitiveMesh.Plane] = Fit(GenMeshPlane(1f, 1f, 1, 1), (int)PrimitiveMesh.Plane);
        _fine[(int)PrimitiveMesh.Sphere] = Upload(Welded(GenMeshSphere(0.5f, 12, 18)), (int)PrimitiveMesh.Sphere);
        _coarse[(int)PrimitiveMesh.Sphere] = Upload(Welded(GenMeshSphere(0.5f, 6, 10)), (int)PrimitiveMesh.Sphere + CoarseKeyOffset);
        _fine[(int)PrimitiveMesh.Cylinder] = Upload(Lathe(16, cone: false), (int)PrimitiveMesh.Cylinder);
        _coarse[(int)PrimitiveMesh.Cylinder] = Upload(Lathe(8, cone: false), (int)PrimitiveMesh.Cylinder + CoarseKeyOffset);
        _fine[(int)PrimitiveMesh.Cone] = Upload(Lathe(16, cone: true), (int)PrimitiveMesh.Cone);
        _coarse[(int)PrimitiveMesh.Cone] = Upload(Lathe(8, cone: true), (int)PrimitiveMesh.Cone + CoarseKeyOffset);
        _fine[(int)PrimitiveMesh.Capsule] = Capsule(10, coarse: false);
        _coarse[(int)PrimitiveMesh.Capsule] = Capsule(10, coarse: true);
        _fine[(int)PrimitiveMesh.RoundedBox] = RoundedBox(3, (int)PrimitiveMesh.RoundedBox);
        _coarse[(int)PrimitiveMesh.RoundedBox] = RoundedBox(1, (int)PrimitiveMesh.RoundedBox + CoarseKeyOffset);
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
        // Two rings per end even when coarse: one ring makes a capsule read as a diamond.
        int rings = coarse ? 2 : 5;
        int slices = coarse ? 10 : 16;
        const float r = 0.5f;
        float height = tenths / 10f;
        float half = MathF.Max(0f, height * 0.5f - r);
        int rows = (rings + 1) * 2;
        int cols = slices + 1;
        var mesh = NewMesh(rows * cols, (rows - 1) * slices * 2);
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

    /// <summary>Vertices, normals, texture coordinates and triangles of a shape made on the CPU, before it is uploaded.</summary>
    internal sealed record ShapeData(Vector3[] Vertices, Vector3[] Normals, Vector2[] TexCoords, ushort[] Indices)
    {
        public int TriangleCount => Indices.Length / 3;
    }

    /// <summary>
    /// A cylinder, or a cone with its tip at the top, one unit wide and one tall around the y
    /// axis with <paramref name="slices"/> sides: one band of triangles up the side (a straight
    /// side needs no more, its normals do not change along it) and a flat fan closing each end.
    /// A cone's tip has one vertex per side, carrying the normal of the middle of that side.
    /// Every triangle is counter-clockwise seen from outside, as raylib's own shapes are.
    /// </summary>
    internal static ShapeData Lathe(int slices, bool cone)
    {
        const float r = 0.5f, h = 1f;
        int cols = slices + 1;
        // Side: the bottom ring, then the top ring (the cone's tips); then each end's own ring with a flat normal.
        int endRings = cone ? 1 : 2;
        int vertexCount = cols * 2 + slices * endRings;
        int sideTriangles = cone ? slices : slices * 2;
        int triangleCount = sideTriangles + (slices - 2) * endRings;
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var indices = new ushort[triangleCount * 3];
        // The side's outward normal leans up by the slope of a cone's side.
        float lean = cone ? r / h : 0f;
        for (int col = 0; col < cols; col++)
        {
            float theta = col / (float)slices * MathF.PI * 2f;
            var radial = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            vertices[col] = radial * r + new Vector3(0f, -h * 0.5f, 0f);
            normals[col] = Vector3.Normalize(radial + new Vector3(0f, lean, 0f));
            uvs[col] = new Vector2(col / (float)slices, 1f);
            int top = cols + col;
            if (cone)
            {
                float middle = (col + 0.5f) / slices * MathF.PI * 2f;
                vertices[top] = new Vector3(0f, h * 0.5f, 0f);
                normals[top] = Vector3.Normalize(new Vector3(MathF.Cos(middle), lean, MathF.Sin(middle)));
            }
            else
            {
                vertices[top] = radial * r + new Vector3(0f, h * 0.5f, 0f);
                normals[top] = normals[col];
            }
            uvs[top] = new Vector2(col / (float)slices, 0f);
        }
        int t = 0;
        for (int col = 0; col < slices; col++)
        {
            int a = col, b = cols + col, c = cols + col + 1, d = col + 1;
            var outward = vertices[a] with { Y = 0f };
            AddOutward(vertices, indices, ref t, a, b, d, outward);
            if (!cone) AddOutward(vertices, indices, ref t, b, c, d, outward);
        }
        int next = cols * 2;
        for (int end = 0; end < endRings; end++)
        {
            float y = end == 0 ? -h * 0.5f : h * 0.5f;
            var normal = new Vector3(0f, end == 0 ? -1f : 1f, 0f);
            int first = next;
            for (int col = 0; col < slices; col++)
            {
                float theta = col / (float)slices * MathF.PI * 2f;
                vertices[next] = new Vector3(MathF.Cos(theta) * r, y, MathF.Sin(theta) * r);
                normals[next] = normal;
                uvs[next] = new Vector2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f + MathF.Sin(theta) * 0.5f);
                next++;
            }
            for (int k = 1; k < slices - 1; k++) AddOutward(vertices, indices, ref t, first, first + k, first + k + 1, normal);
        }
        return new ShapeData(vertices, normals, uvs, indices);
    }

    /// <summary>Adds the triangle a, b, c wound counter-clockwise as seen from <paramref name="outward"/>.</summary>
    static void AddOutward(Vector3[] vertices, Span<ushort> indices, ref int t, int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        AddTriangle(indices, ref t, a, b, c, Vector3.Dot(cross, outward) < 0f);
    }

    /// <summary>
    /// raylib's sphere generator gives every triangle three vertices of its own; <paramref name="generated"/>
    /// (unloaded here) comes back as the same triangles sharing their corners.
    /// </summary>
    static unsafe ShapeData Welded(Mesh generated)
    {
        int count = generated.VertexCount;
        var vertices = new ReadOnlySpan<Vector3>(generated.Vertices, count).ToArray();
        var normals = new ReadOnlySpan<Vector3>(generated.Normals, count).ToArray();
        var uvs = generated.TexCoords is null ? new Vector2[count] : new ReadOnlySpan<Vector2>(generated.TexCoords, count).ToArray();
        UnloadMesh(generated);
        return Weld(vertices, normals, uvs);
    }

    /// <summary>
    /// Triangles given corner by corner (three vertices each) as an indexed shape: corners equal
    /// in position, normal and texture coordinate become one vertex, so the vertex stage of a
    /// software rasteriser, which shades every vertex of every instance, runs once per corner
    /// shared by up to six triangles; the triangles and their order stay as they were.
    /// </summary>
    internal static ShapeData Weld(Vector3[] vertices, Vector3[] normals, Vector2[] uvs)
    {
        var index = new Dictionary<(Vector3, Vector3, Vector2), ushort>(vertices.Length);
        var indices = new ushort[vertices.Length];
        var outVertices = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outUvs = new List<Vector2>();
        for (int i = 0; i < vertices.Length; i++)
        {
            var corner = (vertices[i], normals[i], uvs[i]);
            if (!index.TryGetValue(corner, out var at))
            {
                if (outVertices.Count > ushort.MaxValue) throw new ArgumentException("a welded shape has more than 65,536 vertices");
                at = (ushort)outVertices.Count;
                index[corner] = at;
                outVertices.Add(vertices[i]);
                outNormals.Add(normals[i]);
                outUvs.Add(uvs[i]);
            }
            indices[i] = at;
        }
        return new ShapeData(outVertices.ToArray(), outNormals.ToArray(), outUvs.ToArray(), indices);
    }

    /// <summary>Copies a shape made on the CPU into raylib's memory, uploads it and fits it into the unit box.</summary>
    static unsafe UnitMesh Upload(ShapeData shape, int key)
    {
        var mesh = NewMesh(shape.Vertices.Length, shape.TriangleCount);
        shape.Vertices.CopyTo(mesh.VerticesAs<Vector3>());
        shape.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        shape.TexCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        shape.Indices.CopyTo(mesh.IndicesAs<ushort>());
        UploadMesh(ref mesh, false);
        return Fit(mesh, key);
    }

    /// <summary>A mesh with room for its vertices, normals, texture coordinates and indices.</summary>
    static Mesh NewMesh(int vertexCount, int triangleCount)
    {
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = triangleCount };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        return mesh;
    }

    /// <summary>
    /// A unit box whose edges and corners are rounded by <see cref="RoundedBoxRadius"/>: a grid
    /// on each face, flat in the middle and with <paramref name="bands"/> rows of quads across
    /// each rounded edge, each point pushed onto the rounded surface around the inner box.
    /// </summary>
    internal static unsafe UnitMesh RoundedBox(int bands, int key)
    {
        var coords = RoundedBoxCoordinates(bands);
        int n = coords.Length;
        int perFace = n * n;
        var mesh = NewMesh(perFace * 6, (n - 1) * (n - 1) * 2 * 6);
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        int t = 0;
        for (int face = 0; face < 6; face++)
        {
            int axis = face / 2;
            float side = (face & 1) == 0 ? 0.5f : -0.5f;
            for (int a = 0; a < n; a++)
            {
                for (int b = 0; b < n; b++)
                {
                    var p = FacePoint(axis, side, coords[a], coords[b]);
                    RoundedBoxSurface(p, out var position, out var normal);
                    int v = face * perFace + a * n + b;
                    vertices[v] = position;
                    normals[v] = normal;
                    uvs[v] = new Vector2(a / (float)(n - 1), b / (float)(n - 1));
                }
            }
            for (int a = 0; a < n - 1; a++)
            {
                for (int b = 0; b < n - 1; b++)
                {
                    int i0 = face * perFace + a * n + b, i1 = i0 + n, i2 = i0 + n + 1, i3 = i0 + 1;
                    var outward = FacePoint(axis, side, 0f, 0f);
                    var cross = Vector3.Cross(vertices[i1] - vertices[i0], vertices[i3] - vertices[i0]);
                    // Counter-clockwise seen from outside, as raylib's own shapes are wound.
                    bool flip = Vector3.Dot(cross, outward) < 0f;
                    AddTriangle(indices, ref t, i0, i1, i3, flip);
                    AddTriangle(indices, ref t, i1, i2, i3, flip);
                }
            }
        }
        UploadMesh(ref mesh, false);
        return Fit(mesh, key);
    }

    static void AddTriangle(Span<ushort> indices, ref int t, int a, int b, int c, bool flip)
    {
        indices[t++] = (ushort)a;
        indices[t++] = (ushort)(flip ? c : b);
        indices[t++] = (ushort)(flip ? b : c);
    }

    /// <summary>The grid lines across one face: <paramref name="bands"/> steps over each rounded edge and one flat span between.</summary>
    internal static float[] RoundedBoxCoordinates(int bands)
    {
        float inner = 0.5f - RoundedBoxRadius;
        var coords = new float[(bands + 1) * 2];
        for (int k = 0; k <= bands; k++)
        {
            coords[k] = -0.5f + RoundedBoxRadius * k / bands;
            coords[^(k + 1)] = 0.5f - RoundedBoxRadius * k / bands;
        }
        coords[bands] = -inner;
        coords[bands + 1] = inner;
        return coords;
    }

    static Vector3 FacePoint(int axis, float side, float u, float v) => axis switch
    {
        0 => new Vector3(side, u, v),
        1 => new Vector3(v, side, u),
        _ => new Vector3(u, v, side),
    };

    /// <summary>Where a point of the unit cube's surface lands on the rounded box, and the surface's normal there.</summary>
    internal static void RoundedBoxSurface(Vector3 cubePoint, out Vector3 position, out Vector3 normal)
    {
        float inner = 0.5f - RoundedBoxRadius;
        var core = Vector3.Clamp(cubePoint, new Vector3(-inner), new Vector3(inner));
        var offset = cubePoint - core;
        normal = Vector3.Normalize(offset);
        position = core + normal * RoundedBoxRadius;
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
