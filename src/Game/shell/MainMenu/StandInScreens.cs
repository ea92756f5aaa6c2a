using Quorel.Engine;

namespace Quorel.UI;

/// <summary>
/// Screens the main menu opens that are built with later parts of the client (store, season pass, friends,
/// talents, inventory, player card, world map, private rooms, customization, matchmaking). Until they exist, the
/// button opens a box naming the screen and says so in the log.
/// </summary>
public static class StandInScreens
{
    private static readonly List<string> s_opened = new();

    public static IReadOnlyList<string> Opened => s_opened;

    public static void Clear() => s_opened.Clear();

    public static void Open(string screen)
    {
        s_opened.Add(screen);
        Log.Info($"Stand-in: the {screen} screen is not built yet; showing its placeholder.");
        if (DialogManager.Instance == null || World.Current?.Resources.Contains(GenericDialog.TemplateName) != true) return;
        var dialog = GenericDialog.Spawn();
        dialog.SetTopic(screen);
        dialog.SetText("MI_COMING_SOON");
        dialog.SecondaryButton("MB_CLOSE", null, true);
        dialog.Show();
    }
}
