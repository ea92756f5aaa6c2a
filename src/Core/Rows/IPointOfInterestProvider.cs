namespace Quorel.Core;

/// <summary>
/// The one world query the game data needs: where a named point of interest of the current level
/// is. The rules engine's world interface extends this, so the data layer never depends on it.
/// </summary>
public interface IPointOfInterestProvider
{
    /// <summary>False when the level has no point of that name.</summary>
    bool TryFindPointOfInterest(string id, out FVec3 pos, out FQuat rot);
}
