/*
 * Draws the party's chat in a dialog, lets the player write to it, and shows or hides the button
 * that opens it. Enabling the dialog subscribes it to Party and to user name updates, then Prepare
 * rebuilds the list from the stored lines; from there OnChatMessage adds a row per arriving line.
 * m_rows pairs lines with their rows under m_rowRoot, so both have to be cleared and trimmed
 * together. Typed text goes to Party through OnSubmit, while PartyChatButton follows the party's
 * state on its own and does not touch the dialog's rows.
 */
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
/// The party's chat: the stored lines oldest first, new lines as the server relays them (a reader scrolled up
/// stays where they are), and a field that sends. Sending adds no line of its own.
/// </summary>
public sealed class PartyChatDialog : Dialog
{
    public const string TemplateName = "Party Chat Dialog";

    public ScrollRect? m_scrollRect;
    public Transform? m_rowRoot;
    public PartyChatMessageDisplay? m_rowTemplate;
    public InputField? m_inputField;

    /// <summary>
    /// Holds the same rows as m_rowRoot, keyed by line: trimming finds the row to destroy through
    /// it, and renaming walks its values.
    /// </summary>
    private readonly Dictionary<Party.ChatMessage, PartyChatMessageDisplay> m_rows = new();

    public static PartyChatDialog? Open() => ScreenDialogs.Show<PartyChatDialog>(TemplateName, RegisterTemplate);

    /// <summary>The shown rows, oldest first.</summary>
    public IEnumerable<PartyChatMessageDisplay> Rows => ScreenRows.Of<PartyChatMessageDisplay>(m_rowRoot);

    protected override void OnEnabled()
    {
        // Party's event is static and would keep calling a closed dialog, so OnDisabled must undo
        // this and the listener below.
        Party.OnChatMessage += OnChatMessage;
        MetaServices.Network.Listen<UserNameUpdate>(this, OnUserNameUpdate);
        Prepare();
    }

    protected override void OnDisabled()
    {
        Party.OnChatMessage -= OnChatMessage;
        MetaServices.Network.RemoveListeners(this);
    }

    public void Prepare()
    {
        if (m_inputField != null) m_inputField.CharacterLimit = Math.Max(0, GameData.Config?.MaxChatMessageLen ?? 0);
        ScreenRows.Clear(m_rowRoot);
        m_rows.Clear();
        var party = Party.Instance;
        if (party == null) return;
        foreach (var line in party.ChatMessages) AddRow(line);
        party.MarkChatRead();
        ScrollToBottom();
    }

    private void OnChatMessage(Party.ChatMessage line)
    {
        // Read before the row is added, since new content moves the normalised position. Zero is
        // the bottom: 0.005 still follows the new line, 0.2 leaves the reader in place. Without a
        // scroll rect this is true, and ScrollToBottom then returns at once.
        bool atBottom = m_scrollRect == null || Math.Abs(m_scrollRect.VerticalNormalizedPosition) <= 0.01f;
        if (m_rows.Count >= Party.ChatCapacity)
        {
            // One row leaves for the one about to come, so the count stays at ChatCapacity. The
            // lowest sequence number decides, as a dictionary promises no order.
            var oldest = m_rows.Keys.MinBy(l => l.SequenceNumber)!;
            DestroyImmediate(m_rows[oldest].GameObject);
            m_rows.Remove(oldest);
        }
        AddRow(line);
        Party.Instance?.MarkChatRead();
        if (atBottom) ScrollToBottom();
    }

    private void OnUserNameUpdate(UserNameUpdate message)
    {
        foreach (var row in m_rows.Values)
        {
            if (row.SenderID == message.UserID) row.Rename(message.UserName);
        }
    }

    private void AddRow(Party.ChatMessage line)
    {
        // Returns before touching m_rows, so a line without a row is never recorded.
        if (m_rowTemplate == null || m_rowRoot == null) return;
        var row = ScreenRows.Add(m_rowTemplate, m_rowRoot);
        row.Prepare(line);
        m_rows[line] = row;
    }

    private void ScrollToBottom()
    {
        if (m_scrollRect == null) return;
        // The normalised position is relative to the content's height, so the new row must be laid
        // out first, or the list would stop short of it.
        if (m_scrollRect.Content != null) LayoutRebuilder.ForceRebuild(m_scrollRect.Content);
        m_scrollRect.VerticalNormalizedPosition = 0;
    }

    public void OnSubmit()
    {
        // A missing field reads as empty and spaces alone trim to nothing, so neither is sent; "
        // ok " goes out as "ok".
        string text = (m_inputField?.Text ?? "").Trim();
        if (text.Length == 0) return;
        Party.Instance?.SendChatMessage(text);
        m_inputField?.SetTextWithoutNotify("");
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1000, 860));
            // Kept inactive until the fields are set, because OnEnabled calls Prepare, which reads
            // them.
            root.SetActive(false);
            var dialog = root.AddComponent<PartyChatDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_PARTY_CHAT", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 36);
            var scroll = UIControls.ScrollView("Lines", t, 6);
            scroll.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, 45), new Vector2(-60, -350));
            dialog.m_scrollRect = scroll;
            dialog.m_rowRoot = scroll.Content!.Transform;
            dialog.m_rowTemplate = PartyChatMessageDisplay.BuildTemplate(t);
            // The template hangs from the panel, not from the scroll content, so clearing the rows
            // leaves it alone; ScreenRows.Add activates the copies.
            dialog.m_rowTemplate.GameObject.SetActive(false);
            var field = UIControls.InputField("Input", t, Localization.Get("MI_CHAT_PLACEHOLDER"), 26);
            field.Rect().At(new Vector2(0.5f, 0), new Vector2(-120, 140), new Vector2(680, 70));
            field.OnSubmit.AddListener(_ => dialog.OnSubmit());
            dialog.m_inputField = field;
            ScreenBuild.Button("Send", t, "MB_SEND", new Vector2(0.5f, 0), new Vector2(340, 140), new Vector2(200, 70)).Wire(dialog.OnSubmit);
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(300, 64), FriendText.Neutral).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>One party chat line: the sender's name and the text, both shown as written.</summary>
public sealed class PartyChatMessageDisplay : Behaviour
{
    public Label? m_senderName;
    public Label? m_message;

    public Party.ChatMessage? Line { get; private set; }

    public int SenderID => Line?.SenderID ?? 0;

    public void Prepare(Party.ChatMessage line)
    {
        Line = line;
        Rename(line.Name);
        OneLineText.Show(m_message, line.Message);
    }

    public void Rename(string? name) => OneLineText.Show(m_senderName, FriendText.Name(name));

    public static PartyChatMessageDisplay BuildTemplate(Transform parent)
    {
        var background = ScreenRows.Background("ChatLine", parent, new Vector2(900, 56));
        var row = background.GameObject.AddComponent<PartyChatMessageDisplay>();
        row.m_senderName = ScreenBuild.Literal("Sender", background.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(220, 44), 22);
        row.m_senderName.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(220, 44));
        row.m_senderName.Alignment = TextAlignment.MiddleLeft;
        row.m_senderName.Color = UIControls.Accent;
        row.m_message = ScreenBuild.Literal("Message", background.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(640, 44), 22);
        // Across a 900 wide row this starts at 250, past the sender, and is 900 - 266 = 634 wide,
        // which leaves 16 at the right.
        row.m_message.Rect().Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(-266, 0));
        row.m_message.Alignment = TextAlignment.MiddleLeft;
        return row;
    }
}

/// <summary>The party chat button: shown exactly while in a party; opens the party chat.</summary>
public sealed class PartyChatButton : Behaviour
{
    public GameObject? m_button;

    protected override void OnEnabled()
    {
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        Party.OnChange += Refresh;
        // While a join is running the first refresh is left to OnInstanceJoined or the next party
        // change.
        if (!InstanceSystem.IsJoining) Refresh();
    }

    protected override void OnDisabled()
    {
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        Party.OnChange -= Refresh;
    }

    private void OnInstanceJoined(string instanceID)
    {
        // The lobby's menu holds the button too: back there from a match, the party may have changed meanwhile.
        if (instanceID == GameData.Config?.DefaultMap?.IDText || instanceID == GameData.Config?.Lobby?.IDText) Refresh();
    }

    /// <summary>
    /// With no Party the comparison is null with true, which is false, and the button hides.
    /// </summary>
    public void Refresh() => m_button?.SetActive(Party.Instance?.InParty == true);

    public void ShowChat() => PartyChatDialog.Open();
}
