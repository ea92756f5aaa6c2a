using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>Builds the lobby scene in code: a view manager whose default view is the main menu.</summary>
public static class LobbyScene
{
    public const string SceneName = "Lobby";

    public static void Register(World world)
    {
        SettingsDialog.RegisterTemplate(world);
        NameSelectionDialog.RegisterTemplate(world);
        JoinCommunityDialog.RegisterTemplate(world);
        PlayerAccountDialog.Connect(world);
        if (!world.Scenes.IsRegistered(SceneName)) world.Scenes.Register(SceneName, _ => Build());
    }

    public static MainMenuView Build()
    {
        var stage = Menu3DScene.Build();
        // The tutorial's last step points at the world map from here; a lobby shown without a connection (a
        // showcase) has no tutorial position to hear.
        if (NetClient.Connected)
        {
            var tutorial = new GameObject("Tutorial", stage.Transform).AddComponent<TutorialSystem>();
            tutorial.m_firstIndex = TutorialSystem.CatacombStepIndex;
            // The tutor speaks from above the play buttons here, not over them.
            if (World.Current is { } world && TutorialDialog.MenuTemplate(world) is { } hint)
            {
                foreach (var step in tutorial.m_tutorialSequence) step.DialogPrefab = hint;
            }
        }

        var canvas = UIObjects.CreateCanvas("LobbyCanvas", new Vector2(1920, 1080));
        var managerObject = UIObjects.Create("ViewManager", canvas.Transform);
        managerObject.Rect().Fill();
        var manager = managerObject.AddComponent<ViewManager>();

        var viewObject = UIObjects.Create("MainMenuView", managerObject.Transform);
        viewObject.Rect().Fill();
        viewObject.SetActive(false);
        var view = viewObject.AddComponent<MainMenuView>();
        manager.m_defaultActiveView = view;
        // The item reveal waits under the manager for the bundles the inventory hands it.
        GachaParts.BuildReveal(managerObject.Transform);

        var header = ScreenBuild.Panel("Header", viewObject.Transform, new Vector2(0, 1), new Vector2(40, -40), new Vector2(620, 110));
        // Ends short of the rename button, which would otherwise hide a long name's end.
        view.m_playerName = ScreenBuild.Literal("PlayerName", header.Transform, new Vector2(0, 0.5f), new Vector2(120, 14), new Vector2(365, 50), 34);
        view.m_playerName.Alignment = TextAlignment.MiddleLeft;
        ScreenBuild.Text("LevelLabel", header.Transform, "MT_LEVEL", new Vector2(0, 0.5f), new Vector2(120, -28), new Vector2(160, 36), 22);
        view.m_playerLevel = ScreenBuild.Literal("PlayerLevel", header.Transform, new Vector2(0, 0.5f), new Vector2(230, -28), new Vector2(80, 36), 24);
        var rename = ScreenBuild.Button("Rename", header.Transform, "MB_CHANGE", new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(110, 56), UIControls.Surface, 18);
        rename.OnClick.AddListener(view.ShowNameSelection);

        view.m_skarvoTokenDisplay = Currency("Tokens", viewObject.Transform, new Vector2(-830, -60));
        view.m_rubyDisplay = Currency("Rubies", viewObject.Transform, new Vector2(-530, -60));
        view.m_copperDisplay = Currency("Copper", viewObject.Transform, new Vector2(-930, -145), 190);
        view.m_silverDisplay = Currency("Silver", viewObject.Transform, new Vector2(-730, -145), 190);
        view.m_goldDisplay = Currency("Gold", viewObject.Transform, new Vector2(-530, -145), 190);

        // One button per screen; the right column holds the meta screens, the bottom the play actions.
        var actions = new (string Name, string Key, Action Run)[]
        {
            ("Customization", "MB_CUSTOMIZATION", view.ShowCustomization),
            ("Store", "MB_STORE", view.ShowStore),
            ("Seasons", "MB_SEASON_PASS", view.ShowSeasons),
            ("WorldMap", "MB_WORLD_MAP", view.ShowWorldMap),
            ("Friends", "MB_FRIENDS", view.ShowFriends),
            ("Talents", "MB_TALENTS", view.ShowTalentTree),
            ("Inventory", "MB_INVENTORY", view.ShowInventory),
            ("PlayerCard", "MB_PLAYER_CARD", view.ShowPlayerAccount),
            ("Settings", "MB_SETTINGS", view.ShowSettings),
        };
        for (int i = 0; i < actions.Length; i++)
        {
            var button = ScreenBuild.Button(actions[i].Name, viewObject.Transform, actions[i].Key, new Vector2(1, 1), new Vector2(-190, -80 - 86 * i), new Vector2(320, 72), UIControls.Surface);
            button.OnClick.AddListener(actions[i].Run);
            if (actions[i].Name == "Seasons")
            {
                view.m_seasonsButton = button.GameObject;
                SeasonButton.AddTo(button);
            }
            if (actions[i].Name == "WorldMap")
            {
                view.m_buttonWorldMap = button;
                view.m_buttonWorldMapHighlight = Highlight("WorldMapHighlight", viewObject.Transform, button);
            }
            if (actions[i].Name == "Friends") view.m_buttonFriends = button;
            if (actions[i].Name == "Talents") view.m_buttonTalents = button;
        }
        // The smaller actions along the left edge; several have no screen behind them in this client.
        var minor = new (string Name, string Key, Action Run)[]
        {
            ("DailyOffer", "MB_DAILY_OFFER", view.ShowDailyGachaDialog),
            ("Leaderboard", "MB_LEADERBOARD", view.ShowLeaderboard),
            ("Inbox", "MB_INBOX", view.ShowInbox),
            ("Spectate", "MB_SPECTATE", view.Spectate),
            ("GameMode", "MB_GAME_MODE", view.ShowGameModeSelection),
            ("Community", "MB_COMMUNITY", view.GoToCommunity),
            ("Missions", "MB_MISSIONS", view.ShowMissions),
        };
        for (int i = 0; i < minor.Length; i++)
        {
            var button = ScreenBuild.Button(minor[i].Name, viewObject.Transform, minor[i].Key, new Vector2(0, 1), new Vector2(40, -190 - 70 * i), new Vector2(260, 58), UIControls.Surface, 20);
            button.OnClick.AddListener(minor[i].Run);
            if (minor[i].Name == "GameMode") GameModeButton.AddTo(button);
        }
        var streak = ScreenBuild.Button("Retention", viewObject.Transform, "MB_LOGIN_STREAK", new Vector2(0, 1), new Vector2(40, -190 - 70 * minor.Length), new Vector2(260, 58), UIControls.Surface, 20);
        view.m_buttonRetention = ButtonRetentionUI.AddTo(streak);
        // Under the smaller actions, clear of the party panel; shown only while in a party.
        var partyChat = ScreenBuild.Button("PartyChat", viewObject.Transform, "MB_PARTY_CHAT", new Vector2(0, 1), new Vector2(40, -190 - 70 * (minor.Length + 1)), new Vector2(260, 58), UIControls.Surface, 20);
        partyChat.GameObject.SetActive(false);
        // Under the header's right end, the way to the other characters: beside it lie the token counts.
        var characters = ScreenBuild.Button("CharacterSelection", viewObject.Transform, "MB_BACK_TO_CHARACTER_SELECT", new Vector2(0, 1), new Vector2(400, -165), new Vector2(260, 58), UIControls.Surface, 22);
        characters.OnClick.AddListener(view.ShowCharacterSelection);
        var chatButton = viewObject.AddComponent<PartyChatButton>();
        chatButton.m_button = partyChat.GameObject;
        partyChat.OnClick.AddListener(chatButton.ShowChat);
        MainMenuPartyView.Build(viewObject, viewObject.Transform);
        var play = ScreenBuild.Button("Play", viewObject.Transform, "MB_PLAY", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(460, 120), new Color(0.2f, 0.6f, 0.3f), 40);
        play.OnClick.AddListener(() => view.Play(1));
        view.m_playButton = play.GameObject;
        ButtonAudio.AddTo(play, ButtonAudio.Confirm);
        var practice = ScreenBuild.Button("Practice", viewObject.Transform, "MB_PRACTICE", new Vector2(0.5f, 0), new Vector2(-400, 90), new Vector2(300, 80));
        practice.OnClick.AddListener(view.Train);
        var privateGame = ScreenBuild.Button("PrivateGame", viewObject.Transform, "MB_PRIVATE_GAME", new Vector2(0.5f, 0), new Vector2(400, 90), new Vector2(300, 80));
        privateGame.OnClick.AddListener(view.ShowPrivateGame);
        // Last, so the open chat lies over the menu's buttons.
        Chat.Build(viewObject.Transform);
        view.m_settingsDialogPrefab = World.Current?.Resources.Load<SettingsDialog>(SettingsDialog.TemplateName);
        view.m_nameSelectionDialogPrefab = World.Current?.Resources.Load<NameSelectionDialog>(NameSelectionDialog.TemplateName);
        // Stays inactive: the view manager shows it when it starts.
        return view;
    }

    // A frame 8 units out on every side of the button, behind it, shown while the tutorial points at it.
    private static GameObject Highlight(string name, Transform parent, Button button)
    {
        var rect = (RectTransform)button.Transform;
        var highlight = UIObjects.CreateImage(name, parent, new Color(1f, 0.8f, 0.2f, 0.9f), UIControls.Rounded);
        highlight.Type = ImageType.Sliced;
        highlight.RaycastTarget = false;
        highlight.RectTransform.At(rect.AnchorMin, rect.AnchoredPosition + (rect.Pivot * 2 - Vector2.One) * 8, rect.SizeDelta + new Vector2(16, 16));
        highlight.Transform.SiblingIndex = button.Transform.SiblingIndex;
        highlight.GameObject.SetActive(false);
        return highlight.GameObject;
    }

    internal static LocalCurrencyCountDisplay Currency(string name, Transform parent, Vector2 position, float width = 280)
    {
        var panel = ScreenBuild.Panel(name, parent, new Vector2(1, 1), position, new Vector2(width, 70));
        var display = panel.GameObject.AddComponent<LocalCurrencyCountDisplay>();
        display.m_icon = UIObjects.CreateImage("Icon", panel.Transform, Color.White);
        display.m_icon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(48, 48));
        display.m_textCount = ScreenBuild.Literal("Count", panel.Transform, new Vector2(0, 0.5f), new Vector2(160 - (280 - width) / 2, 0), new Vector2(width - 100, 50), 28);
        return display;
    }
}
