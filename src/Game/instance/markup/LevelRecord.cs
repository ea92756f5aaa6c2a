using Proto;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The level-editing step that gathers a built level's markers into its level record: each kind of marker in
/// the order of the level's hierarchy (depth first), inactive ones included.
/// </summary>
public static class LevelRecord
{
    public static VorlaMap Gather(GameObject root)
    {
        var map = new VorlaMap();
        foreach (var marker in root.GetComponentsInChildren<PlayerSpawnPoint>(true)) map.PlayerSpawnPoints.Add(marker.ToProto());
        foreach (var marker in root.GetComponentsInChildren<BotSpawnPoint>(true)) map.BotSpawnPoints.Add(marker.ToProto());
        foreach (var marker in root.GetComponentsInChildren<EnemySpawnPoint>(true)) map.EnemySpawnPoints.Add(marker.ToProto());
        foreach (var marker in root.GetComponentsInChildren<ObjectSpawnPoint>(true)) map.ObjectSpawnPoints.Add(marker.ToProto());
        foreach (var marker in root.GetComponentsInChildren<KillZone>(true)) map.KillZones.Add(marker.ToProto());
        foreach (var marker in root.GetComponentsInChildren<KillPlane>(true)) map.KillPlanes.Add(marker.ToProto());
        foreach (var marker in root.GetComponentsInChildren<Teleporter>(true)) map.Teleporters.Add(marker.ToProto());
        foreach (var marker in root.GetComponentsInChildren<PointOfInterest>(true)) map.PointsOfInterest.Add(marker.ToProto());
        foreach (var marker in root.GetComponentsInChildren<Checkpoint>(true)) map.Checkpoints.Add(marker.ToProto());
        if (root.GetComponentInChildren<DungeonRoom>(true) is { } room) map.Room = room.ToProto();
        return map;
    }
}
