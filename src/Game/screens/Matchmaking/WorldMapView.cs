using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>The destinations a player can queue for: one per enabled matchmaking entry open to a single player.</summary>
public sealed class WorldMapView : View
{
    public const int TutorialStep = 12;

    /// <summary>The lobby's world map, built under its view manager the first time it is asked for.</summary>
    public static WorldMapView Open()
    {
        var manager = ViewManager.Instance ?? throw new InvalidOperationException("Scene is missing a ViewManager");
        var view = manager.GetComponentInChildren<WorldMapView>(true) ?? Build(manager.Transform);
        view.Show();
        return view;
    }

    public void Enqueue(int queue)
    {
        Close();
        var tutorial = TutorialSystem.Instance;
        if (tutorial?.GetCurrentTutorialIndex() == TutorialStep)
        {
            MetaServices.Send(new Proto.SetFTUEStep { Step = TutorialStep + 1 });
            Analytics.Instance?.OnTutorialStepEnded(TutorialStep, "Catacomb");
        }
        if (Matchmaking.Instance is { } matchmaking) matchmaking.FindMatch(queue);
        else Log.Error("No matchmaking to queue with.");
        WaitingScene.Register(GameObject.World);
        GameObject.World.Scenes.LoadAsync(WaitingScene.SceneName);
        TutorialDialog.CloseAll();
    }

    /// <summary>The queues the map offers: private rooms are entered from the party screens, not from here.</summary>
    public static IEnumerable<MatchMakingRow> Destinations() =>
        GameData.MatchMaking.Where(m => m.Enabled && m.Queue != null && m.Queue.Matcher != "PrivateRoom")
            .GroupBy(m => m.Queue!.ID).Select(g => g.OrderBy(m => m.Priority).First());

    private static WorldMapView Build(Transform parent)
    {
        var root = UIObjects.Create("WorldMapView", parent);
        root.Rect().Fill();
        root.SetActive(false);
        var view = root.AddComponent<WorldMapView>();
        var backdrop = UIObjects.CreateImage("Backdrop", root.Transform, new Quorel.Engine.Color(0.1f, 0.13f, 0.16f, 0.96f));
        backdrop.RectTransform.Fill();
        ScreenBuild.Text("Title", root.Transform, "MB_WORLD_MAP", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(900, 90), 52);
        var back = ScreenBuild.Button("Back", root.Transform, "MB_BACK", new Vector2(0, 1), new Vector2(150, -80), new Vector2(220, 80), UIControls.Surface, 28);
        back.GameObject.AddComponent<ViewCloseButton>();
        var destinations = Destinations().ToList();
        // Two per row, centred: a lone destination sits in the middle.
        int columns = Math.Min(2, Math.Max(1, destinations.Count));
        int i = 0;
        foreach (var destination in destinations)
        {
            int queue = destination.Queue!.ID;
            var tile = ScreenBuild.Panel("Destination_" + destination.Queue.IDText, root.Transform, ScreenBuild.Center, new Vector2(600 * (i % columns - (columns - 1) / 2f), 60 - 340 * (i / columns)), new Vector2(540, 300));
            // Named by the place its matches are played in, as the match's own screen names it.
            if (destination.Rounds?.SelectMany(s => s.Rounds ?? []).FirstOrDefault(r => r.Enabled)?.Map?.Name is { } place)
            {
                ScreenBuild.Text("Name", tile.Transform, place, new Vector2(0.5f, 1), new Vector2(0, -45), new Vector2(500, 50), 34);
            }
            ScreenBuild.Text("Description", tile.Transform, destination.Description ?? "", ScreenBuild.Center, new Vector2(0, 15), new Vector2(500, 70), 26);
            var go = ScreenBuild.Button("Go", tile.Transform, "MB_PLAY", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 80), new Quorel.Engine.Color(0.2f, 0.6f, 0.3f), 32);
            go.OnClick.AddListener(() => view.Enqueue(queue));
            i++;
        }
        return view;
    }
}
