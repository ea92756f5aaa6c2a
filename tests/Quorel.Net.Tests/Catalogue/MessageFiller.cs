using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quorel.Net.Tests.Catalogue;

/// <summary>
/// Sets every field of a message from its descriptor: lists get two elements, optional fields a value, records are
/// filled in turn. Values are away from the defaults and differ by field, so a swapped or dropped field shows.
/// </summary>
internal static class MessageFiller
{
    // Deep enough to fill a record inside a list inside a record; stops self-nesting records.
    private const int MaxDepth = 3;

    public static IMessage Filled(MessageDescriptor descriptor) => Fill(Descriptors.New(descriptor), 0);

    public static IMessage Fill(IMessage message, int depth)
    {
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            if (field.FieldType == FieldType.Message && depth >= MaxDepth) continue;
            if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                list.Add(Value(field, 0, depth));
                list.Add(Value(field, 1, depth));
            }
            else
            {
                field.Accessor.SetValue(message, Value(field, 0, depth));
            }
        }
        return message;
    }

    /// <summary>Whether every field is set: lists non-empty, optional fields present, scalars not at their default.</summary>
    public static IEnumerable<string> UnsetFields(IMessage message)
    {
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            var value = field.Accessor.GetValue(message);
            var set = field.IsRepeated ? ((IList)value).Count > 0
                : field.HasPresence ? field.Accessor.HasValue(message)
                : !Equals(value, Default(field));
            if (!set) yield return field.Name;
        }
    }

    private static object Value(FieldDescriptor field, int index, int depth)
    {
        var n = field.FieldNumber * 10 + index + 1;
        return field.FieldType switch
        {
            FieldType.Int32 => -n,
            FieldType.SInt32 => -n,
            FieldType.Int64 => -(1L << 40) - n,
            FieldType.UInt32 => uint.MaxValue - (uint)n,
            FieldType.UInt64 => ulong.MaxValue - (ulong)n,
            FieldType.Bool => true,
            FieldType.Float => n + 0.25f,
            FieldType.String => $"{field.Name} {index} é",
            FieldType.Bytes => ByteString.CopyFrom((byte)n, 0, 0xFF),
            // The highest value: never the 0 that an absent field reads as.
            FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, field.EnumType.Values.Max(v => v.Number)),
            FieldType.Message => Fill(Descriptors.New(field.MessageType), depth + 1),
            var other => throw new NotSupportedException($"{field.FullName}: no test value for {other}."),
        };
    }

    private static object? Default(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Int32 or FieldType.SInt32 => 0,
        FieldType.Int64 => 0L,
        FieldType.UInt32 => 0u,
        FieldType.UInt64 => 0ul,
        FieldType.Bool => false,
        FieldType.Float => 0f,
        FieldType.String => "",
        FieldType.Bytes => ByteString.Empty,
        FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, 0),
        _ => null,
    };
}
