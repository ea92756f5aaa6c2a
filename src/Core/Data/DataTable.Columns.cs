/*
 * Matches the public fields of a row type to the header cells of one file by reflection.
 * BindColumns takes the list from GetBindableFields and returns one ColumnInfo per field in the
 * same order, with the column's position, the rules its attributes set, and either a cell parser
 * or the row type it refers to. An ID field also makes it prepare the maps in m_idMap. A type
 * without a parser, or a rule naming a field the type does not have exactly once, raises
 * DataLoadException; an absent column does not, and only leaves its index at -1.
 */
using System.Reflection;

namespace Quorel.Core;

public sealed partial class DataTable
{
    /// <summary>How one field of a row type binds to a column of one file.</summary>
    private sealed class ColumnInfo
    {
        public required FieldInfo FieldInfo;
        public required string Header;
        /// <summary>
        /// Stays -1 when no header cell equals Header, so check it before indexing a row's cells.
        /// </summary>
        public int Index = -1;
        /// <summary>
        /// Null exactly when RefType is set.
        /// </summary>
        public Parser? Parser;
        /// <summary>
        /// True for int? but also for every reference type; string and string? look the same here.
        /// </summary>
        public bool IsNullable;
        public bool IsArray;
        public Type? ContainerElementType;
        public MethodInfo? AddMethod;
        public bool IsID;
        public bool Optional;
        public bool OptionalColumn;
        public Resource? Resource;
        public string? Less;
        public string? Greater;
        public FieldInfo? LessField;
        public FieldInfo? GreaterField;
        public string? NeededBy;
        public FieldInfo? NeededByField;
        public bool Unique;

        /// <summary>Row type referred to (element type for a list), null for a value field.</summary>
        public Type? RefType;

        /// <summary>Float cells: warn on a ',' that is not digit grouping.</summary>
        public bool CheckGrouping;
    }

    /// <summary>
    /// Shared by all tables, so it is only touched under its own lock. The cached arrays are handed
    /// out uncopied: callers must not change them.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_bindableFields = new();

    /// <summary>
    /// Public instance fields of a row type: its own first, then each base class's, each group in
    /// declaration order.
    /// </summary>
    private static FieldInfo[] GetBindableFields(Type type)
    {
        lock (s_bindableFields)
        {
            if (s_bindableFields.TryGetValue(type, out var cached))
                return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(BaseRow) && t != typeof(object); t = t.BaseType)
            {
                // DeclaredOnly keeps an inherited field from being listed again at each level of
                // the walk.
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields are no columns, and a rule that names one fails in
                    // FindSingleField.
                    if (!f.IsInitOnly)
                        fields.Add(f);
                }
            }
            var result = fields.ToArray();
            s_bindableFields[type] = result;
            return result;
        }
    }

    private static bool IsRowType(Type t) => typeof(BaseRow).IsAssignableFrom(t);

    private ColumnInfo[] BindColumns(Type arrayType, Type type, string[] header, string filename)
    {
        var fields = GetBindableFields(type);
        var columns = new ColumnInfo[fields.Length];
        for (int f = 0; f < fields.Length; f++)
        {
            var fi = fields[f];
            string name = fi.GetCustomAttribute<ColumnAttribute>()?.Key ?? fi.Name;
            var ft = fi.FieldType;
            var nullableOf = Nullable.GetUnderlyingType(ft);
            var col = new ColumnInfo
            {
                FieldInfo = fi,
                Header = name,
                Index = Array.IndexOf(header, name),
                IsNullable = nullableOf != null || !ft.IsValueType,
                IsArray = ft.IsArray,
                IsID = fi.Name == "IDText" || fi.IsDefined(typeof(IndexAttribute)),
                Optional = fi.IsDefined(typeof(OptionalAttribute)),
                OptionalColumn = fi.IsDefined(typeof(OptionalColumn)),
                Resource = fi.GetCustomAttribute<Resource>(),
                Less = fi.GetCustomAttribute<LessAttribute>()?.Field,
                Greater = fi.GetCustomAttribute<GreaterAttribute>()?.Field,
                NeededBy = fi.GetCustomAttribute<NeededByAttribute>()?.Field,
                Unique = fi.IsDefined(typeof(UniqueAttribute)),
            };
            // Arrays implement ICollection<T> too, but their Add throws, so they are handled
            // through IsArray instead.
            if (!col.IsArray && ft != typeof(string))
            {
                var (element, add) = GetCollectionElementType(fi);
                col.ContainerElementType = element;
                col.AddMethod = add;
            }

            if (col.IsID)
            {
                // The walk starts at arrayType, not at the file's own type, and gives each base
                // class below BaseRow a map as well.
                for (var t = arrayType; t != null && t != typeof(BaseRow); t = t.BaseType)
                {
                    // An existing map is kept, since replacing it would drop the rows already
                    // registered there.
                    if (!m_idMap.ContainsKey(t))
                        m_idMap[t] = new Dictionary<string, List<BaseRow>>(StringComparer.Ordinal);
                }
            }

            // For int? both types are int, and for int[] too; for List<int> valueType stays
            // List<int> while elementType is int.
            var valueType = nullableOf ?? (col.IsArray ? ft.GetElementType()! : ft);
            var elementType = col.IsArray ? ft.GetElementType()! : col.ContainerElementType ?? valueType;
            if (IsRowType(valueType))
            {
                col.RefType = valueType;
            }
            else if (col.ContainerElementType != null && IsRowType(col.ContainerElementType))
            {
                col.RefType = col.ContainerElementType;
            }
            else
            {
                try
                {
                    col.Parser = GetParser(elementType);
                }
                catch (DataLoadException e)
                {
                    // GetParser knows only the type, so the field and file are added here.
                    throw new DataLoadException($"{e.Message} (Type: '{type.Name}' Column: '{fi.Name}' File:'{filename}')", e);
                }
                // Only the float and double parsers accept ',' as a thousands separator; int and
                // long reject it.
                col.CheckGrouping = elementType == typeof(float) || elementType == typeof(double);
            }

            // Rules name C# fields, not header texts, and may point at inherited ones.
            if (col.Less != null)
                col.LessField = FindSingleField(fields, col.Less, type, fi, filename);
            if (col.Greater != null)
                col.GreaterField = FindSingleField(fields, col.Greater, type, fi, filename);
            if (col.NeededBy != null)
                col.NeededByField = FindSingleField(fields, col.NeededBy, type, fi, filename);
            columns[f] = col;
        }
        return columns;
    }

    private static FieldInfo FindSingleField(FieldInfo[] fields, string name, Type type, FieldInfo owner, string filename)
    {
        FieldInfo? found = null;
        int count = 0;
        foreach (var f in fields)
        {
            if (f.Name == name)
            {
                found = f;
                count++;
            }
        }
        // Zero means an unknown name; two can occur when a derived class hides a base field of the
        // same name.
        if (count != 1)
            throw new DataLoadException($"Field {owner.Name} of {type.Name} is compared with '{name}', which the row type has {count} times ({filename})");
        return found!;
    }

    /// <summary>
    /// (element type, add operation) of the first generic collection interface of the field's type,
    /// or (null, null).
    /// </summary>
    public static (Type? ElementType, MethodInfo? AddMethod) GetCollectionElementType(FieldInfo fi)
    {
        var ft = fi.FieldType;
        // GetInterfaces leaves out the type itself, so a field declared as ICollection<int> would
        // otherwise find nothing.
        var candidates = ft.IsInterface ? ft.GetInterfaces().Prepend(ft) : ft.GetInterfaces();
        foreach (var i in candidates)
        {
            // Add is taken from the interface, so it also works where a class implements it
            // explicitly. A Dictionary<string, int> yields KeyValuePair<string, int> as its
            // element.
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
                return (i.GetGenericArguments()[0], i.GetMethod("Add"));
        }
        return (null, null);
    }
}
