namespace Quorel.Core;

// Attributes that steer the data-table binder. Slot attributes sit on the static fields of a holder
// (GameData); field attributes sit on the public fields of row types.

/// <summary>
/// A source file of a holder slot: rows come from <c>File + ".csv"</c>, built as <see cref="Type"/>
/// (the slot's row type when null). Repeatable; sources are read in attribute order.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = false)]
public sealed class SourceAttribute : Attribute
{
    public SourceAttribute(string file, Type? type = null)
    {
        File = file;
        Type = type;
    }

    public string File { get; }
    public Type? Type { get; }
}

/// <summary>The slot's files are stored one column per line: cell 0 is the field name.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class TransposedAttribute : Attribute
{
}

/// <summary>Header name of the field's column when it differs from the field name.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class ColumnAttribute : Attribute
{
    public ColumnAttribute(string? key) => Key = key;

    public string? Key { get; }
}

/// <summary>
/// The field is an ID column: rows are registered under its cell text so other rows can refer to
/// them. A field named <c>IDText</c> is one without this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class IndexAttribute : Attribute
{
}

/// <summary>A plain value whose column may be absent; the constructor default then stays.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class OptionalColumn : Attribute
{
}

/// <summary>On a reference field: an ID that names no row is not reported.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class OptionalAttribute : Attribute
{
}

/// <summary>
/// A string or string-array field holding resource paths: each value is stored as
/// <c>Root + "/" + value</c> with every "Resources/" removed.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class Resource : Attribute
{
    public Resource(string root) => Root = root;

    public string Root { get; }
}

/// <summary>When set, the field's value must be strictly less than the named field's in the same row.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class LessAttribute : Attribute
{
    public LessAttribute(string field) => Field = field;

    public string Field { get; }
}

/// <summary>When set, the field's value must be strictly greater than the named field's in the same row.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class GreaterAttribute : Attribute
{
    public GreaterAttribute(string field) => Field = field;

    public string Field { get; }
}

/// <summary>The field must have a value whenever the named field of the same row has one.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class NeededByAttribute : Attribute
{
    public NeededByAttribute(string field) => Field = field;

    public string Field { get; }
}

/// <summary>A non-empty cell must not appear in the same column of another line of the file.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class UniqueAttribute : Attribute
{
}
