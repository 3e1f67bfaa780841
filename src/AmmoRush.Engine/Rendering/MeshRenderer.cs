using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Rendering;

/// <summary>
/// Draws a built-in shape at its node with a material. The unit shape fills a 1×1×1 box around
/// the node (the plane 1×1 in x and z), scaled, turned and placed by the node.
/// </summary>
public class MeshRenderer : Component, IReusable
{
    [Authored] public PrimitiveMesh Mesh = PrimitiveMesh.Cube;

    /// <summary>The surface; null draws plain white. May be replaced at run time by one made in code.</summary>
    [Authored] public Material? Material;

    /// <summary>Draws a soft dark disc on the ground below the shape, sized by its footprint.</summary>
    [Authored] public bool CastsBlobShadow;

    /// <summary>The size of the unit shape before the node's scale: 1×1×1, or 1×0×1 for the plane.</summary>
    public static Vector3 UnitSize(PrimitiveMesh mesh) => mesh == PrimitiveMesh.Plane ? new Vector3(1f, 0f, 1f) : Vector3.One;

    /// <summary>The world-space box that holds the shape as its node places it now.</summary>
    public RenderBounds GetWorldBounds()
    {
        var half = UnitSize(Mesh) * 0.5f;
        var m = Node.WorldMatrix;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new RenderBounds(min, max);
    }

    /// <summary>Nothing of its own to reset: everything it draws with is authored.</summary>
    public virtual void ResetForReuse() { }
}
