namespace Quorel.Core;

/// <summary>Stored string settings of the device (the engine's settings store in the game).</summary>
public interface IStringSettings
{
    /// <summary>The stored value, or null when the key was never set.</summary>
    string? GetString(string key);

    void SetString(string key, string value);
}
