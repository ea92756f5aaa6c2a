using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The main menu's way to the login streak: the streak's bar and day count, marked when it can be claimed or is
/// paused. Shown while the player holds an unclaimed streak; a press opens the retention dialog.
/// </summary>
public sealed class ButtonRetentionUI : Behaviour
{
    public CountdownTimerLabel? m_timer;
    public Label? m_progressText;
    public GameObject? m_claimState;
    public Slider? m_slider;
    public GameObject? m_pausedState;
    public NotificationBadge? m_notification;
    public long m_currentDay;
    public GameObject? m_glow;

    [NotCloned]
    public Quest? m_quest;

    /// <summary>The streak's quest row: the quest counted in the configured retention currency.</summary>
    public static QuestRow? StreakRow()
    {
        var currency = GameData.Config?.RetentionCurrency;
        return currency == null ? null : Array.Find(GameData.Quests, r => r.Requirement?.Currency?.ID == currency.ID);
    }

    /// <summary>The streak as the quest system holds it, or none.</summary>
    public static Quest? StreakQuest() =>
        StreakRow() is { } row && Quorel.Game.Quests.Instance is { } quests && quests.TryGet(row, out var quest) ? quest : null;

    public void Prepare()
    {
        m_quest = StreakQuest();
        m_currentDay = Math.Clamp(m_quest?.Progress ?? 0, 0, RetentionDialog.RangeDays);
    }

    public void Refresh()
    {
        Prepare();
        var quest = m_quest;
        GameObject.SetActive(quest != null && !Quorel.Game.Quests.IsClaimed(quest));
        if (quest == null) return;
        if (m_slider != null)
        {
            m_slider.MinValue = 0;
            m_slider.MaxValue = RetentionDialog.RangeDays;
            m_slider.SetValueWithoutNotify(m_currentDay);
        }
        m_progressText?.SetLiteralText(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", m_currentDay, RetentionDialog.RangeDays));
        bool claimable = Quorel.Game.Quests.IsClaimable(quest);
        m_claimState?.SetActive(claimable);
        m_glow?.SetActive(claimable);
        m_pausedState?.SetActive(quest.State.HasFlag(QuestState.Locked));
        m_notification?.SetPaths(claimable ? [Quorel.Game.Quests.NotificationPath(quest)] : null);
    }

    public void OpenRetentionDialog()
    {
        Refresh();
        if (m_quest != null) RetentionDialog.Open(m_quest);
    }

    /// <summary>Puts the streak's bar, count, marks and badge on a menu button, whose press opens the dialog.</summary>
    public static ButtonRetentionUI AddTo(Button button)
    {
        var t = button.Transform;
        var ui = button.GameObject.AddComponent<ButtonRetentionUI>();
        button.OnClick.AddListener(ui.OpenRetentionDialog);
        // The caption keeps to the left; the day count stands at the right.
        t.Find("Label")?.GetComponent<RectTransform>()?.Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(-36, 4), new Vector2(-72, -8));
        var glow = UIObjects.CreateImage("Glow", t, new Color(0.98f, 0.82f, 0.3f, 0.3f), UIControls.Rounded);
        glow.Type = ImageType.Sliced;
        glow.RectTransform.Fill();
        glow.RaycastTarget = false;
        glow.GameObject.SetActive(false);
        ui.m_glow = glow.GameObject;
        var slider = UIControls.Slider("Bar", t);
        slider.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(230, 10));
        slider.Interactable = false;
        slider.HandleRect?.GameObject.SetActive(false);
        // Presses on the bar go to the button.
        if (slider.GetComponent<RaycastArea>() is { } area) area.Enabled = false;
        ui.m_slider = slider;
        ui.m_progressText = ScreenBuild.Literal("Days", t, new Vector2(1, 0.5f), new Vector2(-36, 4), new Vector2(70, 24), 16);
        ui.m_progressText.RaycastTarget = false;
        var paused = ScreenBuild.Literal("Paused", t, new Vector2(0, 0.5f), new Vector2(22, 4), new Vector2(30, 30), 22);
        paused.Text = "II";
        paused.RaycastTarget = false;
        ui.m_pausedState = paused.GameObject;
        var claim = ScreenBuild.Literal("Claim", t, new Vector2(0, 0.5f), new Vector2(22, 4), new Vector2(30, 30), 26);
        claim.Text = "!";
        claim.Color = SeasonScreens.Gold;
        claim.RaycastTarget = false;
        ui.m_claimState = claim.GameObject;

        var dot = UIObjects.CreateImage("Badge", t, new Color(0.9f, 0.25f, 0.2f), UIControls.Rounded);
        dot.RectTransform.At(new Vector2(1, 1), new Vector2(10, 10), new Vector2(30, 30));
        dot.RaycastTarget = false;
        var badge = button.GameObject.AddComponent<NotificationBadge>();
        badge.m_content = dot.GameObject;
        badge.m_count = ScreenBuild.Literal("Count", dot.Transform, ScreenBuild.Center, Vector2.Zero, new Vector2(30, 30), 16);
        dot.GameObject.SetActive(false);
        ui.m_notification = badge;
        return ui;
    }
}
