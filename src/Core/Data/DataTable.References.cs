using System.Reflection;

namespace Quorel.Core;

public sealed partial class DataTable
{
    /// <summary>A reference cell waiting for every table to be read.</summary>
    private sealed record Ref(
        Type Type,
        BaseRow Obj,
        string? Id,
        string[]? Ids,
        FieldInfo FieldInfo,
        string Filename,
        int RowNumber,
        bool Optional);

    /// <summary>Resolves the pending references, then forgets all per-load state.</summary>
    public void ConnectReferences()
    {
        foreach (var r in m_references)
        {
            var rows = GetRowsForType(r.Type);
            if (rows == null)
            {
                m_logger?.LogError($"Can not find rows of type '{TypeDisplayName(r.Type)}' referenced by column {r.FieldInfo.Name} in {r.Filename}");
                continue;
            }

            if (r.Id != null)
                ConnectSingle(r, rows);
            else
                ConnectArray(r, rows);
        }
        ClearReferences();
    }

    private void ConnectSingle(Ref r, Dictionary<string, List<BaseRow>> rows)
    {
        if (!rows.TryGetValue(r.Id!, out var found))
        {
            if (!r.Optional)
                m_logger?.LogError($"Can not find {TypeDisplayName(r.Type)} with ID '{r.Id}' referenced by column {r.FieldInfo.Name} on row {r.RowNumber} in {r.Filename}");
            return;
        }
        if (found.Count != 1)
        {
            m_logger?.LogError($"{found.Count} rows of type {TypeDisplayName(r.Type)} found with ID '{r.Id}' referenced by column {r.FieldInfo.Name} on row {r.RowNumber} in {r.Filename}");
            return;
        }
        var row = found[0];
        if (IsOfKind(r, r.Id!, row))
            r.FieldInfo.SetValue(r.Obj, row);
    }

    private void ConnectArray(Ref r, Dictionary<string, List<BaseRow>> rows)
    {
        var matches = new List<BaseRow>();
        foreach (var id in r.Ids!)
        {
            if (rows.TryGetValue(id, out var found))
            {
                foreach (var row in found)
                {
                    if (IsOfKind(r, id, row))
                        matches.Add(row);
                }
            }
            else if (!r.Optional)
            {
                m_logger?.LogError($"Can not find {TypeDisplayName(r.Type)} with ID {id} referenced by column {r.FieldInfo.Name} on row {r.RowNumber} in {r.Filename}");
            }
        }

        var array = Array.CreateInstance(r.Type, matches.Count);
        for (int i = 0; i < matches.Count; i++)
            array.SetValue(matches[i], i);
        r.FieldInfo.SetValue(r.Obj, array);
    }

    // A row found through a base type's map may be of another kind (a currency where equipment is
    // expected). The field cannot hold it: like any other bad reference it is logged and left out,
    // so one typo does not stop the load.
    private bool IsOfKind(Ref r, string id, BaseRow row)
    {
        if (r.Type.IsInstanceOfType(row))
            return true;
        m_logger?.LogError($"ID '{id}' names a {row.GetType().Name}, expected {r.Type.Name} (Column: '{r.FieldInfo.Name}' Row: {r.RowNumber} File:'{r.Filename}')");
        return false;
    }

    public void ClearReferences()
    {
        m_idMap.Clear();
        m_references.Clear();
    }

    /// <summary>
    /// The ID map of <paramref name="type"/>, else of its nearest base below <see cref="BaseRow"/>
    /// that has one; null when none has.
    /// </summary>
    public Dictionary<string, List<BaseRow>>? GetRowsForType(Type type)
    {
        for (var t = type; t != null && t != typeof(BaseRow); t = t.BaseType)
        {
            if (m_idMap.TryGetValue(t, out var rows))
                return rows;
        }
        return null;
    }
}
