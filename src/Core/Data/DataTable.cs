/*
 * Turns CSV texts into row objects and stores them by reflection in the static fields of a holder
 * type. Load finds the slots, has Parse build the rows of each source, joins the sources of a
 * table, and only then connects references and runs the static OnAfterLoad hooks. Parse creates
 * one row per data line and hands its cells to BindCell, which sets a value or queues a Ref. IDs
 * gather in m_idMap and queued references in m_references. Both are shared by the whole load and
 * emptied when ConnectReferences ends, so two loads on one instance must not overlap.
 */
using System.Globalization;
using System.Reflection;

namespace Quorel.Core;

/// <summary>
/// Fills the static table slots of a holder type (<see cref="GameData"/>) from CSV texts: one row per
/// data line, one field per column found by header name. References between rows are resolved after
/// every table is read. Bad cells are logged and skipped; structural faults raise
/// <see cref="DataLoadException"/>. Main thread only; one load at a time.
/// </summary>
public sealed partial class DataTable
{
    /// <summary>
    /// Row type, then ID text, then the rows carrying that ID. The inner value is a list so that a
    /// duplicate ID stays visible: ConnectSingle rejects it, while ConnectArray takes every match.
    /// </summary>
    private readonly Dictionary<Type, Dictionary<string, List<BaseRow>>> m_idMap = new();
    private readonly List<Ref> m_references = new();
    private readonly ILogger? m_logger;

    public DataTable(ILogger? logger)
    {
        m_logger = logger;
    }

    /// <summary>
    /// One static field of the holder together with the files that fill it. RowType is the element
    /// type for a table and the field's own type for a single row; a source may name a more derived
    /// type to create.
    /// </summary>
    private sealed class Slot
    {
        public required FieldInfo Field;
        public required Type RowType;
        public required bool IsTable;
        public required bool Transposed;
        public required List<(string File, Type Type)> Sources;
    }

    /// <summary>
    /// Fills every slot of <paramref name="type"/>. <paramref name="configProvider"/> maps a file name
    /// with its extension ("Kits.csv") to its text, or null when there is none.
    /// </summary>
    public void Load(Type type, Func<string, string?> configProvider)
    {
        // A load that threw never reached the clearing at the end of ConnectReferences, so IDs and
        // references left from it are dropped here.
        ClearReferences();
        var slots = GetSlots(type);
        foreach (var slot in slots)
        {
            // The reset matters below: tables append to the empty array, and a single-row slot
            // uses null to tell that no source has filled it yet. It also discards the content of
            // an earlier load.
            slot.Field.SetValue(null, slot.IsTable ? Array.CreateInstance(slot.RowType, 0) : null);
            foreach (var (file, sourceType) in slot.Sources)
            {
                string? text = configProvider(file + ".csv");
                if (text == null)
                {
                    // A missing file is not fatal for a table, which keeps the rows of its other
                    // sources. For a single-row slot the check after this loop throws if no source
                    // filled it.
                    m_logger?.LogError("Failed to load " + file);
                    continue;
                }
                var info = new CSV.ParseInfo();
                var lines = CSV.Parse(text, CSV.Options.Default, info);
                if (info.UnterminatedQuoteLine > 0)
                    m_logger?.LogWarning($"Unterminated quoted field from line {info.UnterminatedQuoteLine} in {file}: the text after it was not read");

                // After transposing, a row is a column of the file, so the line numbers recorded
                // by the CSV parser no longer apply and are not passed.
                var rows = Parse(slot.RowType, sourceType, lines, file, slot.Transposed, slot.Transposed ? null : info.RowLines);
                if (slot.IsTable)
                {
                    // Sources are joined in their listed order: 3 rows from the first file and 2
                    // from the second give 5, with the second file's rows at indexes 3 and 4.
                    var earlier = (Array)slot.Field.GetValue(null)!;
                    slot.Field.SetValue(null, earlier.Length == 0 ? rows : Concat(slot.RowType, earlier, rows));
                }
                else if (slot.Field.GetValue(null) != null)
                {
                    // The row from the earlier source stays in the slot. The later file has
                    // already been parsed by now, so its cell errors have been logged too.
                    m_logger?.LogError("Trying to load multiple rows into a singlet " + file);
                }
                else if (rows.Length == 0)
                {
                    throw new DataLoadException($"No data in the single-row table {file}");
                }
                else
                {
                    slot.Field.SetValue(null, rows.GetValue(0));
                }
            }
        }

        // A single-row table without any source would be read far from here as a null row.
        foreach (var slot in slots)
        {
            if (!slot.IsTable && slot.Field.GetValue(null) == null)
                throw new DataLoadException("Failed to load " + string.Join(", ", slot.Sources.Select(s => s.File)));
        }

        // This waits until all slots are read because a row may refer to a table loaded after its
        // own. It comes before the static hooks, so those see connected rows.
        ConnectReferences();

        foreach (var slot in slots)
            RunStaticHook(slot);
    }

    /// <summary>
    /// Builds the rows of one source: an array of <paramref name="arrayType"/> holding rows created as
    /// <paramref name="type"/>. <paramref name="values"/> are the CSV rows, header first.
    /// <paramref name="lineNumbers"/>, when given, are the file lines the rows start on (for messages).
    /// </summary>
    public Array Parse(Type arrayType, Type type, List<string[]> values, string filename, bool transpose,
        IReadOnlyList<int>? lineNumbers = null)
    {
        // Rows of the source type are stored in an array of arrayType, so a mismatch is stopped
        // here with the file name instead of failing later in SetValue.
        if (!arrayType.IsAssignableFrom(type) || !IsRowType(type))
            throw new DataLoadException($"{type.Name} is not a row type of {arrayType.Name} ({filename})");
        if (values.Count == 0)
            throw new DataLoadException($"Empty table file {filename}");
        if (transpose)
        {
            values = Transpose(values);
            lineNumbers = null;
        }

        // Columns are bound before the header-only return, so that step runs for a table without
        // data lines as well. The required-column check below is skipped for such a table.
        var header = values[0];
        var columns = BindColumns(arrayType, type, header, filename);
        var result = Array.CreateInstance(arrayType, values.Count - 1);
        if (values.Count == 1)
            return result;

        foreach (var col in columns)
        {
            // A negative Index marks a field whose column is not in the header. That stops the
            // load unless the field is nullable or its column is optional, because every row would
            // lack the value.
            if (col.Index < 0 && !col.IsNullable && !col.OptionalColumn)
                throw new DataLoadException($"Missing a required column '{col.FieldInfo.Name}' of type '{TypeDisplayName(col.FieldInfo.FieldType)}' in {type.Name} ({filename})");
        }
        var uniqueCounts = CountUniqueCells(columns, values);

        for (int i = 1; i < values.Count; i++)
        {
            var line = values[i];
            // Without line numbers the header counts as row 1, so the first data row (i = 1) is
            // reported as 2. For a transposed table this is the column of the file.
            int rowNumber = lineNumbers != null && i < lineNumbers.Count ? lineNumbers[i] : i + 1;
            var row = CreateRow(type, filename, rowNumber);
            // Runs before any cell is bound, so values the hook sets act as defaults: a blank or
            // unparsable single-value cell leaves them in place.
            RunHook(row.RunBeforeLoad, "OnBeforeLoad", type, filename, rowNumber);

            foreach (var col in columns)
            {
                if (col.Index < 0)
                    continue;
                // A line shorter than the header has no cell for this column. The field is left
                // alone and, unlike a blank cell, nothing is reported.
                string? cell = col.Index < line.Length ? line[col.Index] : null;
                if (cell == null)
                    continue;
                // The raw cell text is the key, since references are looked up by their own cell
                // text. Blank IDs are not registered, so no reference can reach such a row by ID.
                if (col.IsID && !string.IsNullOrWhiteSpace(cell))
                    Register(arrayType, cell, row);
                BindCell(row, col, cell, type, filename, rowNumber, uniqueCounts);
            }

            // Needs the whole row bound first, because a column is compared with other fields that
            // may stand to its right.
            CheckOrder(row, columns, type, filename, rowNumber);
            result.SetValue(row, i - 1);
            // The instance hook sees the row's parsed cells, but its references are still queued.
            // Code that follows references belongs in the static hook, which Load runs after
            // connecting them.
            RunHook(row.RunAfterLoad, "OnAfterLoad", type, filename, rowNumber);
        }
        // When Parse is called outside Load, references stay queued until the caller runs
        // ConnectReferences.
        return result;
    }

    /// <summary>The same as the untyped form with <typeparamref name="T"/> as both types.</summary>
    public T[] Parse<T>(List<string[]> values, string filename, bool transpose) where T : BaseRow =>
        (T[])Parse(typeof(T), typeof(T), values, filename, transpose);

    /// <summary>Every "Resources/" removed from a path.</summary>
    public static string StripPath(string path) => path.Replace("Resources/", string.Empty, StringComparison.Ordinal);

    /// <summary>The type's full name; generic arguments are written out readably ("System.Nullable&lt;System.Int32&gt;").</summary>
    public static string TypeDisplayName(Type type)
    {
        if (!type.IsGenericType)
            return type.FullName ?? type.Name;
        var definition = type.GetGenericTypeDefinition();
        string name = definition.FullName ?? definition.Name;
        // Reflection names a generic type with its parameter count, as in "System.Nullable`1". The
        // name is cut at the tick, and the arguments are then written by recursion, so nested
        // generics come out readable too.
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeDisplayName)) + ">";
    }

    /// <summary>
    /// True when the folder of <paramref name="path"/> holds a file named like its file name with some
    /// extension whose full path contains <paramref name="path"/>; false on any file-system error.
    /// </summary>
    public static bool ValidatePath(string path)
    {
        try
        {
            // A bare file name has an empty directory part, which EnumerateFiles would reject, so
            // the current directory is searched instead.
            string folder = Path.GetDirectoryName(path) is { Length: > 0 } d ? d : ".";
            string name = Path.GetFileName(path);
            // The ordinal comparison also checks the letter case of the file name, which a
            // case-insensitive file system would let pass.
            return Directory.EnumerateFiles(folder, name + ".*").Any(f => Path.GetFullPath(f).Contains(path, StringComparison.Ordinal));
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes one of three ways: a list goes to BindList, a column with a parser is set at once, and
    /// a column without one is a reference and is queued. The resource prefix and the uniqueness
    /// check follow for non-blank cells only.
    /// </summary>
    private void BindCell(BaseRow row, ColumnInfo col, string cell, Type type, string filename, int rowNumber,
        Dictionary<ColumnInfo, Dictionary<string, int>>? uniqueCounts)
    {
        var fi = col.FieldInfo;
        if (string.IsNullOrWhiteSpace(cell))
        {
            if (!col.IsNullable)
                m_logger?.LogError($"Missing {TypeDisplayName(fi.FieldType)} (Type: '{type.Name}' Column: '{fi.Name}' Row: {rowNumber} File:'{filename}')");
            return;
        }

        if (col.IsArray || col.ContainerElementType != null)
            BindList(row, col, cell, type, filename, rowNumber);
        else if (col.Parser != null)
        {
            // Covers both the parser and SetValue. On failure the field keeps the value it had,
            // and the remaining cells of the row are still bound.
            try
            {
                fi.SetValue(row, col.Parser(cell));
                if (col.CheckGrouping)
                    WarnGrouping(cell, col, type, filename, rowNumber);
            }
            catch (Exception)
            {
                // A cell that does not parse is the data's fault, not the code's: its place is the message, no stack.
                m_logger?.LogError($"Failed to parse '{cell}' as {TypeDisplayName(fi.FieldType)} (Type: '{type.Name}' Column: '{fi.Name}' Row: {rowNumber} File:'{filename}')");
            }
        }
        else
        {
            // The target row may not exist yet, so the field is set later by ConnectSingle. The
            // row number and file travel along for its messages.
            m_references.Add(new Ref(col.RefType!, row, cell, null, fi, filename, rowNumber, col.Optional));
        }

        if (col.Resource != null)
        {
            // With the root "Resources/Icons" and the cell "Sword" the joined path is
            // "Resources/Icons/Sword", stored as "Icons/Sword".
            string root = col.Resource.Root;
            switch (fi.GetValue(row))
            {
                case string s:
                    fi.SetValue(row, StripPath(root + "/" + s));
                    break;
                case string[] paths:
                    for (int p = 0; p < paths.Length; p++)
                        paths[p] = StripPath(root + "/" + paths[p]);
                    break;
            }
        }

        // The counts were taken from these same lines, so the cell's text is present. A text on
        // three data lines gives 2 reports for each of them, 6 in all.
        if (uniqueCounts != null && uniqueCounts.TryGetValue(col, out var counts))
        {
            // Every other line holding the same text, the header included, is one report.
            int others = counts[cell] - 1;
            for (int n = 0; n < others; n++)
                m_logger?.LogError($"Value '{cell}' must be unique in {TypeDisplayName(fi.FieldType)} (Type: '{type.Name}' Column: '{fi.Name}' Row: {rowNumber} File:'{filename}')");
        }
    }

    /// <summary>
    /// A line break inside a quoted cell separates elements just like a semicolon: "A;B" followed
    /// by a new line and "C" is three elements.
    /// </summary>
    private static readonly char[] s_listSeparators = [';', '\n'];

    private void BindList(BaseRow row, ColumnInfo col, string cell, Type type, string filename, int rowNumber)
    {
        var fi = col.FieldInfo;
        var parts = cell.Split(s_listSeparators);
        // A list of references is queued as one Ref with Ids set and Id null, which is how
        // ConnectReferences picks ConnectArray.
        if (col.Parser == null)
        {
            m_references.Add(new Ref(col.RefType!, row, null, ReferenceParts(parts, col, type, filename, rowNumber), fi, filename, rowNumber, col.Optional));
            return;
        }

        var elementType = col.IsArray ? fi.FieldType.GetElementType()! : col.ContainerElementType!;
        // An array keeps positions, so a failed element leaves the default at its index, while a
        // collection just lacks it. With an int parser, "1;x;3" becomes 1, 0, 3 in an array and 1,
        // 3 in a list.
        Array? array = col.IsArray ? Array.CreateInstance(elementType, parts.Length) : null;
        object? collection = col.IsArray ? null : Activator.CreateInstance(fi.FieldType);
        for (int p = 0; p < parts.Length; p++)
        {
            try
            {
                var value = col.Parser(parts[p]);
                if (array != null)
                    array.SetValue(value, p);
                else
                    col.AddMethod!.Invoke(collection, [value]);
                if (col.CheckGrouping)
                    WarnGrouping(parts[p], col, type, filename, rowNumber);
            }
            catch (Exception)
            {
                m_logger?.LogError($"Failed to parse '{parts[p]}' as {TypeDisplayName(elementType)} (Type: '{type.Name}' Column: '{fi.Name}' Row: {rowNumber} Element: {p}) File:'{filename}'");
            }
        }
        fi.SetValue(row, (object?)array ?? collection);
    }

    // An empty part ("A;;B", a trailing ';') would match every row whose ID cell is empty: in the
    // effects table that is every effect without an IDText. It is dropped and reported instead.
    private string[] ReferenceParts(string[] parts, ColumnInfo col, Type type, string filename, int rowNumber)
    {
        // A cell holding only ";" is not blank and gets this far. Both its parts are dropped, and
        // ConnectArray then stores an empty array.
        if (!parts.Any(string.IsNullOrWhiteSpace))
            return parts;
        m_logger?.LogWarning($"Empty element in the list of {TypeDisplayName(col.RefType!)} is ignored (Type: '{type.Name}' Column: '{col.FieldInfo.Name}' Row: {rowNumber} File:'{filename}')");
        return parts.Where(p => !string.IsNullOrWhiteSpace(p)).ToArray();
    }

    private void WarnGrouping(string cell, ColumnInfo col, Type type, string filename, int rowNumber)
    {
        // Only a warning, given after the parser has accepted the text; the parsed value stays.
        if (HasSuspiciousGrouping(cell))
            m_logger?.LogWarning($"',' in '{cell}' is read as digit grouping, not a decimal point (Type: '{type.Name}' Column: '{col.FieldInfo.Name}' Row: {rowNumber} File:'{filename}')");
    }

    private void CheckOrder(BaseRow row, ColumnInfo[] columns, Type type, string filename, int rowNumber)
    {
        foreach (var col in columns)
        {
            // The field is required only when the other one is set, so a row that leaves both
            // empty passes.
            if (col.NeededByField != null && col.FieldInfo.GetValue(row) == null && col.NeededByField.GetValue(row) is { } user)
                m_logger?.LogError($"Missing {col.FieldInfo.Name}, which {col.NeededBy} {user} needs (Type: '{type.Name}' Column: '{col.FieldInfo.Name}' Row: {rowNumber} File:'{filename}')");
            if (col.LessField == null && col.GreaterField == null)
                continue;
            var value = col.FieldInfo.GetValue(row);
            if (value == null)
                continue;
            if (col.LessField != null && !Compare(value, col.LessField.GetValue(row), wantLess: true))
                m_logger?.LogError($"Field {col.FieldInfo.Name} must be less than {col.Less} (Type: '{type.Name}' Column: '{col.FieldInfo.Name}' Row: {rowNumber} File:'{filename}')");
            if (col.GreaterField != null && !Compare(value, col.GreaterField.GetValue(row), wantLess: false))
                m_logger?.LogError($"Field {col.FieldInfo.Name} must be greater than {col.Greater} (Type: '{type.Name}' Column: '{col.FieldInfo.Name}' Row: {rowNumber} File:'{filename}')");
        }
    }

    // An unset other field leaves nothing to compare against.
    private static bool Compare(object value, object? other, bool wantLess)
    {
        if (other == null)
            return true;
        // The default comparer relies on IComparable, and the built-in number types throw when
        // compared with another type. Both fields therefore need the same underlying type; a
        // nullable one is boxed as its plain value.
        int c = Comparer<object>.Default.Compare(value, other);
        // Both bounds are strict: equal values give c = 0 and fail either way.
        return wantLess ? c < 0 : c > 0;
    }

    /// <summary>
    /// Counts each raw text per unique column, header line included, or returns null when there is
    /// no such column. Comparing text rather than values means "1" and "01" count as different.
    /// </summary>
    private static Dictionary<ColumnInfo, Dictionary<string, int>>? CountUniqueCells(ColumnInfo[] columns, List<string[]> values)
    {
        Dictionary<ColumnInfo, Dictionary<string, int>>? result = null;
        foreach (var col in columns)
        {
            if (!col.Unique || col.Index < 0)
                continue;
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var line in values)
            {
                if (col.Index < line.Length)
                    counts[line[col.Index]] = counts.GetValueOrDefault(line[col.Index]) + 1;
            }
            (result ??= new())[col] = counts;
        }
        return result;
    }

    private void Register(Type arrayType, string id, BaseRow row)
    {
        // Registers under the array's type and its bases, not under the type created. An
        // EquipmentItemRow in a BaseItemRow table is listed under BaseItemRow; GetRowsForType
        // climbs to that map when the narrower type has none, and IsOfKind then checks the kind.
        for (var t = arrayType; t != null && t != typeof(BaseRow); t = t.BaseType)
        {
            // Indexed without a fallback, so a map for every type on this chain must exist before
            // the first row is registered.
            var map = m_idMap[t];
            if (!map.TryGetValue(id, out var list))
                map[id] = list = new List<BaseRow>(1);
            list.Add(row);
        }
    }

    private static BaseRow CreateRow(Type type, string filename, int rowNumber)
    {
        try
        {
            // The parameterless constructor may be non-public. Reflection wraps what it throws, so
            // the inner exception is the one reported below.
            return (BaseRow)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e)
        {
            throw new DataLoadException($"Creating a {type.Name} failed on row {rowNumber} of {filename}: {e.InnerException?.Message}", e.InnerException);
        }
    }

    private static void RunHook(Action hook, string name, Type type, string filename, int rowNumber)
    {
        // A DataLoadException from a hook passes unchanged; anything else is wrapped so that the
        // message names the row and file.
        try
        {
            hook();
        }
        catch (Exception e) when (e is not DataLoadException)
        {
            throw new DataLoadException($"{type.Name}.{name} failed on row {rowNumber} of {filename}: {e.Message}", e);
        }
    }

    private static void RunStaticHook(Slot slot)
    {
        for (var t = slot.RowType; t != null && t != typeof(BaseRow); t = t.BaseType)
        {
            // DeclaredOnly looks at one class at a time, so the hook nearest to the row type wins.
            // The return below ends the search, and a base class's hook does not run as well.
            var hook = t.GetMethod("OnAfterLoad", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (hook == null)
                continue;
            var data = slot.Field.GetValue(null);
            var parameters = hook.GetParameters();
            string files = string.Join(", ", slot.Sources.Select(s => s.File));
            // The hook receives the whole slot content: the array for a table, the row itself for
            // a single-row slot. Its parameter must accept the field's type.
            if (parameters.Length != 1 || !parameters[0].ParameterType.IsAssignableFrom(slot.Field.FieldType))
                throw new DataLoadException($"{t.Name}.OnAfterLoad cannot take the content of {slot.Field.Name} ({files})");
            try
            {
                hook.Invoke(null, [data]);
            }
            catch (TargetInvocationException e)
            {
                var inner = e.InnerException ?? e;
                throw new DataLoadException($"{t.Name}.OnAfterLoad failed for {slot.Field.Name} ({files}): {inner.Message}", inner);
            }
            return;
        }
    }

    private static List<Slot> GetSlots(Type holder)
    {
        var slots = new List<Slot>();
        foreach (var field in holder.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            // Constants and readonly fields cannot be filled by a load, so they are not slots.
            if (field.IsInitOnly || field.IsLiteral)
                continue;
            var ft = field.FieldType;
            bool isTable = ft.IsArray && IsRowType(ft.GetElementType()!);
            if (!isTable && !IsRowType(ft))
                continue;
            var rowType = isTable ? ft.GetElementType()! : ft;
            // A source without its own type creates rows of the slot's row type. With no source
            // attribute at all, the field name is the file name: Kits is read from "Kits.csv".
            var sources = field.GetCustomAttributes<SourceAttribute>().Select(s => (s.File, s.Type ?? rowType)).ToList();
            if (sources.Count == 0)
                sources.Add((field.Name, rowType));
            slots.Add(new Slot
            {
                Field = field,
                RowType = rowType,
                IsTable = isTable,
                Transposed = field.IsDefined(typeof(TransposedAttribute)),
                Sources = sources,
            });
        }
        return slots;
    }

    private static Array Concat(Type elementType, Array a, Array b)
    {
        // The result needs the exact element type, or the field would refuse the array.
        var result = Array.CreateInstance(elementType, a.Length + b.Length);
        Array.Copy(a, result, a.Length);
        Array.Copy(b, 0, result, a.Length, b.Length);
        return result;
    }

    private static List<string[]> Transpose(List<string[]> values)
    {
        // The first row sets the width, so every other row needs at least as many cells. The rows
        // ["Speed", "5"] and ["Size", "2"] become the header ["Speed", "Size"] and the line ["5",
        // "2"].
        int columns = values[0].Length;
        var result = new List<string[]>(columns);
        for (int c = 0; c < columns; c++)
        {
            var line = new string[values.Count];
            for (int r = 0; r < values.Count; r++)
                line[r] = values[r][c];
            result.Add(line);
        }
        return result;
    }
}
