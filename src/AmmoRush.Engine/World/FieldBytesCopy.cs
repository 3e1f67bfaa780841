using System.Reflection;
using System.Runtime.CompilerServices;

namespace AmmoRush.Engine.World;

/// <summary>
/// A copy of some fields from one object onto another of the same type, made without compiling
/// code: the program compiled ahead of time cannot compile any at run time, and would otherwise
/// interpret an expression (and allocate) on every reuse of a pooled object. A field of a value
/// type that holds no references is copied as its bytes, at the place it has in the object (found
/// once, on a blank object of the type); a reference is copied through reflection, which boxes
/// nothing; a value that holds references is boxed through reflection, as the garbage collector
/// must see each reference written.
/// </summary>
internal sealed class FieldBytesCopy
{
    readonly (int Offset, int Size)[] _blocks;
    readonly FieldInfo[] _reflected;

    FieldBytesCopy((int Offset, int Size)[] blocks, FieldInfo[] reflected)
    {
        _blocks = blocks;
        _reflected = reflected;
    }

    /// <summary>The copy of <paramref name="fields"/>, declared on <paramref name="type"/> or its bases.</summary>
    internal static FieldBytesCopy For(Type type, IEnumerable<FieldInfo> fields)
    {
        var blocks = new List<(int, int)>();
        var reflected = new List<FieldInfo>();
        foreach (var f in fields)
        {
            if (f.FieldType.IsValueType && !HoldsReferences(f.FieldType) && OffsetOf(type, f) is { } offset)
                blocks.Add((offset, RuntimeHelpers.SizeOf(f.FieldType.TypeHandle)));
            else
                reflected.Add(f);
        }
        return new FieldBytesCopy(Merge(blocks), reflected.ToArray());
    }

    internal void Copy(object from, object to)
    {
        if (from.GetType() != to.GetType()) throw new ArgumentException($"a {from.GetType().Name} cannot be copied onto a {to.GetType().Name}");
        ref byte source = ref Data(from);
        ref byte target = ref Data(to);
        foreach (var (offset, size) in _blocks)
            Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref target, offset), ref Unsafe.Add(ref source, offset), (uint)size);
        foreach (var f in _reflected) f.SetValue(to, f.GetValue(from));
    }

    /// <summary>How many fields go through reflection (for tests).</summary>
    internal int ReflectedCount => _reflected.Length;

    // An object's fields start right after its type pointer, the same on every .NET runtime: a
    // class with one byte field reads that start.
    sealed class RawObject
    {
        public byte First;
    }

    static ref byte Data(object o) => ref Unsafe.As<RawObject>(o).First;

    /// <summary>
    /// The field's byte offset from the object's first field: on a blank object (all bytes zero)
    /// the field is set to a value with no zero byte, and the first byte that is not zero is the
    /// field's start. The place is then checked by copying those bytes onto a second blank object
    /// and reading the field back; null when it does not hold.
    /// </summary>
    static int? OffsetOf(Type type, FieldInfo field)
    {
        if (type.IsAbstract || type.IsValueType) return null;
        int size = RuntimeHelpers.SizeOf(field.FieldType.TypeHandle);
        object blank = RuntimeHelpers.GetUninitializedObject(type);
        object marked = RuntimeHelpers.GetUninitializedObject(type);
        // A nullable value boxes as its underlying value, which then sets it and its flag.
        var boxed = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
        object value = RuntimeHelpers.GetUninitializedObject(boxed);
        Unsafe.InitBlockUnaligned(ref Data(value), 0xA5, (uint)RuntimeHelpers.SizeOf(boxed.TypeHandle));
        field.SetValue(marked, value);
        int objectSize = InstanceSize(type);
        ref byte bytes = ref Data(marked);
        int offset = 0;
        while (offset < objectSize && Unsafe.Add(ref bytes, offset) == 0) offset++;
        if (offset + size > objectSize) return null;
        Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref Data(blank), offset), ref Unsafe.Add(ref bytes, offset), (uint)size);
        return Equals(field.GetValue(blank), field.GetValue(marked)) ? offset : null;
    }

    // An upper bound of the bytes of an object's fields: each field's own size, as if none
    // shared padding with another, with room for every field's alignment.
    static int InstanceSize(Type type)
    {
        int size = 0;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                size += (f.FieldType.IsValueType ? RuntimeHelpers.SizeOf(f.FieldType.TypeHandle) : IntPtr.Size) + IntPtr.Size;
        }
        return size;
    }

    static bool HoldsReferences(Type valueType)
    {
        if (valueType.IsPrimitive || valueType.IsEnum) return false;
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType.IsPointer || f.FieldType.IsFunctionPointer) continue;
            if (!f.FieldType.IsValueType || HoldsReferences(f.FieldType)) return true;
        }
        return false;
    }

    // Neighbouring fields become one block, so a run of floats is one copy.
    static (int, int)[] Merge(List<(int Offset, int Size)> blocks)
    {
        blocks.Sort((a, b) => a.Offset.CompareTo(b.Offset));
        var merged = new List<(int Offset, int Size)>();
        foreach (var b in blocks)
        {
            if (merged.Count > 0 && merged[^1].Offset + merged[^1].Size == b.Offset)
                merged[^1] = (merged[^1].Offset, merged[^1].Size + b.Size);
            else
                merged.Add(b);
        }
        return merged.ToArray();
    }
}
