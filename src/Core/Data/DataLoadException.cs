namespace Quorel.Core;

/// <summary>A structural fault that aborts a data load (missing column, missing parser, failing hook, malformed file).</summary>
public sealed class DataLoadException : Exception
{
    public DataLoadException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
