/*
 * Builds the short type name shown in error lines, calling itself for the element type of arrays
 * and lists, so a List<int>[] reads "List<int>[]".
 */
namespace AmmoRush.Engine.Files;

/// <summary>Type names as an author reads them in an error line: "int", "float", "List&lt;Step&gt;", "Mover[]".</summary>
internal static class TypeNames
{
    public static string Of(Type type)
    {
        // Enums must be caught before the switch, because GetTypeCode gives the code of an enum's
        // underlying type and would show most enums as "int".
        if (type.IsEnum) return type.Name;
        if (type.IsArray) return Of(type.GetElementType()!) + "[]";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return $"List<{Of(type.GetGenericArguments()[0])}>";
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Char => "char",
            TypeCode.SByte => "sbyte",
            TypeCode.Byte => "byte",
            TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort",
            TypeCode.Int32 => "int",
            TypeCode.UInt32 => "uint",
            TypeCode.Int64 => "long",
            TypeCode.UInt64 => "ulong",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Decimal => "decimal",
            TypeCode.String => "string",
            _ => type.Name,
        };
    }
}
