namespace AmmoRush.Engine.World;

/// <summary>
/// Components of this type are created before the other components of a loaded scene, lower
/// <see cref="Order"/> first, so that a level starts in the order its design gives (the state
/// machine and the services it initialises come before the objects that use them).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class CreateEarlyAttribute : Attribute
{
    public CreateEarlyAttribute(int order = 0) => Order = order;
    public int Order { get; }
}
