/*
 * Shows one quest's progress on a fixed bar and offers one of three buttons: claim, watch an
 * advert, or acknowledge. Open shows the dialog from a template registered on demand and passes
 * the quest to Prepare, which derives everything on screen from it. Claiming only sends a request,
 * and the screen changes when a quest event reaches OnQuestChanged, which redraws through Prepare
 * or removes the dialog. Those events are heard only while the dialog is enabled.
 */
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Platforms;
using Color = Quorel.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The login-streak quest on a 30-day bar: claimable once the bar is full, resumable by an advert while paused.
/// Its day count is the quest's progress.
/// </summary>
public sealed class RetentionDialog : Dialog
{
    public const string TemplateName = "Retention Dialog";
    public const int RangeDays = 30;
    public const string AdPlacement = "retention_feature";

    public TextLocalizer? m_description;
    public CountdownTimerLabel? m_timer;
    public Label? m_progressText;
    public Slider? m_slider;
    public GameObject? m_claimButton;
    public GameObject? m_adButton;
    public GameObject? m_okButton;
    public GameObject? m_pausedState;
    public GameObject? m_glow;

    private Quest? m_quest;
    /// <summary>
    /// Kept within 0 to RangeDays by Prepare, so the bar, the text and the claim test agree on one
    /// number.
    /// </summary>
    private long m_currentDay;

    public static RetentionDialog? Open(Quest quest)
    {
        var dialog = ScreenDialogs.Show<RetentionDialog>(TemplateName, RegisterTemplate);
        dialog?.Prepare(quest);
        return dialog;
    }

    /// <summary>
    /// Replaces the quest held and recomputes the whole display, so it can be called again for
    /// every update; null leaves the dialog as it was.
    /// </summary>
    public void Prepare(Quest? quest)
    {
        if (quest == null) return;
        m_quest = quest;
        // Progress outside the bar is cut to its ends: 34 reads as "30 / 30" and counts as full,
        // -1 as "0 / 30".
        m_currentDay = Math.Clamp(quest.Progress, 0, RangeDays);
        if (m_slider != null)
        {
            m_slider.MinValue = 0;
            m_slider.MaxValue = RangeDays;
            m_slider.SetValueWithoutNotify(m_currentDay);
        }
        string range = RangeDays.ToString(CultureInfo.InvariantCulture);
        m_description?.SetTextAndArguments("RETENTION_DESCRIPTION", range);
        m_progressText?.SetLiteralText(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", m_currentDay, RangeDays));
        bool paused = quest.State.HasFlag(QuestState.Locked);
        // A locked quest is never full, even at day 30, and neither is a claimed one; both would
        // otherwise show the claim button.
        bool full = !paused && m_currentDay >= RangeDays && !Quorel.Game.Quests.IsClaimed(quest);
        // Without an advert to watch the paused streak cannot be resumed: the player only acknowledges it.
        bool resumable = paused && Ads.IsAdAvailable(AdPlacement);
        m_pausedState?.SetActive(paused);
        m_adButton?.SetActive(resumable);
        m_claimButton?.SetActive(full);
        m_glow?.SetActive(full);
        // Since resumable needs the lock and full needs its absence, exactly one button shows. Day
        // 12 unlocked gives OK, day 30 unlocked and unclaimed gives claim, and locked gives the
        // advert or, with none available, OK.
        m_okButton?.SetActive(!resumable && !full);
    }

    protected override void OnEnabled()
    {
        Quorel.Game.Quests.OnQuest += OnQuestChanged;
        Quorel.Game.Quests.OnStateChanged += OnQuestChanged;
    }

    protected override void OnDisabled()
    {
        Quorel.Game.Quests.OnQuest -= OnQuestChanged;
        Quorel.Game.Quests.OnStateChanged -= OnQuestChanged;
    }

    // The server's answer redraws the streak; once claimed, the dialog gives way to the reward.
    private void OnQuestChanged(Quest quest)
    {
        // The events report other quests too. Matching is by ID, not by reference, so a new object
        // for the same quest is accepted and becomes the one held.
        if (m_quest == null || quest.QuestID != m_quest.QuestID) return;
        if (Quorel.Game.Quests.IsClaimed(quest))
        {
            // Only this dialog: another may have opened over it meanwhile.
            if (DialogManager.Instance is { } manager && !manager.IsTopmost(this)) manager.PopDialogueImmediate(this);
            else Close();
            return;
        }
        Prepare(quest);
    }

    public void OnCollectButtonClicked()
    {
        // Nothing changes locally here; the button stays until a quest event brings the claimed
        // state.
        if (m_quest != null) MetaServices.Send(new ClaimQuestReward { QuestID = m_quest.QuestID });
    }

    public void OnAdButtonClicked()
    {
        // Without an advert to show there is nothing to resume with.
        if (m_quest == null || !Ads.IsAdAvailable(AdPlacement)) return;
        // Copied before the advert starts, so the callback reports the quest that was clicked even
        // if Prepare has replaced m_quest by then.
        long questID = m_quest.QuestID;
        // The server is told from the completion callback, not at the click.
        Ads.ShowRewarded(AdPlacement, onCompleted: _ =>
        {
            MetaServices.Send(new RetentionQuestAdWatched { QuestID = questID });
            DialogManager.Instance?.PopDialog();
        });
    }

    public static void RegisterTemplate(World world)
    {
        // Keeps a repeated call from registering the same name twice.
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 520));
            // Inactive until every part is built and wired; activated just before it is returned.
            root.SetActive(false);
            var dialog = root.AddComponent<RetentionDialog>();
            var t = root.Transform;
            dialog.m_description = ScreenBuild.Text("Description", t, "RETENTION_DESCRIPTION", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 80), 26);
            var slider = UIControls.Slider("Days", t);
            slider.Rect().At(ScreenBuild.Center, new Vector2(0, 20), new Vector2(700, 26));
            // The bar only displays progress: the player cannot drag it, and its handle is hidden.
            slider.Interactable = false;
            slider.HandleRect?.GameObject.SetActive(false);
            dialog.m_slider = slider;
            dialog.m_progressText = ScreenBuild.Literal("Progress", t, ScreenBuild.Center, new Vector2(0, -30), new Vector2(300, 40), 26);
            dialog.m_pausedState = ScreenBuild.Text("Paused", t, "MI_RETENTION_PAUSED", ScreenBuild.Center, new Vector2(0, -80), new Vector2(800, 40), 22).GameObject;
            var glow = UIObjects.CreateImage("Glow", t, new Color(0.98f, 0.82f, 0.3f, 0.25f), UIControls.Rounded);
            glow.RectTransform.At(ScreenBuild.Center, new Vector2(0, 20), new Vector2(740, 60));
            dialog.m_glow = glow.GameObject;
            // The three buttons share one position and size, so they would overlap if Prepare ever
            // showed more than one.
            dialog.m_claimButton = ScreenBuild.Button("Claim", t, "MB_CLAIM", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 76), new Color(0.2f, 0.6f, 0.3f)).Wire(dialog.OnCollectButtonClicked);
            dialog.m_adButton = ScreenBuild.Button("Advert", t, "MB_RESUME", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 76), UIControls.Accent).Wire(dialog.OnAdButtonClicked);
            dialog.m_okButton = ScreenBuild.Button("Ok", t, "MB_OK", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 76), FriendText.Neutral).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}
