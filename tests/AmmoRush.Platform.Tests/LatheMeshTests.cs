using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Platform.Raylib.Rendering;

namespace AmmoRush.Platform.Tests;

/// <summary>The cylinders and cones made on the CPU: closed, wound outward, filling the unit box, with the normals of their true surfaces.</summary>
public class LatheMeshTests
{
    public static TheoryData<int, bool> Shapes => new() { { 8, false }, { 16, false }, { 8, true }, { 16, true } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_shape_is_closed_and_wound_outward_so_its_volume_is_the_prism_or_pyramid_on_its_polygon(int slices, bool cone)
    {
        var shape = PrimitiveMeshes.Lathe(slices, cone);

        // The divergence theorem: a closed surface wound outward encloses a positive volume; a
        // missing end or a triangle wound inward changes it.
        double volume = 0;
        for (int i = 0; i < shape.Indices.Length; i += 3)
        {
            var (a, b, c) = (shape.Vertices[shape.Indices[i]], shape.Vertices[shape.Indices[i + 1]], shape.Vertices[shape.Indices[i + 2]]);
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        double polygon = slices / 2.0 * 0.25 * Math.Sin(2 * Math.PI / slices);
        Assert.Equal(cone ? polygon / 3.0 : polygon, volume, 5);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_away_from_the_axis_or_out_of_its_end(int slices, bool cone)
    {
        var shape = PrimitiveMeshes.Lathe(slices, cone);

        for (int i = 0; i < shape.Indices.Length; i += 3)
        {
            var (a, b, c) = (shape.Vertices[shape.Indices[i]], shape.Vertices[shape.Indices[i + 1]], shape.Vertices[shape.Indices[i + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-6f, $"triangle {i / 3} is degenerate");
            var centre = (a + b + c) / 3f;
            // Out of the shape: away from the middle of the unit box.
            Assert.True(Vector3.Dot(face, centre) > 0f, $"triangle {i / 3} at {centre} faces inward");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void It_fills_the_unit_box_and_its_normals_are_those_of_the_round_surface(int slices, bool cone)
    {
        var shape = PrimitiveMeshes.Lathe(slices, cone);

        var min = shape.Vertices.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var max = shape.Vertices.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        Assert.Equal(-0.5f, min.Y, 5);
        Assert.Equal(0.5f, max.Y, 5);
        Assert.Equal(0.5f, max.X, 5);
        Assert.Equal(-0.5f, min.X, 5);
        for (int i = 0; i < shape.Vertices.Length; i++)
        {
            var p = shape.Vertices[i];
            var n = shape.Normals[i];
            Assert.Equal(1f, n.Length(), 4);
            bool onEnd = MathF.Abs(MathF.Abs(n.Y) - 1f) < 1e-4f;
            if (onEnd)
            {
                // A flat end sits at the top or bottom it faces.
                Assert.Equal(0.5f, p.Y * n.Y, 5);
                continue;
            }
            var radial = Vector3.Normalize(new Vector3(n.X, 0f, n.Z));
            // Along the side from the base to the top the surface keeps its normal: it is square
            // to a cylinder's wall, and to the slant line from the base's rim to a cone's tip.
            var rim = radial * 0.5f + new Vector3(0f, -0.5f, 0f);
            var top = cone ? new Vector3(0f, 0.5f, 0f) : rim + Rotations.Up;
            Assert.Equal(0f, Vector3.Dot(n, top - rim), 4);
            Assert.True(Vector3.Dot(n, radial) > 0.8f, $"normal {n} at {p} does not point out");
        }
    }
}
