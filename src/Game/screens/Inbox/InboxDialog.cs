/*
 * Runs the inbox window, which switches between a list of message rows and one opened message.
 * Enabling it subscribes to the inbox's static events and rebuilds the list; after that, an
 * arriving or removed message replaces or destroys its own row. A pressed row leads through its
 * stored action to OpenMessage, which hides the rows and hands the message to the shared
 * MessageDisplay along with the dialog's title and claim button. OpenedMessage and the row
 * dictionary are the state that the opening, closing and event methods share. The template
 * builders at the end create the object tree those methods switch on and off.
 */
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Inbox = Quorel.Game.Inbox;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The inbox: the messages newest first, one opened at a time with its body, rewards and claim button. A claim
/// closes the dialog; the inbox system tells the player when the message had expired.
/// </summary>
public sealed class InboxDialog : Dialog, IStackedDialog
{
    public const string TemplateName = "Inbox Dialog";

    public MessageListDisplay? m_rowTemplate;
    public Transform? m_rowParent;
    public GameObject? m_messagesContent;
    public GameObject? m_emptyInbox;
    public GameObject? m_defaultContainer;
    public GameObject? m_rewardsContainer;
    public Button? m_claimButton;
    public TextLocalizer? m_title;
    public MessageDisplay? m_messageView;

    /// <summary>
    /// Keyed by message ID, so a message has at most one row and a newer copy can find and replace
    /// the older one. Messages that CreateMessage refuses have no entry, which is why the empty
    /// notice goes by this count and not by the inbox's own.
    /// </summary>
    private readonly Dictionary<long, MessageListDisplay> m_rows = new();

    public IReadOnlyDictionary<long, MessageListDisplay> Rows => m_rows;

    /// <summary>
    /// Null while the list is showing. CreateMessage reads it to decide whether a new row starts
    /// visible, and Back reads it to choose between closing the message and closing the dialog.
    /// </summary>
    public InboxMessage? OpenedMessage { get; private set; }

    public bool IsOnStack => DialogManager.Instance?.HasDialog(this) == true;

    public static InboxDialog? Open() => ScreenDialogs.Show<InboxDialog>(TemplateName, RegisterTemplate);

    /// <summary>
    /// The events are static and outlive the dialog, so each subscription here is paired with a
    /// removal in OnDisabled. The list is rebuilt on each enable because messages that came or went
    /// while the dialog was disabled raised no handler here.
    /// </summary>
    protected override void OnEnabled()
    {
        Inbox.OnMessage += OnMessage;
        Inbox.OnRemoveMessage += OnRemoveMessage;
        Prepare();
    }

    protected override void OnDisabled()
    {
        Inbox.OnMessage -= OnMessage;
        Inbox.OnRemoveMessage -= OnRemoveMessage;
    }

    public void Prepare()
    {
        // Cleared before CloseMessage, which activates each row still in the dictionary; the old
        // row objects are destroyed just below. CloseMessage also resets OpenedMessage, so the
        // rows created afterwards start visible.
        m_rows.Clear();
        CloseMessage();
        if (m_rowParent != null)
        {
            // Runs from the last child to the first, since destroying a child at once shifts the
            // index of those after it.
            for (int i = m_rowParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_rowParent.GetChild(i).GameObject);
        }
        // Without an inbox instance the list is empty and the empty notice shows. Rows are added
        // in this order, so the newest message becomes the first child.
        var messages = Inbox.Instance?.State.Values.OrderByDescending(m => m.Date).ToList() ?? [];
        foreach (var message in messages) CreateMessage(message);
        ShowEmpty(m_rows.Count == 0);
    }

    private void ShowEmpty(bool empty)
    {
        m_emptyInbox?.SetActive(empty);
        m_messagesContent?.SetActive(!empty);
    }

    private MessageListDisplay? CreateMessage(InboxMessage message)
    {
        // A message with nothing attached that carries a delete_claimed field gets no row. The
        // presence of the field decides; its value is discarded.
        if (!Inbox.HasAttachments(message) && MessageDisplay.TryGetField(message, "delete_claimed", out _)) return null;
        if (m_rowTemplate == null || m_rowParent == null) return null;
        var row = Instantiate(m_rowTemplate, m_rowParent, keepWorldPose: false);
        // A row that arrives while a message is open stays hidden, so it doesn't show over the
        // message. CloseMessage turns it on later with the rest.
        row.GameObject.SetActive(OpenedMessage == null);
        // The action captures this message and this row, so a press opens exactly the copy the row
        // was built from. A newer copy therefore needs a new row, which OnMessage makes.
        row.Prepare(message, () => OpenMessage(message, row));
        m_rows[message.ID] = row;
        return row;
    }

    private void OnMessage(InboxMessage message)
    {
        // The old row goes first: CreateMessage overwrites the dictionary entry, and a row object
        // left behind could no longer be found through it.
        if (m_rows.Remove(message.ID, out var old)) DestroyImmediate(old.GameObject);
        if (CreateMessage(message) is { } row)
        {
            // The message moves to the top on arrival, without comparing dates. Prepare sorts by
            // date again the next time the dialog is enabled.
            row.Transform.SiblingIndex = 0;
            ShowEmpty(false);
        }
        else ShowEmpty(m_rows.Count == 0);
        // A new copy of the open message: it shows what the server now holds.
        if (OpenedMessage?.ID == message.ID)
        {
            // Opening it again refills the body, rewards and claim button from the new copy, and
            // hides the new row with the others. If the new copy got no row, there is nothing to
            // open and the list returns.
            if (m_rows.TryGetValue(message.ID, out var shown)) OpenMessage(message, shown);
            else CloseMessage();
        }
    }

    private void OnRemoveMessage(InboxMessage message)
    {
        if (m_rows.Remove(message.ID, out var row)) DestroyImmediate(row.GameObject);
        ShowEmpty(m_rows.Count == 0);
        if (OpenedMessage != null) CloseMessage();
    }

    /// <summary>
    /// Marks the row at once for display; the inbox itself is told by MessageDisplay.Prepare.
    /// OpenedMessage is set before the check for a view, so Back returns to the list even when
    /// there is no view.
    /// </summary>
    public void OpenMessage(InboxMessage message, MessageListDisplay row)
    {
        row.SetSeen(true);
        m_defaultContainer?.SetActive(false);
        m_rewardsContainer?.SetActive(true);
        foreach (var shown in m_rows.Values) shown.GameObject.SetActive(false);
        OpenedMessage = message;
        if (m_messageView == null) return;
        m_messageView.GameObject.SetActive(true);
        m_messageView.Prepare(message, m_title, m_claimButton, Claim);
    }

    /// <summary>
    /// Undoes OpenMessage and is also the reset used by Prepare, so it must work when nothing is
    /// open. The claim button needs its own switch because it is a child of the dialog root, and
    /// hiding the rewards container doesn't hide it.
    /// </summary>
    public void CloseMessage()
    {
        OpenedMessage = null;
        m_messageView?.GameObject.SetActive(false);
        m_claimButton?.GameObject.SetActive(false);
        m_title?.SetTextAndArguments("MT_INBOX");
        m_defaultContainer?.SetActive(true);
        m_rewardsContainer?.SetActive(false);
        foreach (var row in m_rows.Values) row.GameObject.SetActive(true);
    }

    /// <summary>Asks for the attachments and closes the dialog.</summary>
    public void Claim(InboxMessage message)
    {
        // A message without attachments ends here, before any request or removal.
        if (!Inbox.HasAttachments(message)) return;
        Inbox.Instance?.ClaimAttachments(message, this);
        // As in CreateMessage, the field's presence is enough. The message is removed by ID after
        // the claim has been asked for, because the claim needs the message.
        if (MessageDisplay.TryGetField(message, "delete_claimed", out _)) Inbox.Instance?.OnRemoveInboxMessage(message.ID);
    }

    public void Back()
    {
        if (OpenedMessage != null) CloseMessage();
        else Close();
    }

    /// <summary>
    /// Does nothing when the name is already registered, so Open can pass it each time.
    /// </summary>
    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1100, 860));
            // Kept inactive until the component's fields are filled, because OnEnabled runs
            // Prepare, which needs the row parent and the containers.
            root.SetActive(false);
            var dialog = root.AddComponent<InboxDialog>();
            var t = root.Transform;
            dialog.m_title = ScreenBuild.Text("Title", t, "MT_INBOX", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(900, 60), 38);

            var defaults = UIObjects.Create("DefaultContainer", t);
            defaults.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, 10), new Vector2(-60, -300));
            dialog.m_defaultContainer = defaults;
            var scroll = UIControls.ScrollView("Messages", defaults.Transform, 8);
            scroll.Rect().Fill();
            dialog.m_messagesContent = scroll.GameObject;
            dialog.m_rowParent = scroll.Content!.Transform;
            dialog.m_emptyInbox = ScreenBuild.Text("Empty", defaults.Transform, "MI_INBOX_EMPTY", ScreenBuild.Center, Vector2.Zero, new Vector2(800, 60), 28).GameObject;
            dialog.m_rowTemplate = MessageListDisplay.BuildTemplate(t);
            // The row template stays hidden as a pattern; CreateMessage sets the active state of
            // each copy itself.
            dialog.m_rowTemplate.GameObject.SetActive(false);

            var rewards = UIObjects.Create("RewardsContainer", t);
            rewards.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, 10), new Vector2(-60, -300));
            dialog.m_rewardsContainer = rewards;
            dialog.m_messageView = MessageDisplay.Build(rewards.Transform);
            rewards.SetActive(false);

            // Claim and back sit 340 apart and are 300 wide each, which leaves 40 between them.
            var claim = ScreenBuild.Button("Claim", t, "MB_CLAIM", new Vector2(0.5f, 0), new Vector2(170, 60), new Vector2(300, 72), new Color(0.2f, 0.6f, 0.3f));
            claim.GameObject.SetActive(false);
            dialog.m_claimButton = claim;
            var back = ScreenBuild.Button("Back", t, "MB_BACK", new Vector2(0.5f, 0), new Vector2(-170, 60), new Vector2(300, 72), FriendText.Neutral);
            back.Wire(dialog.Back);
            // Escape steps back as the button does: from a message to the list, from the list out.
            back.GameObject.AddComponent<ClickButtonWithEsc>();
            // Escape is already handled by the back button, so the dismiss control is told to
            // leave it alone; otherwise one press could reach both.
            DialogTemplates.Dismiss(t, dialog).m_ignoreEscape = true;
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>One message in the list: its title, and whether it was seen.</summary>
public sealed class MessageListDisplay : Behaviour
{
    public TextLocalizer? m_title;
    public GameObject? m_defaultState;
    public GameObject? m_seenState;

    private Action? m_onPress;

    public InboxMessage? Message { get; private set; }

    /// <summary>
    /// A message without a title in any form gets an empty title instead of keeping the template's
    /// text.
    /// </summary>
    public void Prepare(InboxMessage message, Action onPress)
    {
        Message = message;
        m_onPress = onPress;
        m_title?.SetTextAndArguments(MessageDisplay.GetText(message, "title") ?? "");
        SetSeen(message.Seen);
    }

    /// <summary>
    /// Changes the two markers alone, exactly one of which is on; the message's own Seen value is
    /// left as it is.
    /// </summary>
    public void SetSeen(bool seen)
    {
        m_defaultState?.SetActive(!seen);
        m_seenState?.SetActive(seen);
    }

    public void OnPress() => m_onPress?.Invoke();

    public static MessageListDisplay BuildTemplate(Transform parent)
    {
        var background = UIObjects.CreateImage("MessageRow", parent, new Color(0.17f, 0.19f, 0.23f), UIControls.Rounded);
        background.Type = ImageType.Sliced;
        background.RectTransform.SizeDelta = new Vector2(900, 84);
        background.GameObject.AddComponent<LayoutElement>().PreferredHeight = 84;
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var row = background.GameObject.AddComponent<MessageListDisplay>();
        // OnPress looks up the stored action when the press happens, so the listener can be
        // attached before Prepare has supplied one.
        button.OnClick.AddListener(row.OnPress);
        var unseen = UIObjects.CreateImage("Unseen", background.Transform, new Color(0.95f, 0.75f, 0.2f), UIControls.Rounded);
        unseen.RectTransform.At(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(22, 22));
        row.m_defaultState = unseen.GameObject;
        var seen = UIObjects.CreateImage("Seen", background.Transform, new Color(0.4f, 0.42f, 0.48f), UIControls.Rounded);
        seen.RectTransform.At(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(22, 22));
        row.m_seenState = seen.GameObject;
        row.m_title = ScreenBuild.Text("Title", background.Transform, "", new Vector2(0, 0.5f), new Vector2(440, 0), new Vector2(760, 50), 28);
        // Replaces the fixed placement with one that follows the row's size: 120 narrower and
        // moved 40 to the right. In a row 900 wide the title runs from 100 to 880, clear of the
        // marker on the left.
        row.m_title.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(40, 0), new Vector2(-120, 0));
        // Titles are the server's text: shown as written.
        if (row.m_title.GetComponent<Label>() is { } title) title.RichText = false;
        return row;
    }
}
