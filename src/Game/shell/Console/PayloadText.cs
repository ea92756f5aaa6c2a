/*
 * Turns a value into one line of text by recursion on its runtime type. SerializeField tries
 * scalars first, then key-value pairs, sequences and finally records, whose public fields it feeds
 * back into itself. The order matters, because strings are also sequences and lists are also
 * classes.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Quorel.UI;

/// <summary>A reflection-style text dump of a message record, for reading payloads in the console.</summary>
public static class PayloadText
{
    public static string SerializeField(object? value, Type type)
    {
        // Only null depends on the declared type. Sequence elements that are null arrive as
        // object, so a null in a list of strings prints {} and not an empty text.
        if (value == null) return IsRecord(type) ? "{}" : "";
        var actual = value.GetType();
        switch (value)
        {
            case string text:
                // Backslashes go first; otherwise those added for line breaks would be doubled.
                return text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
            case bool flag:
                return flag ? "True" : "False";
            case float single:
                return single.ToString("F5", CultureInfo.InvariantCulture);
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                return Convert.ToString(value, CultureInfo.InvariantCulture)!;
            case Enum e:
                // Combined flags print as A|B instead of A, B.
                return e.ToString().Replace(", ", "|", StringComparison.Ordinal);
        }
        if (actual.IsGenericType && actual.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            object? key = actual.GetProperty("Key")!.GetValue(value);
            object? item = actual.GetProperty("Value")!.GetValue(value);
            return "(" + SerializeField(key, key?.GetType() ?? typeof(object)) + ";" + SerializeField(item, item?.GetType() ?? typeof(object)) + ")";
        }
        // A dictionary lands here too and prints its pairs, as in [(1;a);(2;b)].
        if (value is IEnumerable sequence)
        {
            var parts = new List<string>();
            foreach (object? element in sequence) parts.Add(SerializeField(element, element?.GetType() ?? typeof(object)));
            return "[" + string.Join(";", parts) + "]";
        }
        if (IsRecord(actual))
        {
            var text = new StringBuilder("{");
            bool first = true;
            foreach (var field in actual.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                object? fieldValue = field.GetValue(value);
                // Null fields are left out, so the separating space depends on what was written,
                // not on the field's position.
                if (fieldValue == null) continue;
                if (!first) text.Append(' ');
                first = false;
                text.Append(field.Name).Append('=').Append(SerializeField(fieldValue, field.FieldType));
            }
            return text.Append('}').ToString();
        }
        // Reached by primitives without a case above, such as double or char.
        return "???";
    }

    private static bool IsRecord(Type type) =>
        type != typeof(string) && !type.IsEnum && !type.IsPrimitive && (type.IsClass || type.IsValueType);
}
