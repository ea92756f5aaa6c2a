using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>The in-match menu's buttons: the settings, the match information and the next match to watch.</summary>
public sealed class IngameMenuButton : Behaviour
{
    public SettingsDialog? m_settingsDialog;
    public MatchInfoDialog? m_matchInfoDialog;

    /// <summary>Offered only to a player who watches this match (dead, or never in it).</summary>
    public GameObject? m_nextMatchButton;

    /// <summary>The way back to town: not offered in the town itself, whose own menu leads on to the main menu.</summary>
    public GameObject? m_leaveButton;

    protected override void OnEnabled()
    {
        m_nextMatchButton?.SetActive(HUD.Instance is { IsSpectating: true } || PlayerSystem.Instance?.LocalPawn == null);
        m_leaveButton?.SetActive(InstanceSystem.CurrentID is not { } id || id != GameData.Config?.DefaultMap?.IDText);
    }

    public void ShowSettings() => Show(m_settingsDialog ?? Load<SettingsDialog>(SettingsDialog.TemplateName));

    public void ShowMatchInfo() => Show(m_matchInfoDialog ?? Load<MatchInfoDialog>(MatchInfoDialog.TemplateName));

    /// <summary>Asks to watch the next match.</summary>
    public void NextMatch() => MetaServices.Send<Proto.SpectateMatch>(null);

    private T? Load<T>(string name) where T : Dialog
    {
        var resources = GameObject.World.Resources;
        return resources.Contains(name) ? resources.Load<T>(name) : null;
    }

    private static void Show(Dialog? template)
    {
        if (template == null || DialogManager.Instance == null) return;
        Dialog.Spawn(template).Show();
    }
}

/// <summary>Back to the lobby from wherever the player is: a match, a matchmaking queue or the spectating queue.</summary>
public sealed class LobbyButton : Behaviour
{
    public const string LobbyInstance = "LOBBY.Lobby";
    public const string MatchMakerPrefix = "MatchMaker";

    public void OnClicked()
    {
        DialogManager.Instance?.PopAllImmediate();
        string id = InstanceSystem.CurrentID ?? string.Empty;
        if (id.StartsWith(MatchMakerPrefix, StringComparison.Ordinal)) Matchmaking.Instance?.CancelMatchMaking();
        else if (id == MatchResultsView.SpectateQueue) MetaServices.Send<Proto.CancelSpectate>(null);
        else if (id != LobbyInstance) MetaServices.Send<Proto.LeaveMatch>(null);
    }
}

/// <summary>What the current match is: its map, and in modes with player lists, the players' rows.</summary>
public sealed class MatchInfoDialog : Dialog
{
    public const string TemplateName = "Match Info Dialog";

    public Transform? m_playerParent;
    public PlayerMatchInfoUI? m_playerInfoPrefab;
    public TextLocalizer? m_mapName;

    protected override void OnEnabled() => Prepare();

    public void Prepare()
    {
        var row = InstanceSystem.Instance?.CurrentInstanceData;
        if (m_mapName != null) m_mapName.SetTextAndArguments(row?.Name ?? string.Empty, null);
        // A dungeon's party is shown by the party frames; its list stays empty.
        if (row?.Rules is not { Mode: GameMode.DUNGEON } || m_playerParent == null) return;
        for (int i = m_playerParent.ChildCount - 1; i >= 0; i--) Destroy(m_playerParent.GetChild(i).GameObject);
    }

    /// <summary>Registers the dialog's template, once per world.</summary>
    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new System.Numerics.Vector2(760, 460));
            root.SetActive(false);
            var dialog = root.AddComponent<MatchInfoDialog>();
            DialogTemplates.Label("Title", root.Transform, new System.Numerics.Vector2(0, 170), 38).TextID = "MT_MATCH_INFO";
            dialog.m_mapName = DialogTemplates.Label("Map", root.Transform, new System.Numerics.Vector2(0, 80), 30);
            var players = UIObjects.Create("Players", root.Transform);
            players.Rect().Place(new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0, -40), new System.Numerics.Vector2(600, 160));
            players.AddComponent<VerticalLayoutGroup>().Spacing = 6;
            dialog.m_playerParent = players.Transform;
            var close = ScreenBuild.Button("Close", root.Transform, "MB_CLOSE", ScreenBuild.Center, new System.Numerics.Vector2(0, -170), new System.Numerics.Vector2(300, 68), UIControls.Surface);
            close.OnClick.AddListener(dialog.Close);
            DialogTemplates.Dismiss(root.Transform, dialog);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>
/// The players online in the instance while a match gets ready: kept from the join and leave notices, shown by
/// name until the match begins.
/// </summary>
public sealed class MatchPreparationDialog : Behaviour
{
    public Label? m_players;
    public GameObject? m_content;

    private readonly HashSet<int> m_playersOnline = new();

    public IReadOnlyCollection<int> PlayersOnline => m_playersOnline;

    protected override void OnCreated()
    {
        if (InstanceSystem.Instance?.MatchInfo == null) GameObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        var network = MetaServices.Network;
        network.Listen<Proto.PlayerJoined>(this, m =>
        {
            m_playersOnline.Add(m.ID);
            Prepare();
        });
        network.Listen<Proto.PlayerLeft>(this, m =>
        {
            m_playersOnline.Remove(m.ID);
            Prepare();
        });
        if (PlayerSystem.Instance is { } players) m_playersOnline.UnionWith(players.PlayersOnline);
        Prepare();
    }

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    // The list goes once the match proper runs, and stays gone past its result (which clears the held state).
    protected override void OnUpdate()
    {
        var match = MatchSystem.Instance;
        bool before = match?.MatchResult == null && match?.MatchState?.Phase is not (Proto.MatchPhase.Match or Proto.MatchPhase.End);
        m_content?.SetActive(before && m_playersOnline.Count > 0);
    }

    public void Prepare()
    {
        if (m_players == null) return;
        var players = PlayerSystem.Instance;
        m_players.SetLiteralText(string.Join("\n", m_playersOnline.Select(id => players?.GetPlayerName(id) ?? string.Empty).Where(n => n.Length > 0)));
    }
}
