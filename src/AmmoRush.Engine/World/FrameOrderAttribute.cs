namespace AmmoRush.Engine.World;

/// <summary>
/// Places the per-frame steps of components of this type within the frame: lower
/// <see cref="Order"/> first. Components without it have order 0; within one order the steps run
/// in the order of the components' first frames. Input that other steps read each frame runs
/// first, so that they all see this frame's input.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class FrameOrderAttribute : Attribute
{
    public FrameOrderAttribute(int order) => Order = order;
    public int Order { get; }
}
