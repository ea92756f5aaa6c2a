/*
 * Builds and runs the chat panel from code. Chat.Build creates the open button, the panel and two
 * ChatTab pages and leaves the panel hidden; Open, Hide and SelectTab then work by switching game
 * objects on and off. A page that becomes enabled subscribes to ChatSystem and rebuilds its lines
 * from the history, and one that is disabled unsubscribes. Incoming messages go through
 * ChatTab.OnMessage, which copies the ChatMessageUI template of the channel and fills it. Typed
 * text leaves through SendMessageToChannel, which adds no line itself.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>The chat panel: a closed state with its open control, an open state with the tabs, and party-only parts.</summary>
public sealed class Chat : Behaviour
{
    public GameObject[] m_openObjects = [];
    public GameObject[] m_closedObjects = [];
    /// <summary>
    /// Follows party membership rather than the open state: RefreshParty sets these on every party
    /// change and again on Open.
    /// </summary>
    public GameObject[] m_partyObjects = [];
    public ChatTab[] m_tabs = [];

    /// <summary>
    /// Changed in Open and Hide alone. It starts false, which matches Build leaving the panel
    /// hidden and the open button visible.
    /// </summary>
    public bool IsOpen { get; private set; }

    protected override void OnEnabled()
    {
        // The handler is removed again in OnDisabled; without that the event would keep a
        // reference to this panel and go on calling it while disabled. The direct call after it
        // picks up a party joined before the subscription.
        Party.OnChange += RefreshParty;
        RefreshParty();
    }

    protected override void OnDisabled() => Party.OnChange -= RefreshParty;

    private void RefreshParty()
    {
        // Comparing with true turns a missing Party instance into "not in a party", so the party
        // objects are hidden then.
        bool inParty = Party.Instance?.InParty == true;
        foreach (var o in m_partyObjects) o.SetActive(inParty);
    }

    public void Open()
    {
        IsOpen = true;
        foreach (var o in m_closedObjects) o.SetActive(false);
        foreach (var o in m_openObjects) o.SetActive(true);
        // Build assigns m_partyObjects only after the component was added, so an earlier refresh
        // may have run over an empty array. Repeating it here sets the party button before the
        // player sees the panel.
        RefreshParty();
        Analytics.Instance?.OnChatOpened();
    }

    // Escape closes the open chat first, as its Close button does, before the screen under it hears the key.
    protected override void OnUpdate()
    {
        // IsOpen is tested first, so a closed chat does not ask for the key at all and leaves it
        // to the view.
        if (IsOpen && BackKey.ForView(GetComponentInParent<View>(true))) Hide();
    }

    public void Hide()
    {
        IsOpen = false;
        foreach (var o in m_openObjects) o.SetActive(false);
        foreach (var o in m_closedObjects) o.SetActive(true);
    }

    /// <summary>Shows one tab page and hides the others.</summary>
    public void SelectTab(int index)
    {
        // An index outside the array matches no page and therefore hides them all.
        for (int i = 0; i < m_tabs.Length; i++) m_tabs[i].GameObject.SetActive(i == index);
    }

    public static readonly Vector2 PanelSize = new(760, 600);

    /// <summary>The panel in the lower left of a screen: a chat button while closed, the local and party tabs while open.</summary>
    public static Chat Build(Transform parent)
    {
        var root = UIObjects.Create("Chat", parent);
        root.Rect().Fill();
        var chat = root.AddComponent<Chat>();
        // The button and the panel share the offset (40, 130) from the lower left corner, so one
        // takes the place of the other when the chat opens or closes.
        var openButton = ScreenBuild.Button("OpenChat", root.Transform, "MB_CHAT", Vector2.Zero, new Vector2(40, 130), new Vector2(200, 64), UIControls.Surface, 22);
        openButton.Wire(chat.Open);

        var panel = ScreenBuild.Panel("Panel", root.Transform, Vector2.Zero, new Vector2(40, 130), PanelSize, new Color(0.12f, 0.13f, 0.17f, 0.97f));
        var p = panel.Transform;
        // Local stands first on purpose: this tab has one sendable channel, so it gets no dropdown
        // and sends to the first entry of this list.
        var local = ChatTab.Build("LocalTab", p, 30,
        [
            new ChatTabChannelConfig { DisplayName = "MB_CHANNEL_LOCAL", Channel = Proto.ChatChannel.Local, CanSend = true },
            new ChatTabChannelConfig { DisplayName = "MB_CHANNEL_SYSTEM", Channel = Proto.ChatChannel.System, CanSend = false },
        ]);
        var partyTab = ChatTab.Build("PartyTab", p, 30,
        [
            new ChatTabChannelConfig { DisplayName = "MB_CHANNEL_PARTY", Channel = Proto.ChatChannel.Party, CanSend = true },
        ]);
        partyTab.GameObject.SetActive(false);
        // The positions here are the indices the two tab buttons pass to SelectTab: 0 is local, 1
        // is party.
        chat.m_tabs = [local, partyTab];
        ScreenBuild.Button("LocalTabButton", p, "MB_CHANNEL_LOCAL", new Vector2(0, 1), new Vector2(15, -12), new Vector2(200, 52), UIControls.Accent, 20).Wire(() => chat.SelectTab(0));
        var partyButton = ScreenBuild.Button("PartyTabButton", p, "MB_CHANNEL_PARTY", new Vector2(0, 1), new Vector2(225, -12), new Vector2(200, 52), UIControls.Accent, 20);
        partyButton.Wire(() => chat.SelectTab(1));
        chat.m_partyObjects = [partyButton.GameObject];
        ScreenBuild.Button("Close", p, "MB_CLOSE", new Vector2(1, 1), new Vector2(-15, -12), new Vector2(140, 52), FriendText.Neutral, 20).Wire(chat.Hide);
        chat.m_openObjects = [panel.GameObject];
        chat.m_closedObjects = [openButton.GameObject];
        // Hidden last, once the tabs hold their channels and controls. The first Open then enables
        // the local tab with everything its OnEnabled reads already in place.
        panel.GameObject.SetActive(false);
        return chat;
    }
}

/// <summary>One channel a chat tab shows (editor data): its name in the channel list, its line template, whether the player may send to it.</summary>
public sealed class ChatTabChannelConfig
{
    /// <summary>
    /// A localization key, not the shown text; the tab looks it up when it fills its dropdown.
    /// </summary>
    public string DisplayName = "";
    public Proto.ChatChannel Channel;
    /// <summary>
    /// Filled in by ChatTab.Build. While it is null, OnMessage drops the messages of this channel.
    /// </summary>
    public ChatMessageUI? MessagePrefab;
    public bool CanSend;
}

/// <summary>
/// One chat tab: the lines of its channels from the history and live, at most a set number, and sending to a
/// channel. Lines only come from the chat system; a sent line shows once the server relays it.
/// </summary>
public sealed class ChatTab : Behaviour
{
    public ChatTabChannelConfig[] m_channels = [];
    /// <summary>
    /// Values below 1 are treated as 1 wherever this is read, so the newest line is kept even with
    /// a zero or negative setting.
    /// </summary>
    public int m_maxLines = 30;
    public Transform? m_lineRoot;
    public ScrollRect? m_scrollRect;
    public InputField? m_inputField;
    public Dropdown? m_channelDropdown;
    public Button? m_sendButton;

    private readonly List<ChatMessageUI> m_lines = new();
    /// <summary>
    /// The sendable channels in the same order as the dropdown options, so that a dropdown value
    /// can be used directly as an index here.
    /// </summary>
    private ChatTabChannelConfig[] m_sendChoices = [];
    /// <summary>
    /// The instance that was subscribed to. OnDisabled unsubscribes from this one, which stays
    /// right even if ChatSystem.Instance has changed or become null meanwhile.
    /// </summary>
    private ChatSystem? m_registered;

    /// <summary>The shown lines, oldest first.</summary>
    public IReadOnlyList<ChatMessageUI> Lines => m_lines;

    protected override void OnEnabled()
    {
        var chat = ChatSystem.Instance;
        if (chat != null)
        {
            chat.OnMessage += OnMessage;
            m_registered = chat;
        }
        bool canSend = m_channels.Any(c => c.CanSend);
        if (m_inputField != null)
        {
            m_inputField.Interactable = canSend;
            // A missing config and a negative length both end up as 0.
            m_inputField.CharacterLimit = Math.Max(0, GameData.Config?.MaxChatMessageLen ?? 0);
        }
        if (m_sendButton != null) m_sendButton.Interactable = canSend;
        m_sendChoices = m_channels.Where(c => c.CanSend).ToArray();
        if (m_channelDropdown != null)
        {
            m_channelDropdown.ClearOptions();
            m_channelDropdown.AddOptions(m_sendChoices.Select(c => Localization.Get(c.DisplayName)));
        }
        // Messages that came while the tab was disabled were not heard, so the old lines are
        // dropped and the list is rebuilt from the history. Without the clearing, each reopening
        // would repeat the lines still shown.
        foreach (var line in m_lines) DestroyImmediate(line.GameObject);
        m_lines.Clear();
        if (chat == null) return;
        var channels = m_channels.Select(c => c.Channel).ToList();
        // History entries take the same route as live messages, so filtering, trimming and layout
        // cannot differ between the two.
        foreach (var entry in chat.GetHistory(channels, Math.Max(1, m_maxLines))) OnMessage(entry.Channel, entry.UserID, entry.UserName, entry.Message);
        chat.OnView(channels);
    }

    protected override void OnDisabled()
    {
        if (m_registered != null) m_registered.OnMessage -= OnMessage;
        m_registered = null;
    }

    /// <summary>
    /// Receives the messages of every channel the chat system reports and keeps those that match an
    /// entry in m_channels. With duplicate entries for a channel the first one decides the
    /// template.
    /// </summary>
    public void OnMessage(Proto.ChatChannel channel, int userID, string userName, string message)
    {
        var config = m_channels.FirstOrDefault(c => c.Channel == channel);
        if (config?.MessagePrefab == null || m_lineRoot == null) return;
        // Makes room before adding. With a limit of 30 and 30 lines shown, 31 > 30 removes the
        // oldest, then 30 > 30 ends the loop and the new line brings the count back to 30.
        while (m_lines.Count + 1 > Math.Max(1, m_maxLines))
        {
            // Destroyed at once instead of at the end of the frame, so the forced rebuild below
            // measures only the lines that remain.
            DestroyImmediate(m_lines[0].GameObject);
            m_lines.RemoveAt(0);
        }
        var line = Instantiate(config.MessagePrefab, m_lineRoot, keepWorldPose: false);
        // The template is kept inactive and its copy starts out the same way, so it has to be
        // switched on.
        line.GameObject.SetActive(true);
        m_lines.Add(line);
        line.Prepare(userID, userName, message);
        if (m_scrollRect?.Content != null)
        {
            // The scroll position is a fraction of the content height, so the height must include
            // the new line before 0, the bottom, is set.
            LayoutRebuilder.ForceRebuild(m_scrollRect.Content);
            m_scrollRect.VerticalNormalizedPosition = 0;
        }
    }

    public void SendMessageToSelectedChannel()
    {
        // Without a dropdown the first sendable channel is used. The range check also covers a tab
        // with no sendable channel, where nothing is sent.
        int index = m_channelDropdown?.Value ?? 0;
        if (index >= 0 && index < m_sendChoices.Length) SendMessageToChannel(m_sendChoices[index].Channel);
    }

    public void SendMessageToDefaultChannel()
    {
        // Takes the first configured channel without looking at CanSend, so the order of the array
        // given to Build matters.
        if (m_channels.Length > 0) SendMessageToChannel(m_channels[0].Channel);
    }

    public void SendMessageToChannel(Proto.ChatChannel channel)
    {
        // Trimmed and cut as every outgoing line; blank input sends nothing.
        if (ChatText.Prepare(m_inputField?.Text) is not { } text) return;
        MetaServices.Send(new Proto.SendChatMessage { Channel = channel, Message = text });
        // Reached only after a send; blank input returns earlier and leaves the field as it was.
        // The text is replaced without raising the field's change event.
        m_inputField?.SetTextWithoutNotify("");
    }

    public static ChatTab Build(string name, Transform parent, int maxLines, ChatTabChannelConfig[] channels)
    {
        var page = UIObjects.Create(name, parent);
        // In the 600 high panel the page is 510 high and sits 30 below the middle, which leaves 75
        // free at the top. The tab buttons end 64 below the top edge, so the page clears them.
        page.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -30), new Vector2(-30, -90));
        var tab = page.AddComponent<ChatTab>();
        tab.m_maxLines = maxLines;
        var scroll = UIControls.ScrollView("Lines", page.Transform, 4);
        // Leaves 76 free at the bottom for the input row, which reaches up to 66.
        scroll.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, 38), new Vector2(0, -76));
        tab.m_scrollRect = scroll;
        tab.m_lineRoot = scroll.Content!.Transform;
        foreach (var config in channels)
        {
            // Writes into the caller's config objects, so each tab needs its own. The template
            // hangs under the page and not under the scroll content, where it would be laid out
            // among the lines.
            config.MessagePrefab = ChatMessageUI.BuildTemplate(page.Transform, config.Channel);
            config.MessagePrefab.GameObject.SetActive(false);
        }
        tab.m_channels = channels;
        bool choose = channels.Count(c => c.CanSend) > 1;
        var field = UIControls.InputField("Input", page.Transform, Localization.Get("MI_CHAT_PLACEHOLDER"), 22);
        // Left to right: the channel choice (when there is one), the text, the send button.
        field.Rect().Place(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(choose ? 190 : 10, 10), new Vector2(choose ? -350 : -170, 56));
        tab.m_inputField = field;
        var send = ScreenBuild.Button("Send", page.Transform, "MB_SEND", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(140, 56), UIControls.Accent, 22);
        tab.m_sendButton = send;
        // A dropdown is worth its space only with two or more sendable channels. It spans 10 to
        // 180, the field then starts at 190 instead of 10, and in both cases the field ends 10
        // before the send button.
        if (channels.Count(c => c.CanSend) > 1)
        {
            var dropdown = UIControls.Dropdown("Channel", page.Transform, 20);
            dropdown.Rect().At(new Vector2(0, 0), new Vector2(10, 10), new Vector2(170, 56));
            tab.m_channelDropdown = dropdown;
            send.Wire(tab.SendMessageToSelectedChannel);
            field.OnSubmit.AddListener(_ => tab.SendMessageToSelectedChannel());
        }
        else
        {
            send.Wire(tab.SendMessageToDefaultChannel);
            field.OnSubmit.AddListener(_ => tab.SendMessageToDefaultChannel());
        }
        return tab;
    }
}

/// <summary>One chat line: "name:" and the text, both as written. A click on a player's line opens their card.</summary>
public sealed class ChatMessageUI : Behaviour, IPointerClickHandler
{
    public Label? m_name;
    public Label? m_message;
    /// <summary>
    /// Values of 0 and below mark a line without a player behind it; a click on such a line does
    /// nothing.
    /// </summary>
    public int m_userID;

    public void Prepare(int userID, string userName, string message)
    {
        m_userID = userID;
        OneLineText.Show(m_name, FriendText.Name(userName) + ":");
        OneLineText.Show(m_message, message);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_userID > 0) AccountSystem.Instance?.ShowProfile(m_userID);
    }

    public static ChatMessageUI BuildTemplate(Transform parent, Proto.ChatChannel channel)
    {
        var tint = channel switch
        {
            Proto.ChatChannel.Party => new Color(0.16f, 0.22f, 0.18f),
            Proto.ChatChannel.System => new Color(0.24f, 0.2f, 0.14f),
            _ => new Color(0.17f, 0.19f, 0.23f),
        };
        var background = ScreenRows.Background("Line" + channel, parent, new Vector2(680, 44), tint);
        var line = background.GameObject.AddComponent<ChatMessageUI>();
        line.m_name = ScreenBuild.Literal("Name", background.Transform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(170, 40), 20);
        // Placed again with the left middle as pivot, so the name column runs from 12 to 182 and
        // ends 8 before the message.
        line.m_name.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(170, 40));
        line.m_name.Alignment = TextAlignment.MiddleLeft;
        line.m_name.Color = channel == Proto.ChatChannel.System ? new Color(0.95f, 0.75f, 0.2f) : UIControls.Accent;
        line.m_message = ScreenBuild.Literal("Message", background.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(480, 40), 20);
        line.m_message.Rect().Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(-200, 0));
        line.m_message.Alignment = TextAlignment.MiddleLeft;
        return line;
    }
}
