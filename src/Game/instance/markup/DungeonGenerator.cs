using System.Collections;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// Puts a generated dungeon together: the rooms the server lists load one after another next to the current scene,
/// each moved to its place. Only known room scenes are loaded, and only the scenes this component asked for are
/// moved, so a scene loaded for another reason stays where it was built.
/// </summary>
public sealed class DungeonGenerator : Behaviour
{
    [NotCloned]
    private Vector3 m_nextRoomPosition;

    // The room load in progress: its scene is placed when it arrives.
    [NotCloned]
    private SceneLoad? m_pending;

    public Vector3 NextRoomPosition => m_nextRoomPosition;

    /// <summary>The room scenes the game data knows, the only ones the server may have loaded.</summary>
    public static bool IsKnownRoom(string? scene) =>
        !string.IsNullOrEmpty(scene) && Array.Exists(GameData.MapRooms, r => r.Scene == scene);

    protected override void OnEnabled()
    {
        MetaServices.Network.Listen<Proto.DungeonGenerated>(this, OnDungeonGenerated);
        GameObject.World.Scenes.OnSceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisabled()
    {
        MetaServices.Network.RemoveListeners(this);
        GameObject.World.Scenes.OnSceneLoaded -= OnSceneLoaded;
    }

    /// <summary>Asks the server to generate a dungeon (a debug request).</summary>
    public void GenerateDungeon() => MetaServices.Send<Proto.DebugGenerateDungeon>(null);

    private void OnDungeonGenerated(Proto.DungeonGenerated message)
    {
        var rooms = new List<Proto.DungeonRoom>();
        foreach (var room in message.Rooms)
        {
            if (IsKnownRoom(room.Scene)) rooms.Add(room);
            else Log.Warning($"The server named '{room.Scene}' as a dungeon room; it is not a known room and is not loaded");
        }
        if (rooms.Count > 0) StartRoutine(LoadDungeonScene(rooms));
    }

    private IEnumerator LoadDungeonScene(List<Proto.DungeonRoom> rooms)
    {
        var room = rooms[0];
        m_nextRoomPosition = new Vector3(room.X, 0, room.Z);
        m_pending = GameObject.World.Scenes.LoadAsync(room.Scene, SceneLoadMode.Additive);
        while (m_pending is { IsDone: false, Error: null }) yield return Wait.Frame;
        m_pending = null;
        rooms.Remove(room);
        if (rooms.Count > 0) StartRoutine(LoadDungeonScene(rooms));
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (m_pending is not { } load || load.Scene != scene) return;
        var roots = scene.GetRootObjects();
        if (roots.Count > 0) roots[0].Transform.Position = m_nextRoomPosition;
    }
}
