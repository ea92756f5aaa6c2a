/*
 * Builds the objects that give a level its spawn points, rooms, triggers and kill heights;
 * TutorialMap.Build, for one, calls it with a shared "Markup" parent. Each builder starts from
 * Marker, directly or through Volume, which adds a trigger box, then attaches a behaviour and
 * fills in its fields. Positions are local to the parent, so moving the parent moves the whole
 * layout. Nothing is kept here between calls, and ids and indices are stored as given, without a
 * check for duplicates.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;

namespace Quorel.Game;

/// <summary>Small builders for the markers a level is laid out with.</summary>
public static class LevelMarkup
{
    /// <summary>
    /// Yaw is in degrees about the vertical axis and is converted to radians for the quaternion.
    /// </summary>
    public static GameObject Marker(Transform? parent, string name, Vector3 at, float yaw = 0f)
    {
        var marker = new GameObject(name, parent);
        marker.Transform.LocalPosition = at;
        marker.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        return marker;
    }

    /// <summary>A trigger box standing on the floor at <paramref name="at"/>.</summary>
    public static GameObject Volume(Transform? parent, string name, Vector3 at, Vector3 size)
    {
        var volume = Marker(parent, name, at);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        // The box is centred on its object, so it is raised by half its height: a size.Y of 4
        // covers local y 0 to 4, not -2 to 2.
        box.Center = new Vector3(0, size.Y / 2f, 0);
        return volume;
    }

    public static PlayerSpawnPoint PlayerSpawn(Transform? parent, Vector3 at, int checkpoint = 0, float yaw = 0f)
    {
        var spawn = Marker(parent, "PlayerSpawnPoint", at, yaw).AddComponent<PlayerSpawnPoint>();
        spawn.CheckpointIndex = checkpoint;
        spawn.Radius = 0.5f;
        return spawn;
    }

    /// <summary>
    /// The id tells spawn points apart while enemyID may repeat: TutorialMap numbers its five
    /// skeletons 1 to 5, all with enemyID 32, and the warden 6. The default yaw of 180 turns
    /// enemies opposite to player spawns left at 0.
    /// </summary>
    public static EnemySpawnPoint EnemySpawn(Transform? parent, int id, int enemyID, Vector3 at, float yaw = 180f)
    {
        var spawn = Marker(parent, "EnemySpawnPoint", at, yaw).AddComponent<EnemySpawnPoint>();
        spawn.ID = id;
        spawn.EnemyID = enemyID;
        spawn.Radius = 0.5f;
        return spawn;
    }

    public static ObjectSpawnPoint ObjectSpawn(Transform? parent, int objectID, Vector3 at, float yaw = 0f)
    {
        var spawn = Marker(parent, "ObjectSpawnPoint", at, yaw).AddComponent<ObjectSpawnPoint>();
        spawn.ObjectID = objectID;
        return spawn;
    }

    /// <summary>A room's volume, reported under its name.</summary>
    public static RoomArea Room(Transform? parent, string name, Vector2 min, Vector2 max, float height = 4f)
    {
        // The corners lie on the floor plane, so a Vector2's Y is the level's z. Corners (-8.5,
        // -18) and (8.5, 27) give centre (0, 4.5) and size 17 by 45; min must be the lower corner
        // on both axes or the size turns negative.
        var centre = (min + max) / 2f;
        var size = max - min;
        var volume = Volume(parent, "Room " + name, new Vector3(centre.X, 0, centre.Y), new Vector3(size.X, height, size.Y));
        var area = volume.AddComponent<RoomArea>();
        volume.AddComponent<RoomAnalytics>().RoomName = name;
        return area;
    }

    public static Teleporter Teleporter(Transform? parent, string name, Vector3 at, Transform target)
    {
        var pad = Volume(parent, name, at, new Vector3(1.6f, 2f, 1.6f));
        var teleporter = pad.AddComponent<Teleporter>();
        teleporter.Target = target;
        teleporter.Radius = 1.2f;
        return teleporter;
    }

    public static KillZone KillZone(Transform? parent, string name, Vector3 centre, Vector3 size)
    {
        // Built on Marker rather than Volume because the position is the box's middle: at y -10
        // with a height of 4 it covers -12 to -8.
        var zone = Marker(parent, name, centre);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return zone.AddComponent<KillZone>();
    }

    public static MusicTrigger Music(Transform? parent, string clip, Vector3 at, Vector3 size, bool onStart = false, bool loop = true)
    {
        var volume = Volume(parent, "Music " + clip, at, size);
        var music = volume.AddComponent<MusicTrigger>();
        music.Clip = clip;
        music.PlayOnStart = onStart;
        music.Loop = loop;
        return music;
    }

    public static Checkpoint Checkpoint(Transform? parent, int id, int index, Vector3 at, Vector3 size)
    {
        var volume = Volume(parent, "Checkpoint " + index, at, size);
        var checkpoint = volume.AddComponent<Checkpoint>();
        checkpoint.ID = id;
        checkpoint.Index = index;
        // The listener shares the trigger's object and gets its checkpoint here, by reference.
        volume.AddComponent<PlayerCheckpointListener>().Checkpoint = checkpoint;
        return checkpoint;
    }

    public static ExitPortal ExitPortal(Transform? parent, Vector3 at, Vector3 size) =>
        Volume(parent, "ExitPortalVolume", at, size).AddComponent<ExitPortal>();

    /// <summary>
    /// Only the height is chosen; x and z stay 0 and no collider is added.
    /// </summary>
    public static void KillPlane(Transform? parent, float height) => Marker(parent, "KillPlane", new Vector3(0, height, 0)).AddComponent<KillPlane>();
}
