using Quorel.Engine;

namespace Quorel.UI;

/// <summary>
/// The screens the menus open that are not built yet (store, season pass, friends, talents, inventory, player
/// card, world map, private rooms, customization, leaderboards, inbox, spectating, matchmaking). Each button opens
/// a box naming the screen and saying it is coming, and the log says so too; the box closes with its button, the
/// Escape key or a tap beside it.
/// </summary>
public static class StandInScreens
{
    private static readonly List<string> s_opened = new();

    public static IReadOnlyList<string> Opened => s_opened;

    public static void Clear() => s_opened.Clear();

    public static void Open(string screen)
    {
        s_opened.Add(screen);
        Log.Info($"Placeholder: the {screen} screen is not built yet.");
        if (DialogManager.Instance == null || World.Current?.Resources.Contains(GenericDialog.TemplateName) != true) return;
        var dialog = GenericDialog.Spawn();
        dialog.SetTopic(screen);
        dialog.SetText("MI_COMING_SOON");
        dialog.SecondaryButton("MB_CLOSE", null, true);
        dialog.Show();
    }
}
