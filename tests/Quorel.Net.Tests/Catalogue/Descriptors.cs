using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quorel.Net.Tests.Catalogue;

/// <summary>Descriptor helpers shared by the catalogue tests.</summary>
internal static class Descriptors
{
    public static MessageDescriptor? Of(Type type) =>
        type.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) as MessageDescriptor;

    /// <summary>The name the table uses: game types bare, others with their namespace.</summary>
    public static string TableName(MessageDescriptor d) => Qualify(d.ClrType, d.FullName, d.File.Package);

    public static string TableName(EnumDescriptor d) => Qualify(d.ClrType, d.FullName, d.File.Package);

    /// <summary>A field's type in the table's words.</summary>
    public static string TableType(FieldDescriptor f)
    {
        var type = f.FieldType switch
        {
            FieldType.Int32 => "int32",
            FieldType.SInt32 => "zigzag int32",
            FieldType.Int64 => "int64",
            FieldType.SInt64 => "zigzag int64",
            FieldType.UInt32 => "uint32",
            FieldType.UInt64 => "uint64",
            FieldType.Bool => "bool",
            FieldType.Float => "float32",
            FieldType.String => "text",
            FieldType.Bytes => "bytes",
            FieldType.Enum => TableName(f.EnumType),
            FieldType.Message => TableName(f.MessageType),
            var other => other.ToString().ToLowerInvariant(),
        };
        if (f.IsRepeated) return "list of " + type + (IsPackedOnWire(f) ? " (packed)" : "");
        if (f.ContainingOneof is { IsSynthetic: true }) return "optional " + type;
        if (f.ContainingOneof is { } oneof) return type + " (oneof " + oneof.Name + ")";
        return type;
    }

    // The descriptor calls every proto3 list packed; only numeric ones can be.
    public static bool IsPackedOnWire(FieldDescriptor f) =>
        f.IsPacked && f.FieldType is not (FieldType.Message or FieldType.String or FieldType.Bytes or FieldType.Group);

    /// <summary>The table's type with the widths that share a wire form folded together.</summary>
    public static string Normalize(string tableType) =>
        tableType.Replace("uint8", "uint32").Replace("uint16", "uint32");

    public static IMessage New(MessageDescriptor d) => (IMessage)Activator.CreateInstance(d.ClrType)!;

    private static string Qualify(Type clrType, string fullName, string package)
    {
        var name = package.Length > 0 && fullName.StartsWith(package + ".") ? fullName[(package.Length + 1)..] : fullName;
        return clrType.Namespace == "Proto" ? name : clrType.Namespace + "." + name;
    }
}
