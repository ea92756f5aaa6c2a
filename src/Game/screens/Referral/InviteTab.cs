using System.Collections;
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Quests = Quorel.Game.Quests;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The recruit tab of the friends dialog: the own referral code to copy or share, whether a referrer was entered,
/// and the track of referral rewards with the progress across it. The track is rebuilt on each enable; quest
/// changes refresh the steps and the progress.
/// </summary>
public sealed class InviteTab : Behaviour
{
    public const string ReferralEventName = "REFERRALS";
    public const float StepWidth = 160;

    public GameObject? m_hasReferrer;
    public Label? m_ownCode;
    public Label? m_progressLabel;
    public Slider? m_progressSlider;
    public Transform? m_rewardContainer;
    public InviteFriendReward? m_rewardTemplate;
    public InviteFriendReward? m_lastReward;
    public Slider? m_lastRewardSlider;
    public GameObject? m_enterCodeButton;

    private readonly List<InviteFriendReward> m_steps = new();

    public IReadOnlyList<InviteFriendReward> Steps => m_steps;

    /// <summary>The own referral code; none before the login has given the player an id.</summary>
    public static string OwnCode => MetaServices.Network.ClientID > 0 ? UserTag.Encode(MetaServices.Network.ClientID, true) : "";

    protected override void OnEnabled()
    {
        m_ownCode?.SetLiteralText(OwnCode.Length > 0 ? "#" + OwnCode : "");
        Quests.OnStateChanged += Quests_OnStateChanged;
        StartRoutine(Prepare());
    }

    protected override void OnDisabled() => Quests.OnStateChanged -= Quests_OnStateChanged;

    /// <summary>The player's referral event, found through its row; none when the player has none.</summary>
    public static Event? ReferralEvent()
    {
        var row = GameData.Events.FirstOrDefault(r => r.IDText == ReferralEventName);
        if (row == null) return null;
        return Events.Instance?.State.Values.FirstOrDefault(e => e.TypeID == row.ID);
    }

    public static List<Quest> ReferralQuests(Event e) =>
        (Quests.Instance?.State.Values ?? Enumerable.Empty<Quest>())
            .Where(q => q.HasEventID && q.EventID == e.EventID)
            .OrderBy(q => q.TypeID)
            .ToList();

    public IEnumerator Prepare()
    {
        ScreenRows.Clear(m_rewardContainer);
        m_hasReferrer?.SetActive(AccountSystem.Instance?.HasReferrer == true);
        // Entering a referrer is offered once; the account keeps the first.
        m_enterCodeButton?.SetActive(AccountSystem.Instance?.HasReferrer != true);
        m_steps.Clear();
        var e = ReferralEvent();
        if (e == null)
        {
            m_lastReward?.GameObject.SetActive(false);
            yield break;
        }
        var quests = ReferralQuests(e);
        int n = quests.Count;
        if (m_rewardTemplate != null && m_rewardContainer != null)
        {
            for (int i = 0; i <= n - 2; i++)
            {
                var step = ScreenRows.Add(m_rewardTemplate, m_rewardContainer);
                step.Prepare(i, quests[i]);
                m_steps.Add(step);
            }
        }
        // The fixed last step needs a quest of its own; without any the track is empty.
        m_lastReward?.GameObject.SetActive(n > 0);
        if (n > 0) m_lastReward?.Prepare(n - 1, quests[n - 1]);
        m_progressSlider?.SetValueWithoutNotify(0);
        m_lastRewardSlider?.SetValueWithoutNotify(0);
        yield return null;
        UpdateCountState(quests.Count(q => q.State.HasFlag(QuestState.Complete)), n);
    }

    private void Quests_OnStateChanged(Quest quest)
    {
        foreach (var step in m_steps)
        {
            if (step.QuestID == quest.QuestID) step.Refresh(quest);
        }
        if (m_lastReward != null && m_lastReward.QuestID == quest.QuestID) m_lastReward.Refresh(quest);
        if (ReferralEvent() is not { } e) return;
        var quests = ReferralQuests(e);
        UpdateCountState(quests.Count(q => q.State.HasFlag(QuestState.Complete)), quests.Count);
    }

    public void UpdateCountState(int count, int max)
    {
        m_progressLabel?.SetLiteralText(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", count, max));
        m_progressSlider?.SetValueWithoutNotify(SliderValue(count, max));
        if (count >= max && max > 0) m_lastRewardSlider?.SetValueWithoutNotify(1);
    }

    /// <summary>Where the fill ends: the middle of step number count, measured on the track's own geometry.</summary>
    public float SliderValue(int count, int max)
    {
        if (count <= 0 || max <= 0) return 0;
        var slider = m_progressSlider?.GetComponent<RectTransform>();
        var container = m_rewardContainer?.GameObject.GetComponent<RectTransform>();
        // Without a step to measure (one quest only), the share of the track stands in.
        if (m_steps.Count == 0 || slider == null || container == null || slider.Width <= 0) return Math.Clamp((float)count / max, 0, 1);
        var step = m_steps[Math.Min(count, m_steps.Count - 1)].GetComponent<RectTransform>();
        float w = step?.Width ?? 0;
        float value = (container.Transform.LocalPosition.X - slider.Transform.LocalPosition.X + (count - 0.5f) * w) / slider.Width;
        return Math.Clamp(value, 0, 1);
    }

    public void CopyPlayerCode() => Application.ClipboardText = OwnCode;

    public void Invite() => LinkShare.Share(Localization.Get("RECRUIT_FRIEND_TITLE"), Localization.Get("RECRUIT_FRIEND_BODY"), GameData.Config?.RecruitURL ?? "");

    /// <summary>Opens the referrer-code dialog.</summary>
    public void EnterCode() => FriendsEnterCode.Open();

    public static GameObject Build(Transform parent)
    {
        var page = UIObjects.Create("RecruitTab", parent);
        // Built inactive: the tab reads its parts when it is first enabled.
        page.SetActive(false);
        var tab = page.AddComponent<InviteTab>();
        var t = page.Transform;
        ScreenBuild.Text("CodeCaption", t, "MI_YOUR_REFERRAL_CODE", new Vector2(0.5f, 1), new Vector2(-260, -30), new Vector2(360, 44), 24);
        tab.m_ownCode = ScreenBuild.Literal("OwnCode", t, new Vector2(0.5f, 1), new Vector2(40, -30), new Vector2(260, 50), 32);
        ScreenBuild.Button("Copy", t, "MB_COPY", new Vector2(0.5f, 1), new Vector2(290, -30), new Vector2(180, 56), FriendText.Neutral, 22).Wire(tab.CopyPlayerCode);
        ScreenBuild.Button("Share", t, "MB_SHARE", new Vector2(0.5f, 1), new Vector2(-150, -110), new Vector2(260, 60), UIControls.Accent, 22).Wire(tab.Invite);
        tab.m_enterCodeButton = ScreenBuild.Button("EnterCode", t, "MB_ENTER_REFERRAL_CODE", new Vector2(0.5f, 1), new Vector2(150, -110), new Vector2(300, 60), UIControls.Accent, 22).Wire(tab.EnterCode);
        tab.m_hasReferrer = ScreenBuild.Text("HasReferrer", t, "MI_REFERRER_ENTERED", new Vector2(0.5f, 1), new Vector2(150, -110), new Vector2(360, 44), 22).GameObject;
        ScreenBuild.Text("ProgressCaption", t, "MI_FRIENDS_RECRUITED", new Vector2(0.5f, 1), new Vector2(-120, -190), new Vector2(360, 40), 22);
        tab.m_progressLabel = ScreenBuild.Literal("Progress", t, new Vector2(0.5f, 1), new Vector2(120, -190), new Vector2(140, 40), 26);

        // The track: the steps side by side from the container's left edge, the fixed last step after them, and
        // the progress slider under both, its left edge at the container's.
        var track = UIObjects.Create("Track", t);
        track.Rect().At(new Vector2(0.5f, 0.5f), new Vector2(0, -105), new Vector2(StepWidth * 5, 260));
        var container = UIObjects.Create("Rewards", track.Transform);
        container.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(StepWidth * 4, 220));
        container.AddComponent<HorizontalLayoutGroup>();
        tab.m_rewardContainer = container.Transform;
        tab.m_rewardTemplate = InviteFriendReward.BuildTemplate(track.Transform);
        tab.m_rewardTemplate.GameObject.SetActive(false);
        tab.m_lastReward = InviteFriendReward.BuildTemplate(track.Transform);
        tab.m_lastReward.GameObject.Name = "LastReward";
        tab.m_lastReward.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(StepWidth, 220));
        var slider = UIControls.Slider("ProgressSlider", track.Transform);
        slider.Rect().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(0, -14), new Vector2(StepWidth * 4, 18));
        slider.Interactable = false;
        tab.m_progressSlider = slider;
        var last = UIControls.Slider("LastSlider", track.Transform);
        last.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(0, -14), new Vector2(StepWidth, 18));
        last.Interactable = false;
        tab.m_lastRewardSlider = last;
        // Progress bars, not controls: a knob would read as progress where there is none (the last bar's at its start).
        slider.HandleRect?.GameObject.SetActive(false);
        last.HandleRect?.GameObject.SetActive(false);
        page.SetActive(true);
        return page;
    }
}

/// <summary>One referral reward step: its number, reward and state (locked, ready to claim, claimed).</summary>
public sealed class InviteFriendReward : Behaviour
{
    public TextLocalizer? m_name;
    public Label? m_index;
    public Label? m_count;
    public Image? m_icon;
    public GameObject[] m_locked = [];
    public GameObject[] m_completed = [];
    public GameObject[] m_claimed = [];

    public long QuestID { get; private set; }

    public void Prepare(int index, Quest quest)
    {
        QuestID = quest.QuestID;
        var row = Array.Find(GameData.Quests, r => r.ID == quest.TypeID);
        m_index?.SetLiteralText((index + 1).ToString(CultureInfo.InvariantCulture));
        var reward = row?.Reward is { Length: > 0 } rewards ? rewards[0] : null;
        m_name?.SetTextAndArguments(reward?.Item?.Name ?? "");
        m_count?.SetLiteralText(reward?.Quantity.ToString() ?? "");
        if (m_icon != null) m_icon.Sprite = LoadableAssets.Get(reward?.Item?.Icon);
        Refresh(quest);
    }

    public void Refresh(Quest quest)
    {
        bool complete = quest.State.HasFlag(QuestState.Complete);
        bool claimed = quest.State.HasFlag(QuestState.Claimed);
        foreach (var o in m_locked) o.SetActive(quest.State.HasFlag(QuestState.Locked));
        foreach (var o in m_completed) o.SetActive(complete && !claimed);
        foreach (var o in m_claimed) o.SetActive(claimed);
    }

    public void Claim() => Quests.Instance?.Claim(QuestID, false);

    public static InviteFriendReward BuildTemplate(Transform parent)
    {
        var background = ScreenRows.Background("Step", parent, new Vector2(InviteTab.StepWidth, 220));
        background.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = InviteTab.StepWidth;
        var step = background.GameObject.AddComponent<InviteFriendReward>();
        var t = background.Transform;
        // Top down from the step's top edge: number, icon, amount, name; the state sits on the bottom edge.
        step.m_index = ScreenBuild.Literal("Index", t, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(60, 32), 26);
        step.m_icon = UIObjects.CreateImage("Icon", t, Color.White);
        step.m_icon.RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(56, 56));
        step.m_icon.PreserveAspect = true;
        step.m_count = ScreenBuild.Literal("Count", t, new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(140, 28), 22);
        step.m_name = ScreenBuild.Text("Name", t, "", new Vector2(0.5f, 1), new Vector2(0, -134), new Vector2(150, 26), 16);
        var locked = ScreenBuild.Text("Locked", t, "MI_LOCKED", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(150, 36), 18).GameObject;
        var claim = ScreenBuild.Button("Claim", t, "MB_CLAIM", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(140, 40), new Color(0.2f, 0.6f, 0.3f), 18);
        claim.Wire(step.Claim);
        var claimed = ScreenBuild.Text("Claimed", t, "MI_CLAIMED", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(150, 36), 18).GameObject;
        step.m_locked = [locked];
        step.m_completed = [claim.GameObject];
        step.m_claimed = [claimed];
        return step;
    }
}

/// <summary>
/// Stands in for the phone's share sheet for a text with a link: the desktop has none, so the text and link go on
/// the clipboard, for the player to paste where they like, and a toast says so.
/// </summary>
public static class LinkShare
{
    public readonly record struct Request(string Title, string Text, string Url);

    private static readonly List<Request> s_requests = new();

    public static IReadOnlyList<Request> Requests => s_requests;

    public static void Share(string title, string text, string url)
    {
        s_requests.Add(new Request(title, text, url));
        Log.Info($"{title}: {text} {url}");
        Application.ClipboardText = url.Length == 0 ? text : text + " " + url;
        GenericMessages.Show(Localization.Get("MI_SHARE_COPIED"));
    }

    public static void Clear() => s_requests.Clear();
}

/// <summary>
/// Entering a referrer's code: checked locally (a referral code, not one's own) before it is sent; while the dialog
/// is stacked, the server's acceptance closes every dialog and its refusal is told.
/// </summary>
public sealed class FriendsEnterCode : Dialog
{
    public const string TemplateName = "Friends Enter Code Dialog";

    public InputField? m_inputField;

    public static FriendsEnterCode? Open() => ScreenDialogs.Show<FriendsEnterCode>(TemplateName, RegisterTemplate);

    public override void Pushed()
    {
        base.Pushed();
        var n = MetaServices.Network;
        n.Listen<ReferralCodeEntered>(this, _ => DialogManager.Instance?.PopAll());
        n.Listen<EnterReferralCodeFailed>(this, _ => Error());
    }

    public override void Popped()
    {
        base.Popped();
        MetaServices.Network.RemoveListeners(this);
    }

    public void Paste()
    {
        if (m_inputField != null) m_inputField.Text = Application.ClipboardText ?? "";
    }

    public void ValidateCode()
    {
        string text = AddFriendTab.Sanitize(m_inputField?.Text);
        if (UserTag.TryDecode(text, out int userID, out bool refer) && refer && userID != MetaServices.Network.ClientID)
        {
            MetaServices.Send(new EnterReferrerCode { ReferrerID = userID });
            return;
        }
        Error();
    }

    public static void Error()
    {
        var dialog = GenericDialog.Spawn("MI_ERROR", "ERROR_REFERRAL_INVALID_CODE");
        dialog.PrimaryRedButton("MB_CLOSE", null, true);
        dialog.Show();
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 480));
            root.SetActive(false);
            var dialog = root.AddComponent<FriendsEnterCode>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_ENTER_REFERRAL_CODE", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 36);
            var field = UIControls.InputField("Code", t, Localization.Get("MI_REFERRAL_CODE_PLACEHOLDER"), 30);
            field.Rect().At(ScreenBuild.Center, new Vector2(-110, 20), new Vector2(480, 76));
            field.GameObject.AddComponent<InputFieldValidatorFriendCode>();
            // Room for a pasted code with its "#".
            field.CharacterLimit = 9;
            dialog.m_inputField = field;
            ScreenBuild.Button("Paste", t, "MB_PASTE", ScreenBuild.Center, new Vector2(260, 20), new Vector2(200, 76), FriendText.Neutral, 22).Wire(dialog.Paste);
            ScreenBuild.Button("Validate", t, "MB_VALIDATE", new Vector2(0.5f, 0), new Vector2(170, 70), new Vector2(300, 76), new Color(0.2f, 0.6f, 0.3f)).Wire(dialog.ValidateCode);
            ScreenBuild.Button("Cancel", t, "MB_CANCEL", new Vector2(0.5f, 0), new Vector2(-170, 70), new Vector2(300, 76), FriendText.Neutral).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}
