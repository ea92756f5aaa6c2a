/*
 * Delivers a room list to a DungeonGenerator and, after enough frames for the queued loads, checks
 * which rooms exist, where they stand and in what order their scenes were loaded. The remaining
 * tests use a bare DungeonRoom, whose Data string holds one character per grid cell, and need no
 * generator.
 */
using System.Numerics;
using Quorel.Engine;

using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance.Levels;

/// <summary>A generated dungeon put together from the server's room list, and the room grid marker.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DungeonGeneratorTests : InstanceFixture
{
    [Fact]
    public void KnownRoomsLoadInOrderEachAtItsPlaceAnUnknownSceneIsRefusedAndOtherLoadsStayPut()
    {
        InstanceScenes.Register(Host.World);
        Host.World.Scenes.Register("Elsewhere", _ => new GameObject("ElsewhereRoot"));
        var generator = Add<DungeonGenerator>();
        Host.RunFrame();
        ExpectLog(LogType.Warning, "The server named 'Town' as a dungeon room");

        var generated = new Proto.DungeonGenerated();
        generated.Rooms.Add(new Proto.DungeonRoom { Scene = "Room_Crossing", X = 20, Z = 40 });
        generated.Rooms.Add(new Proto.DungeonRoom { Scene = "Town", X = 0, Z = 0 });
        generated.Rooms.Add(new Proto.DungeonRoom { Scene = "Room_Shrine", X = -30, Z = 10 });
        generated.Rooms.Add(new Proto.DungeonRoom { Scene = "Room_Crossing", X = 20, Z = 50 });
        Network.Deliver(generated);
        // A scene loaded for another reason while the rooms come in.
        Host.World.Scenes.LoadAsync("Elsewhere", SceneLoadMode.Additive);
        Host.RunFrames(30);

        // The set ignores order but keeps both crossings, because their positions differ (Z 40 and
        // Z 50).
        var rooms = Host.World.FindComponents<DungeonRoom>().Select(r => (r.GameObject.Name, r.Transform.Position)).ToHashSet();
        // The skip count includes a loaded "Town" while the filter drops it, so a wrongly loaded
        // "Town" would leave three names instead of four and fail the comparison.
        Assert.Equal([("Room_Crossing", new Vector3(20, 0, 40)), ("Room_Shrine", new Vector3(-30, 0, 10)), ("Room_Crossing", new Vector3(20, 0, 50))], rooms);
        // Loaded one after another, in the list's order; the other scene came in while the shrine was awaited.
        Assert.Equal(["Room_Crossing", "Elsewhere", "Room_Shrine", "Room_Crossing"], Host.World.LoadedScenes.Select(s => s.Name).Where(n => n != "Town").Skip(Host.World.LoadedScenes.Count - 4));
        Assert.DoesNotContain(Host.World.LoadedScenes, s => s.Name == "Town");
        var elsewhere = Host.World.LoadedScenes.Single(s => s.Name == "Elsewhere").GetRootObjects().Single();
        Assert.Equal(Vector3.Zero, elsewhere.Transform.Position);
        Assert.True(generator.IsAlive());
    }

    /// <summary>
    /// A cell at 3 wraps to 0, and a character that is no digit counts as 0, so "x" becomes 1.
    /// </summary>
    [Theory]
    [InlineData("3", "0")]
    [InlineData("1", "2")]
    [InlineData("x", "1")]
    public void TogglingACellCountsUpAndWrapsAtTheMaximum(string before, string after)
    {
        var room = new GameObject("Room").AddComponent<DungeonRoom>();
        // The varied character has index 5, just after the first row of five, which is cell (0,
        // 1).
        room.Data = "00000" + before + "0000000000000000000";
        room.ToggleCell(0, 1);
        Assert.Equal(after, room.GetCell(0, 1));
        // Column 5 is outside the row; plain row arithmetic would give index 5 and wrongly reach
        // cell (0, 1).
        Assert.Equal(-1, room.GetIndex(5, 0));
        Assert.Null(room.GetCell(5, 0));
    }

    [Fact]
    public void TheGridExportsOneValuePerDigit()
    {
        var room = new GameObject("Room").AddComponent<DungeonRoom>();
        room.Width = 2;
        room.Depth = 2;
        room.Data = "0120";
        Assert.Equal([0, 1, 2, 0], room.ToProto().Data);
    }
}
