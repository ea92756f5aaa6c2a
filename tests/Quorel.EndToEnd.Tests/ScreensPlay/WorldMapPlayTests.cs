/*
 * Opens the world map in a fresh local game, checks one destination's texts and layout, then
 * queues from its play button and cancels back to the menu.
 */
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The world map as a player reads it: each destination named and described, its play button clear of the text.</summary>
public sealed class WorldMapPlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public WorldMapPlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Traveller");

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Fact]
    public void TheDungeonIsNamedAndItsPlayButtonQueues()
    {
        m_player.Press("World Map");
        m_player.WaitToSee("Catacombs");
        m_player.WaitToSee("Play the catacombs with up to four heroes.");
        var tile = m_game.Find<WorldMapView>()!.Transform.Find("Destination_Q_DUNGEON")!;
        var name = ScreenRect(tile.Find("Name")!);
        var text = ScreenRect(tile.Find("Description")!);
        var play = ScreenRect(tile.Find("Go")!);
        // Screen Y grows upwards here: the name's bottom edge must be at or above the
        // description's top, and the description's bottom at or above the button's top. Touching
        // edges pass, overlapping ones fail.
        Assert.True(name.YMin >= text.YMax && text.YMin >= play.YMax, $"name {name}, text {text}, play {play}");
        m_player.Press("Play");
        m_player.WaitToSee("players in the queue", exact: false);
        m_player.Press("Cancel");
        m_game.MainMenu();
    }

    /// <summary>
    /// Transforms two opposite corners to the screen and sorts them by component, so the result
    /// keeps its minimum below its maximum even if the matrix flips an axis.
    /// </summary>
    private static Rect ScreenRect(Transform t)
    {
        var rect = (RectTransform)t;
        Assert.True(UISystem.TryGetLocalToScreen(rect, out var toScreen));
        var a = System.Numerics.Vector2.Transform(rect.Rect.Min, toScreen);
        var b = System.Numerics.Vector2.Transform(rect.Rect.Max, toScreen);
        return Rect.FromMinMax(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }
}
