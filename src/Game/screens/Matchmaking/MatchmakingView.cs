/*
 * Runs the matchmaking queue from a stacked view. Create finds or builds the view and stores the
 * queue number; showing it starts the search and subscribes to the network messages that drive the
 * rest. Statistics messages fill the two texts, which stay hidden until the first one arrives. The
 * view closes when the player is back in the default map's instance, through the cancel dialog's
 * button, or when a party member leaves. Hiding it undoes what showing did: sleep timeout,
 * listeners and the 3D character.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>The queue view: queues when shown, shows the queue's statistics and why it was cancelled, and closes back in town.</summary>
public sealed class MatchmakingView : View
{
    public TextLocalizer? m_playersInQueueText;
    public TextLocalizer? m_averageWaitingTimeText;

    /// <summary>
    /// Holds the timeout found when the view is shown so that hiding can put it back; the system
    /// setting stands in until then.
    /// </summary>
    private int m_savedSleepTimeout = Screen.SleepSystemSetting;
    /// <summary>
    /// True while arriving in town may close the view. A cancellation that opens a dialog clears
    /// it, and the next showing sets it again.
    /// </summary>
    private bool m_closeOnInstanceChange = true;
    /// <summary>
    /// Players needed for a match of the queue, passed as the second argument of the players text.
    /// </summary>
    private int m_playerCount;
    private int m_queue;

    public bool ClosesOnInstanceChange => m_closeOnInstanceChange;

    /// <summary>The scene's queue view (a copy when it is already stacked), built the first time; the caller shows it.</summary>
    public static MatchmakingView Create(int queue)
    {
        // Inactive views count in the search, so a hidden one is reused and Build runs only when
        // the manager has none at all. The queue number must be stored before the view is shown,
        // because OnShown reads it to start the search.
        var manager = ViewManager.Instance ?? throw new InvalidOperationException("Scene is missing a ViewManager");
        if (manager.GetComponentInChildren<MatchmakingView>(true) == null) Build(manager.Transform);
        var view = GetInstance<MatchmakingView>(true, true);
        view.m_queue = queue;
        return view;
    }

    public override void OnShown()
    {
        base.OnShown();
        m_closeOnInstanceChange = true;
        // Read before the next line overwrites it; otherwise hiding would restore "never sleep".
        m_savedSleepTimeout = Screen.SleepTimeout;
        Screen.SleepTimeout = Screen.NeverSleep;
        m_playersInQueueText?.GameObject.SetActive(false);
        m_averageWaitingTimeText?.GameObject.SetActive(false);
        Matchmaking.Instance?.FindMatch(m_queue);
        var network = MetaServices.Network;
        // Every listener is registered under this view as owner, which lets OnHidden drop them all
        // with one call.
        network.Listen<Proto.JoiningInstance>(this, m =>
        {
            if (QueueTexts.IsMatchMaker(m.InstanceID)) QueueTexts.Acknowledge(m.InstanceID);
        });
        network.Listen<Proto.InstanceJoined>(this, _ => OnInstanceJoined());
        network.Listen<Proto.MatchMakingStatistics>(this, OnStatistics);
        network.Listen<Proto.MatchMakingCanceled>(this, OnCanceled);
        network.Listen<Proto.PlayerLeft>(this, OnPlayerLeft);
        // A queue missing from the data, or one with zero players, counts as 1.
        m_playerCount = QueueTexts.PlayersOf(m_queue);
        MatchmakingView3D.Instance?.Prepare();
    }

    public override void OnHidden()
    {
        base.OnHidden();
        Screen.SleepTimeout = m_savedSleepTimeout;
        MetaServices.Network.RemoveListeners(this);
        MatchmakingView3D.Instance?.Hide();
    }

    /// <summary>
    /// Only asks for the cancellation. The view stays open until a resulting message closes it.
    /// </summary>
    public void Cancel() => Matchmaking.Instance?.CancelMatchMaking();

    public void DebugAddBots(int n) => MetaServices.Send(new Proto.DebugAddBots { Count = n });

    protected override void OnApplicationPause(bool paused)
    {
        // Pausing the application gives up the place in the queue; resuming does not search again.
        if (paused) Cancel();
    }

    private void OnInstanceJoined()
    {
        string town = Quorel.Core.GameData.Config?.DefaultMap?.IDText ?? "";
        if (m_closeOnInstanceChange && InstanceSystem.Instance?.CurrentInstanceID == town) Close();
    }

    private void OnStatistics(Proto.MatchMakingStatistics message)
    {
        m_playersInQueueText?.GameObject.SetActive(true);
        m_averageWaitingTimeText?.GameObject.SetActive(true);
        m_averageWaitingTimeText?.SetArguments(QueueTexts.WaitTime(message));
        m_playersInQueueText?.SetArguments(message.PlayersInQueue, m_playerCount);
    }

    private void OnCanceled(Proto.MatchMakingCanceled message)
    {
        // Reasons without a text, such as the player's own request, leave the flag set, so the
        // return to town closes the view. For the others the flag is cleared first: the dialog's
        // button pops the top view itself, and if the town's arrival had already closed this one,
        // that pop would hit whatever view came next.
        if (QueueTexts.ReasonText(message.Reason) == null) return;
        m_closeOnInstanceChange = false;
        QueueTexts.ShowCanceled(message.Reason);
    }

    private void OnPlayerLeft(Proto.PlayerLeft message)
    {
        // Leavers who are not in the party's member table are ignored.
        if (Party.Instance?.Members.ContainsKey(message.ID) == true) ViewManager.Instance?.PopView();
    }

    private static MatchmakingView Build(Transform parent)
    {
        var root = UIObjects.Create("MatchmakingView", parent);
        root.Rect().Fill();
        // Inactive before the component is added, and still inactive on return; the caller's
        // showing activates it.
        root.SetActive(false);
        var view = root.AddComponent<MatchmakingView>();
        var backdrop = UIObjects.CreateImage("Backdrop", root.Transform, new Quorel.Engine.Color(0.1f, 0.13f, 0.16f, 0.5f));
        backdrop.RectTransform.Fill();
        ScreenBuild.Text("Title", root.Transform, "MT_MATCHMAKING", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(900, 90), 52);
        view.m_playersInQueueText = ScreenBuild.Text("PlayersInQueue", root.Transform, QueueTexts.PlayersInQueueText, ScreenBuild.Center, new Vector2(0, 60), new Vector2(900, 70), 36);
        view.m_averageWaitingTimeText = ScreenBuild.Text("WaitingTime", root.Transform, QueueTexts.WaitTimeText, ScreenBuild.Center, new Vector2(0, -20), new Vector2(900, 56), 28);
        var cancel = ScreenBuild.Button("Cancel", root.Transform, "MB_CANCEL", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(400, 100), UIControls.Surface, 34);
        // The server sends the player back to town, which closes the view.
        cancel.OnClick.AddListener(view.Cancel);
        return view;
    }
}
