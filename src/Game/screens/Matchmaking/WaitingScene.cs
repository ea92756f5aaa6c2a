/*
 * Builds and runs the scene in which a player waits for a match. WaitingScene registers a factory
 * that assembles camera, light, canvas and a hidden row template, then puts two components on the
 * root. Studio acknowledges the matchmaker's instance and, on start, calls Prepare on
 * StudioMatchMaking. From there network messages move the overlay between waiting for the party,
 * being queued and match found, while party changes rebuild the readiness rows. The InQueue flag
 * separates the first two states and decides whether statistics are shown.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>The waiting scene "Studio": the player waits here from the queue until the next instance is loaded.</summary>
public static class WaitingScene
{
    public const string SceneName = "Studio";

    public static void Register(World world)
    {
        // The check makes repeated registration harmless; the objects are built when the factory
        // runs, not here.
        if (!world.Scenes.IsRegistered(SceneName)) world.Scenes.Register(SceneName, _ => Build());
    }

    public static StudioMatchMaking Build()
    {
        var root = new GameObject("Studio");
        var camera = new GameObject("Main Camera", root.Transform) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 2f, -6f);
        // Aims at the point one unit above the origin: (0, 1, 0) minus (0, 2, -6) gives (0, -1,
        // 6), forward and slightly down. The position has to be set first because it enters the
        // subtraction.
        camera.Transform.Forward = new Vector3(0, 1f, 0) - camera.Transform.LocalPosition;
        new GameObject("Light", root.Transform).AddComponent<Light>();

        var canvas = UIObjects.CreateCanvas("StudioCanvas", new Vector2(1920, 1080), 0, root.Transform);
        var overlay = root.AddComponent<StudioMatchMaking>();
        overlay.m_canvas = canvas;
        var panel = ScreenBuild.Panel("QueuePanel", canvas.Transform, new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(900, 260));
        overlay.m_playersInQueueText = ScreenBuild.Text("PlayersInQueue", panel.Transform, StudioMatchMaking.JoiningQueueText, ScreenBuild.Center, new Vector2(0, 50), new Vector2(840, 70), 36);
        overlay.m_waitingTimeText = ScreenBuild.Text("WaitingTime", panel.Transform, QueueTexts.WaitTimeText, ScreenBuild.Center, new Vector2(0, -40), new Vector2(840, 56), 28);
        var back = ScreenBuild.Button("Cancel", canvas.Transform, "MB_CANCEL", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(400, 100), UIControls.Surface, 34);
        back.OnClick.AddListener(overlay.Cancel);
        overlay.m_backButton = back.GameObject;
        // The developer's start: the queue's match now, not when it fills.
        var start = ScreenBuild.Button("StartMatch", canvas.Transform, StartMatchButton.StartText, new Vector2(1, 0), new Vector2(-200, 110), new Vector2(320, 80), UIControls.Surface, 24);
        StartMatchButton.AddTo(start);

        var rows = UIObjects.Create("Readiness", canvas.Transform);
        rows.Rect().At(ScreenBuild.Center, new Vector2(0, -60), new Vector2(640, 420));
        var layout = rows.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildAlignment = TextAlignment.UpperCenter;
        overlay.m_partyMemberReadinessContainer = rows.Transform;
        // The template hangs on the root, not in the rows container, since each rebuild destroys
        // all of the container's children.
        overlay.m_partyMemberReadinessPrefab = ReadinessTemplate(root.Transform);

        // Shares the root with the overlay, which is how its OnStart finds the overlay through
        // GetComponent.
        root.AddComponent<Studio>();
        return overlay;
    }

    // One row per party member: the name and a marker shown once the member is ready.
    private static PartyMemberReadiness ReadinessTemplate(Transform parent)
    {
        var row = ScreenBuild.Panel("ReadinessRow", parent, ScreenBuild.Center, Vector2.Zero, new Vector2(640, 70));
        // The template itself stays hidden; each copy is activated when its row is made.
        row.GameObject.SetActive(false);
        var readiness = row.GameObject.AddComponent<PartyMemberReadiness>();
        readiness.m_playerName = ScreenBuild.Literal("Name", row.Transform, new Vector2(0, 0.5f), new Vector2(260, 0), new Vector2(460, 56), 28);
        readiness.m_playerName.Alignment = TextAlignment.MiddleLeft;
        readiness.m_readyMarker = UIObjects.CreateImage("Ready", row.Transform, new Color(0.42f, 0.77f, 0.27f), UIControls.Rounded);
        readiness.m_readyMarker.RectTransform.At(new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(44, 44));
        return readiness;
    }
}

/// <summary>Acknowledges the matchmaker's instance, whether the player is already in it or is sent there later.</summary>
public sealed class Studio : Behaviour
{
    /// <summary>
    /// Covers both orders of arrival. If the current instance is already the matchmaker's, it is
    /// acknowledged at once; otherwise a listener waits for the message that sends the player
    /// there.
    /// </summary>
    protected override void OnEnabled()
    {
        string current = InstanceSystem.Instance?.CurrentInstanceID ?? string.Empty;
        if (QueueTexts.IsMatchMaker(current)) QueueTexts.Acknowledge(current);
        else MetaServices.Network.Listen<Proto.JoiningInstance>(this, OnJoiningInstance);
    }

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    /// <summary>
    /// Starts the overlay, which subscribes to nothing until Prepare is called.
    /// </summary>
    protected override void OnStart() => GetComponent<StudioMatchMaking>()?.Prepare();

    private static void OnJoiningInstance(Proto.JoiningInstance message)
    {
        if (QueueTexts.IsMatchMaker(message.InstanceID)) QueueTexts.Acknowledge(message.InstanceID);
    }
}

/// <summary>The waiting scene's overlay: queue texts, cancel and one readiness row per party member.</summary>
public sealed class StudioMatchMaking : Behaviour
{
    public const string JoiningQueueText = "Joining queue...";
    public const string WaitingText = "Waiting for party members to join the queue";
    public const string PlayersInQueueText = QueueTexts.PlayersInQueueText;

    public Canvas? m_canvas;
    public TextLocalizer? m_playersInQueueText;
    public TextLocalizer? m_waitingTimeText;
    public GameObject? m_backButton;
    public Transform? m_partyMemberReadinessContainer;
    public PartyMemberReadiness? m_partyMemberReadinessPrefab;

    /// <summary>
    /// Size of a full match, set in Prepare before any queue message is handled. A queue with 4
    /// players gives 4; an unknown queue gives 1.
    /// </summary>
    public int DesiredPlayerCount { get; private set; }

    /// <summary>
    /// True from the enqueued message until a waiting message; statistics are ignored while it is
    /// false.
    /// </summary>
    public bool InQueue { get; private set; }

    protected override void OnStart() => Screen.SleepTimeout = Screen.NeverSleep;

    /// <summary>
    /// Subscribes first, then resets the texts, and last replays what the queue has already
    /// reported. The replay must follow the reset, or "Joining queue..." would overwrite the real
    /// numbers.
    /// </summary>
    public void Prepare()
    {
        if (m_canvas != null) m_canvas.Enabled = true;
        m_backButton?.SetActive(true);
        var network = MetaServices.Network;
        network.Listen<Proto.JoiningInstance>(this, OnJoiningInstance);
        network.Listen<Proto.WaitingForMatchmaking>(this, _ => OnWaiting());
        network.Listen<Proto.EnqueuedIntoMatchmaking>(this, OnEnqueued);
        network.Listen<Proto.MatchMakingStatistics>(this, OnStatistics);
        // Reasons without a text open no dialog. Otherwise the dialog's button closes it and pops
        // the top view.
        network.Listen<Proto.MatchMakingCanceled>(this, m => QueueTexts.ShowCanceled(m.Reason));
        // Hides the whole overlay once a match is found; a later Prepare enables the canvas again.
        network.Listen<Proto.MatchFound>(this, _ =>
        {
            if (m_canvas != null) m_canvas.Enabled = false;
        });
        // The match's real size: a party member queued by its leader asked for no queue, and waits for the dungeon.
        DesiredPlayerCount = QueueTexts.PlayersOf(Matchmaking.Instance?.QueueID);
        m_playersInQueueText?.SetTextAndArguments(JoiningQueueText);
        m_waitingTimeText?.GameObject.SetActive(false);
        // Removing before adding keeps a single subscription even if Prepare runs more than once.
        Party.OnChange -= SetupPartyMembers;
        Party.OnChange += SetupPartyMembers;
        // The queue usually answers before this scene is up.
        if (Matchmaking.Instance?.Enqueued is { } enqueued) OnEnqueued(enqueued);
        // Must come after the enqueued replay, which sets InQueue; without it OnStatistics would
        // return at once.
        if (Matchmaking.Instance?.Statistics is { } statistics) OnStatistics(statistics);
    }

    public void Cancel() => Matchmaking.Instance?.CancelMatchMaking();

    public void DebugAddBots(int n) => MetaServices.Send(new Proto.DebugAddBots { Count = n });

    protected override void OnApplicationPause(bool paused)
    {
        // Pausing the application leaves the queue, as the cancel button does.
        if (paused) Cancel();
    }

    protected override void OnDestroyed()
    {
        // Party.OnChange is static and outlives the scene, so a handler left on it would be called
        // on a destroyed overlay. The sleep timeout goes back to the system setting, not to a
        // remembered value.
        base.OnDestroyed();
        MetaServices.Network.RemoveListeners(this);
        Party.OnChange -= SetupPartyMembers;
        Screen.SleepTimeout = Screen.SleepSystemSetting;
    }

    private static void OnJoiningInstance(Proto.JoiningInstance message)
    {
        if (QueueTexts.IsMatchMaker(message.InstanceID)) QueueTexts.Acknowledge(message.InstanceID);
    }

    /// <summary>
    /// The party is not complete in the queue yet: statistics are switched off, and the rows are
    /// rebuilt before their container is shown, so no outdated row appears.
    /// </summary>
    private void OnWaiting()
    {
        m_playersInQueueText?.SetTextAndArguments(WaitingText);
        m_waitingTimeText?.GameObject.SetActive(false);
        InQueue = false;
        SetupPartyMembers();
        m_partyMemberReadinessContainer?.GameObject.SetActive(true);
    }

    private void OnEnqueued(Proto.EnqueuedIntoMatchmaking message)
    {
        // Replaces the text key as well as the arguments, since a plain message stood there
        // before. With 3 queued and a match of 4, the arguments are 3 and 4.
        m_playersInQueueText?.SetTextAndArguments(PlayersInQueueText, message.PlayersInQueue, DesiredPlayerCount);
        InQueue = true;
        m_partyMemberReadinessContainer?.GameObject.SetActive(false);
    }

    private void OnStatistics(Proto.MatchMakingStatistics message)
    {
        // Late or early statistics would otherwise put numbers into the joining or waiting
        // message, which takes none.
        if (!InQueue) return;
        m_playersInQueueText?.GameObject.SetActive(true);
        m_waitingTimeText?.GameObject.SetActive(true);
        m_waitingTimeText?.SetArguments(QueueTexts.WaitTime(message));
        m_playersInQueueText?.SetArguments(message.PlayersInQueue, DesiredPlayerCount);
    }

    /// <summary>One row per party member by name; the local player counts as ready, the others once waiting.</summary>
    public void SetupPartyMembers()
    {
        if (m_partyMemberReadinessContainer == null || m_partyMemberReadinessPrefab == null) return;
        // Counts down so that removing a child does not shift those still to be visited: with
        // three rows, 2, 1, 0. Destroying at once also keeps old rows from sharing the layout with
        // the new ones.
        for (int i = m_partyMemberReadinessContainer.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(m_partyMemberReadinessContainer.GetChild(i).GameObject);
        var party = Party.Instance;
        // Without a party the container is left empty.
        if (party == null) return;
        int own = MetaServices.Network.ClientID;
        foreach (var member in party.Members.Values.OrderBy(m => m.UserName, StringComparer.CurrentCulture))
        {
            // Runs in full on every party change, so rows keep no state of their own; order and
            // readiness come fresh from the member table.
            var row = EngineObject.Instantiate(m_partyMemberReadinessPrefab, m_partyMemberReadinessContainer, keepWorldPose: false);
            row.GameObject.SetActive(true);
            // The own row is ready whatever its status says; another member needs the Waiting
            // flag, which may be combined with others.
            row.Prepare(member.UserName, member.Status.HasFlag(Proto.PartyMemberStatus.Waiting) || member.UserID == own);
        }
    }
}

/// <summary>One party member's row in the waiting scene.</summary>
public sealed class PartyMemberReadiness : Behaviour
{
    public Label? m_playerName;
    public Image? m_readyMarker;

    public void Prepare(string username, bool ready)
    {
        m_playerName?.SetLiteralText(username);
        SetReady(ready);
    }

    /// <summary>
    /// The marker is switched on or off as a whole object; the row keeps no separate ready value.
    /// </summary>
    public void SetReady(bool ready) => m_readyMarker?.GameObject.SetActive(ready);
}
