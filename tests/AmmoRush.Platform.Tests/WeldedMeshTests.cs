using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Platform.Raylib.Rendering;

namespace AmmoRush.Platform.Tests;

/// <summary>Triangles given corner by corner turned into an indexed shape: the same triangles in the same order, each shared corner once.</summary>
public class WeldedMeshTests
{
    /// <summary>A smooth n × n grid of quads on a bulge, two triangles each, every triangle with its own three corners.</summary>
    static (Vector3[] Vertices, Vector3[] Normals, Vector2[] Uvs) Soup(int n)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        void Corner(int x, int y)
        {
            float u = x / (float)n, v = y / (float)n;
            vertices.Add(new Vector3(u, MathF.Sin(u * 3f) * MathF.Cos(v * 2f), v));
            normals.Add(Vector3.Normalize(new Vector3(-MathF.Cos(u * 3f), 1f, MathF.Sin(v * 2f))));
            uvs.Add(new Vector2(u, v));
        }
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                Corner(x, y); Corner(x, y + 1); Corner(x + 1, y);
                Corner(x + 1, y); Corner(x, y + 1); Corner(x + 1, y + 1);
            }
        }
        return (vertices.ToArray(), normals.ToArray(), uvs.ToArray());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(40)]
    public void A_grid_given_corner_by_corner_keeps_every_triangle_in_order_with_one_vertex_per_grid_point(int n)
    {
        var (vertices, normals, uvs) = Soup(n);

        var shape = PrimitiveMeshes.Weld(vertices, normals, uvs);

        Assert.Equal((n + 1) * (n + 1), shape.Vertices.Length);
        Assert.Equal(vertices.Length, shape.Indices.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            int at = shape.Indices[i];
            Assert.Equal(vertices[i], shape.Vertices[at]);
            Assert.Equal(normals[i], shape.Normals[at]);
            Assert.Equal(uvs[i], shape.TexCoords[at]);
        }
    }

    public static TheoryData<string, Vector3, Vector3, Vector2> Apart => new()
    {
        // A hard edge: the same place with the normals of two faces.
        { "normal", new Vector3(0.25f, 0f, 0f), Vector3.UnitX, Vector2.Zero },
        // A texture seam: the same place and normal at both ends of the texture.
        { "texture coordinate", new Vector3(0.25f, 0f, 0f), Rotations.Up, Vector2.UnitX },
        // Two points a float's step apart.
        { "position", new Vector3(MathF.BitIncrement(0.25f), 0f, 0f), Rotations.Up, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Apart))]
    public void Corners_that_differ_in_anything_stay_apart(string what, Vector3 position, Vector3 normal, Vector2 uv)
    {
        // Two triangles sharing their first corner (at 0.25, 0, 0) but for the one difference.
        var vertices = new[] { new Vector3(0.25f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f), position, new Vector3(0f, 0f, 1f), new Vector3(-1f, 0f, 0f) };
        var normals = new[] { Rotations.Up, Rotations.Up, Rotations.Up, normal, Rotations.Up, Rotations.Up };
        var uvs = new[] { Vector2.Zero, Vector2.Zero, Vector2.Zero, uv, Vector2.Zero, Vector2.Zero };

        var shape = PrimitiveMeshes.Weld(vertices, normals, uvs);

        Assert.True(shape.Indices[0] != shape.Indices[3], $"corners differing in {what} were welded");
        // The corner both share exactly is one vertex.
        Assert.Equal(shape.Indices[2], shape.Indices[4]);
        Assert.Equal(5, shape.Vertices.Length);
    }
}
