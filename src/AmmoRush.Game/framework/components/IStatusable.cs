namespace AmmoRush.Framework.Components;

/// <summary>Something that can hold statuses: a component on an object that passes through status-giving volumes.</summary>
public interface IStatusable
{
    /// <summary>The holder has entered a volume that gives <paramref name="status"/>.</summary>
    void AddStatus(StatusBase status);

    /// <summary>The holder has left a volume that gives <paramref name="status"/>.</summary>
    void RemoveStatus(StatusBase status);
}
