namespace AmmoRush.Engine.Rendering;

/// <summary>
/// The built-in shapes a <see cref="MeshRenderer"/> draws. Each unit shape fills the box from
/// -0.5 to 0.5 on every axis around its node (the plane lies flat in x and z), so the node's
/// scale is the shape's size.
/// </summary>
public enum PrimitiveMesh
{
    Cube,
    Sphere,
    /// <summary>Upright along y.</summary>
    Cylinder,
    /// <summary>Upright along y, with rounded ends.</summary>
    Capsule,
    /// <summary>Base down, point up along y.</summary>
    Cone,
    /// <summary>Flat in x and z, facing up.</summary>
    Plane,
    /// <summary>A box with rounded edges and corners; the rounding is a fifth of each side, so it stretches with the scale.</summary>
    RoundedBox,
}
