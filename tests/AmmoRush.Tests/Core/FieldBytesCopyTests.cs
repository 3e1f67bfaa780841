using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Core;

/// <summary>
/// The copy of authored plain and asset values that spawning uses for every type but pooled ones,
/// and the program compiled ahead of time for those too (it cannot compile code): it copies values
/// as bytes at the places it finds for them, so a wrong place would write over another field.
/// </summary>
public class FieldBytesCopyTests
{
    public enum Small : byte { A, B, C }

    public struct Padded
    {
        public byte Flag;
        public int Count;
    }

    public struct Holding
    {
        public int Count;
        public string Text;
    }

    [AttributeUsage(AttributeTargets.Field)]
    sealed class CopiedAttribute : Attribute;

    public abstract class Base
    {
        [Copied] public bool Armed;
        public double BaseState;
        [Copied] public short Order;
    }

    /// <summary>Fields of every size and alignment, copied and not, interleaved, some on a base.</summary>
    public sealed class Mixed : Base
    {
        [Copied] public byte Level;
        public long RunState;
        [Copied] public Small Size;
        [Copied] public Padded Pad;
        public bool Seen;
        [Copied] public Vector3 Offset;
        [Copied] public Quaternion Turn;
        [Copied] public float? Limit;
        public float Timer;
        [Copied] public string Label = "";
        [Copied] public Holding Held;
        [Copied] public double Weight;
        public string Note = "";
    }

    public static TheoryData<Type> ReusableTypes()
    {
        var data = new TheoryData<Type> { typeof(Mixed) };
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(AmmoRush.Game.Character.Bullet).Assembly })
        {
            foreach (var t in assembly.GetTypes())
            {
                // Every class with authored values: components, data assets and the records in them.
                if (t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && !typeof(Delegate).IsAssignableFrom(t)
                    && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => f.IsDefined(typeof(AuthoredAttribute), inherit: false))
                    && Copied(t).Count > 0)
                    data.Add(t);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ReusableTypes))]
    public void Copies_every_plain_and_asset_value_and_leaves_every_other_field_alone(Type type)
    {
        var copied = Copied(type);
        var from = RuntimeHelpers.GetUninitializedObject(type);
        var to = RuntimeHelpers.GetUninitializedObject(type);
        var all = AllFields(type);
        for (int i = 0; i < all.Count; i++) Mark(all[i], from, i);

        var copy = FieldBytesCopy.For(type, copied);
        copy.Copy(from, to);

        foreach (var f in all)
        {
            object? expected = copied.Contains(f) ? f.GetValue(from) : f.GetValue(RuntimeHelpers.GetUninitializedObject(type));
            Assert.True(Equals(expected, f.GetValue(to)), $"{type.Name}.{f.Name}: {expected} expected, {f.GetValue(to)} copied");
        }
        // Only references, and values that hold them, go through reflection: everything else is bytes.
        int references = copied.Count(f => !f.FieldType.IsValueType || FieldsHoldReferences(f.FieldType));
        Assert.Equal(references, copy.ReflectedCount);
    }

    [Fact]
    public void An_object_of_another_type_is_refused()
    {
        var copy = FieldBytesCopy.For(typeof(Mixed), Copied(typeof(Mixed)));
        Assert.Throws<ArgumentException>(() => copy.Copy(new Mixed(), new Padded[1]));
    }

    // The fixture's marked fields; a component's authored plain and asset values, as a pool's reuse copies them.
    static List<FieldInfo> Copied(Type type) => type == typeof(Mixed)
        ? AllFields(type).Where(f => f.IsDefined(typeof(CopiedAttribute))).ToList()
        : AuthoredFields.Of(type).Where(f => f.Kind is FieldKind.Plain or FieldKind.Asset).Select(f => f.Info).ToList();

    static List<FieldInfo> AllFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null; t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields;
    }

    /// <summary>A value of its own for each field: bytes of one non-zero pattern, a text, or a blank object.</summary>
    static void Mark(FieldInfo f, object target, int index)
    {
        var type = f.FieldType;
        if (type == typeof(string))
        {
            f.SetValue(target, $"text {index}");
            return;
        }
        if (type == typeof(Holding))
        {
            f.SetValue(target, new Holding { Count = index + 1, Text = $"held {index}" });
            return;
        }
        if (type.IsValueType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>))
            {
                f.SetValue(target, Patterned(type.GetGenericArguments()[0], index));
                return;
            }
            if (FieldsHoldReferences(type)) return;
            f.SetValue(target, Patterned(type, index));
            return;
        }
        if (!type.IsAbstract && !type.IsInterface && !type.IsArray && !typeof(Delegate).IsAssignableFrom(type) && !type.ContainsGenericParameters)
            f.SetValue(target, RuntimeHelpers.GetUninitializedObject(type));
    }

    // Bytes 0x21 to 0x70: never a NaN or an infinity, never zero.
    static object Patterned(Type type, int index)
    {
        var value = RuntimeHelpers.GetUninitializedObject(type);
        int size = RuntimeHelpers.SizeOf(type.TypeHandle);
        ref byte first = ref Unsafe.As<RawBox>(value).First;
        for (int i = 0; i < size; i++) Unsafe.Add(ref first, i) = (byte)(0x21 + (index * 7 + i * 3) % 0x50);
        if (type == typeof(bool)) return true;
        return value;
    }

    static bool FieldsHoldReferences(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && FieldsHoldReferences(f.FieldType)));

    sealed class RawBox
    {
        public byte First;
    }
}
