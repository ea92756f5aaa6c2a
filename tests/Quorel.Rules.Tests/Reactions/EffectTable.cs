namespace Quorel.Rules.Tests.Reactions;

/// <summary>
/// Adds rows made in code to the shared effects table that server messages name effects by. Tests
/// run in parallel, so additions are serialised and nothing is ever taken out.
/// </summary>
internal static class EffectTable
{
    private static readonly Lock s_lock = new();

    public static EffectRow Register(EffectRow row)
    {
        lock (s_lock)
            GameData.Effects = [.. GameData.Effects, row];
        return row;
    }
}
