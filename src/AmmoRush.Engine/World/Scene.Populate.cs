using System.Reflection;

namespace AmmoRush.Engine.World;

// Bringing a freshly loaded scene to life.
public sealed partial class Scene
{
    /// <summary>
    /// Takes the built root objects and runs the creation steps: types that declare themselves
    /// early first (by their order), then every other component depth-first in file order.
    /// </summary>
    internal void Populate(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            SetSceneRecursive(root);
            MakeRoomFor(root, isCopy: false);
            _roots.Add(root);
        }
        var all = new List<Component>();
        foreach (var root in roots) CollectActive(root, parentActive: true, all);

        var early = new List<(int Order, int Index, Component C)>();
        for (int i = 0; i < all.Count; i++)
            if (EarlyOrderOf(all[i].GetType()) is int order) early.Add((order, i, all[i]));
        early.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));

        foreach (var e in early) CreateIfActive(e.C);
        foreach (var c in all) CreateIfActive(c);
    }

    // Whether a type is created early, and in which order, read from its attribute once per type:
    // a level load asks for each of its hundreds of components.
    static readonly Dictionary<Type, int?> EarlyOrders = new();

    static int? EarlyOrderOf(Type type)
    {
        lock (EarlyOrders)
        {
            if (EarlyOrders.TryGetValue(type, out int? order)) return order;
            order = type.GetCustomAttribute<CreateEarlyAttribute>()?.Order;
            EarlyOrders[type] = order;
            return order;
        }
    }

    void CreateIfActive(Component c)
    {
        if (c.Created || c.IsDestroyed || !c.Object.IsAlive || !c.Object.ActiveInHierarchyCached) return;
        CreateComponent(c);
    }

    static void CollectActive(SceneObject obj, bool parentActive, List<Component> into)
    {
        bool active = parentActive && obj.ActiveSelf;
        obj.ActiveInHierarchyCached = active;
        if (active) into.AddRange(obj.ComponentList);
        for (int i = 0; i < obj.Node.ChildCount; i++) CollectActive(obj.Node.GetChild(i).Object, active, into);
    }
}
