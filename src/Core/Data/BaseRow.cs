namespace Quorel.Core;

/// <summary>
/// Base of every game-data row type. A row type is a plain class whose public fields are the columns
/// of its CSV files (matched by field name, or <see cref="ColumnAttribute"/>); its own fields come
/// first, then those of each base class. An indexed row type declares its ID column as the field
/// <c>IDText</c> (or marks a field with <see cref="IndexAttribute"/>). A field whose type is a row
/// type, or an array of one, is a reference: its cell holds the ID text of the other row.
/// </summary>
/// <remarks>
/// Load hooks, all optional:
/// <list type="bullet">
/// <item><see cref="OnBeforeLoad"/> runs on each new row before its cells are bound.</item>
/// <item><see cref="OnAfterLoad"/> runs on each row once its cells are bound (references are not
/// resolved yet).</item>
/// <item>A non-public static <c>OnAfterLoad(TRow[] data)</c> (or <c>OnAfterLoad(TRow data)</c> for a
/// single-row slot) declared on the slot's row type or a base class runs once per slot with its whole
/// content, after every reference of the holder is resolved, in slot order.</item>
/// </list>
/// A hook that throws aborts the load.
/// </remarks>
public abstract class BaseRow
{
    protected virtual void OnBeforeLoad()
    {
    }

    protected virtual void OnAfterLoad()
    {
    }

    internal void RunBeforeLoad() => OnBeforeLoad();

    internal void RunAfterLoad() => OnAfterLoad();
}
