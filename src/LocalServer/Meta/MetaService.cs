using Proto;
using Quorel.Core;
using Quorel.Net;

namespace Quorel.LocalServer.Meta;

/// <summary>
/// The local server's meta-game side: after each hello it sends the account's player info, characters, loadout,
/// inventory, friends and inbox, and it answers equip, friend, inbox, profile, chat, name and settings requests
/// from an in-memory state per account. Two scripted players live here: a friend, and one who sends a friend
/// request at the first login. Made by whoever wants a server with meta-game state (local play, tests); runs on the
/// server's receive thread, under the server lock.
/// </summary>
public sealed partial class MetaService
{
    // Slot ids and item types of the packaged game data.
    public const int GenderSlot = 1;
    public const int LevelSlot = 2;
    public const int HelmetVisibilitySlot = 3;
    public const int ClassSlot = 5;
    public const int HeadSlot = 6;
    public const int EmoteSlot = 7;
    public const int Gold = 3;
    public const int Copper = 9;
    public const int IronHelm = 30;
    public const int LeatherCap = 31;
    public const int WaveEmote = 40;
    public const int CheerEmote = 41;
    public const int WarriorClass = 1;
    public const int WelcomeBundle = 2007;

    public static readonly Friend Maren = Bot(9001, "Maren", FriendStatus.Online);
    public static readonly Friend Tobin = Bot(9002, "Tobin", FriendStatus.Online);

    private readonly LoopbackServer m_server;
    private readonly SourceLogger m_log;
    private readonly object m_lock = new();
    private readonly Dictionary<int, MetaAccount> m_accounts = new();

    /// <summary>
    /// False when another service answers the player info, the character list and names (local play's front end);
    /// names set there are still mirrored here for friends and chat.
    /// </summary>
    public bool OwnsCharacters { get; init; } = true;

    /// <param name="folder">Where the accounts' state is kept between runs; in memory only without one.</param>
    public MetaService(LoopbackServer server, string? folder = null)
    {
        m_server = server;
        m_log = server.Logging.Source("meta");
        UseStore(folder);
        server.OnMessage += OnMessage;
    }

    /// <summary>The account's state (made on first use); lock it through <see cref="With"/> when reading it.</summary>
    public T With<T>(int userID, Func<MetaAccount, T> read)
    {
        lock (m_lock) return read(Account(userID));
    }

    /// <summary>Delivers a new inbox message to a logged-in session (for tests and local play).</summary>
    public void SendInboxMessage(ServerSession session, string title, string body, params int[] attachments)
    {
        if (session.Account == null) return;
        InboxMessage message;
        lock (m_lock) message = Account(session.Account.UserID).AddMessage(title, body, m_server.Now.Ticks, attachments).Clone();
        m_server.Send(session, message);
    }

    /// <summary>A scripted player asks the session's account to be friends.</summary>
    public void SendFriendRequestFrom(ServerSession session, Friend from)
    {
        if (session.Account == null) return;
        lock (m_lock) Account(session.Account.UserID).Incoming[from.UserID] = from.Clone();
        m_server.Send(session, new IncomingFriendRequest { Source = from.Clone() });
    }

    private void OnMessage(ServerSession session, object message, Channel.Type channel)
    {
        if (session.Account == null || !session.LoggedIn) return;
        lock (m_lock)
        {
            var account = Account(session.Account.UserID);
            switch (message)
            {
                case InternalProtocol.Hello:
                    SendLists(session, account);
                    SendProgress(session, account);
                    break;
                case EquipItem equip:
                    OnEquip(session, account, equip);
                    break;
                case SetHelmetVisibility helmet:
                    OnHelmetVisibility(session, account, helmet.Visible);
                    break;
                case SendFriendRequest request:
                    OnSendFriendRequest(session, account, request.TargetID);
                    break;
                case AcceptFriendRequest accept:
                    OnAcceptFriendRequest(session, account, accept.TargetID);
                    break;
                case RejectFriendRequest reject:
                    OnRejectFriendRequest(session, account, reject.SourceID);
                    break;
                case CancelFriendRequest cancel:
                    OnCancelFriendRequest(session, account, cancel.TargetID);
                    break;
                case RemoveFriend remove:
                    OnRemoveFriend(session, account, remove.UserID);
                    break;
                case SetInboxMessageSeen seen:
                    if (account.Inbox.TryGetValue(seen.ID, out var shown)) shown.Seen = true;
                    break;
                case ClaimInboxMessageAttachments claim:
                    OnClaim(session, account, claim.ID);
                    break;
                case GetProfile get:
                    OnGetProfile(session, account, get.UserID);
                    break;
                case SendChatMessage chat when chat.Channel == ChatChannel.Party:
                    OnPartyChat(session, account, chat);
                    break;
                case RequestLeaderboard or EnterReferrerCode or SendChatMessage:
                    OnSocialMessage(session, account, message);
                    break;
                case SetName setName:
                    // The name rules hold here too: a refused name is neither kept nor shown to friends and chat.
                    if (CharacterService.Check(setName.Name) is { } rejected)
                    {
                        if (OwnsCharacters) Send(session, rejected);
                        break;
                    }
                    account.PlayerName = setName.Name;
                    if (OwnsCharacters) Send(session, new NameChanged { UserID = account.UserID, Name = account.PlayerName });
                    break;
                case Proto.Settings settings:
                    account.CameraMode = settings.CameraMode;
                    break;
                case GetDeviceSettings device:
                    Send(session, account.DeviceSettings.TryGetValue(device.DeviceHash, out var kept)
                        ? kept.Clone()
                        : new DeviceSettings { DeviceHash = device.DeviceHash, AcceleratedCamera = true, CameraSensitivity = 0.5f });
                    break;
                case DeviceSettings device:
                    account.DeviceSettings[device.DeviceHash] = device.Clone();
                    break;
                default:
                    OnProgressMessage(session, account, message);
                    break;
            }
            if (channel == Channel.Type.Reliable) Persist();
        }
    }

    private void SendLists(ServerSession session, MetaAccount account)
    {
        if (OwnsCharacters)
        {
            Send(session, PlayerInfoFor(account));
            var characters = new CharacterList { Slots = 3, LastUsedCharacter = 0 };
            characters.Characters.Add(account.Characters.Select(c => c.Clone()));
            Send(session, characters);
        }
        var loadout = new Proto.Loadout();
        loadout.Entries.Add(account.LoadoutEntries());
        Send(session, loadout);
        var inventory = new Proto.Inventory();
        inventory.Items.Add(account.Items.Values.Select(i => i.Clone()));
        Send(session, inventory);
        var friends = new FriendList();
        friends.Friends.Add(account.Friends.Values.Select(f => f.Clone()));
        friends.IncomingRequests.Add(account.Incoming.Values.Select(f => f.Clone()));
        friends.OutgoingRequests.Add(account.Outgoing.Values.Select(f => f.Clone()));
        Send(session, friends);
        var inbox = new Proto.Inbox();
        inbox.Messages.Add(account.Inbox.Values.Select(m => m.Clone()));
        Send(session, inbox);
        Send(session, new Proto.Settings { CameraMode = account.CameraMode });

        // The first login also brings news: a friend request and a message, after the lists.
        if (account.Welcomed) return;
        account.Welcomed = true;
        account.Incoming[Tobin.UserID] = Tobin.Clone();
        Send(session, new IncomingFriendRequest { Source = Tobin.Clone() });
        Send(session, account.AddLocalizedMessage("INBOX_WELCOME_TITLE", "INBOX_WELCOME_BODY", m_server.Now.Ticks, WelcomeBundle).Clone());
    }

    private void OnClaim(ServerSession session, MetaAccount account, long messageID)
    {
        if (!account.Inbox.TryGetValue(messageID, out var message))
        {
            SendWholeInbox(session, account);
            return;
        }
        if (message.Attachments.Count == 0) return;
        foreach (int bundleID in message.Attachments) Grant(session, account, bundleID);
        message.Attachments.Clear();
        message.Seen = true;
        Send(session, message.Clone());
    }

    // Bundle rows come from the game data the process has loaded; without it a claim grants nothing.
    private void Grant(ServerSession session, MetaAccount account, int bundleID)
    {
        var row = Array.Find(GameData.Bundles, b => b.ID == bundleID);
        if (row == null) return;
        foreach (var entry in BundleRow.FlattenContents([row])) SendItem(session, GrantItem(account, entry.Item!.ID, Math.Max(1, entry.Quantity.Offset)));
    }

    /// <summary>
    /// Adds count of an item type to the session's account (a stack grows), with the item message the client reads.
    /// The message goes out after this service's lock is released: the transport's lock is taken before it elsewhere.
    /// </summary>
    public void GrantItem(ServerSession session, int typeID, long count)
    {
        if (session.Account == null) return;
        INetMessage message;
        lock (m_lock) message = GrantItem(Account(session.Account.UserID), typeID, count);
        SendItem(session, message);
    }

    private void SendItem(ServerSession session, INetMessage message)
    {
        if (message is ItemGained gained) Send(session, gained);
        else Send(session, (ItemStackSizeChanged)message);
    }

    private static INetMessage GrantItem(MetaAccount account, int typeID, long count)
    {
        var held = account.FirstStack(typeID);
        if (held == null) return new ItemGained { Item = account.AddItem(typeID, count).Clone() };
        held.StackSize += count;
        return new ItemStackSizeChanged { ItemID = held.ItemID, Delta = count };
    }

    private void OnGetProfile(ServerSession session, MetaAccount account, int userID)
    {
        var bot = FindBot(userID);
        if (bot != null)
        {
            var profile = new PlayerProfile { UserID = bot.UserID, UserName = bot.UserName };
            profile.Loadout.Add(bot.Loadout.Select(e => e.Clone()));
            Send(session, profile);
        }
        else if (userID == account.UserID || m_accounts.ContainsKey(userID))
        {
            // Oneself, or another player of this server (a friend code looked up).
            var other = userID == account.UserID ? account : m_accounts[userID];
            var profile = new PlayerProfile { UserID = other.UserID, UserName = other.PlayerName };
            profile.Loadout.Add(other.LoadoutEntries());
            Send(session, profile);
        }
        else Send(session, new GetPlayerProfileFailed());
    }

    private MetaAccount Account(int userID)
    {
        if (m_accounts.TryGetValue(userID, out var account)) return account;
        if (LoadStored(userID) is { } stored)
        {
            m_accounts.Add(userID, stored);
            return stored;
        }
        account = new MetaAccount(userID);
        account.AddItem(Gold, 500);
        account.AddItem(Copper, 60);
        account.AddItem(Copper, 50);
        account.AddItem(IronHelm, 1);
        account.AddItem(LeatherCap, 1);
        account.AddItem(WaveEmote, 1);
        account.AddItem(CheerEmote, 1);
        account.Loadout[GenderSlot] = 0;
        account.Loadout[LevelSlot] = 1;
        account.Loadout[HelmetVisibilitySlot] = 1;
        account.Loadout[HeadSlot] = IronHelm;
        // Slots with a default start out wearing it, so every screen reads the same equipped item.
        foreach (var slot in GameData.Slots.Where(s => s.DefaultItem != null && s.Kind == SlotKind.Item)) account.Loadout.TryAdd(slot.ID, slot.DefaultItem!.ID);
        if (OwnsCharacters) SeedCharacter(account);
        // Local play's front end keeps the characters: the account holds only the ones the player makes.
        else account.PlayerName = string.Empty;
        account.Friends[Maren.UserID] = Maren.Clone();
        m_accounts.Add(userID, account);
        return account;
    }

    private void Send<T>(ServerSession session, T message) where T : class, INetMessage => m_server.Send(session, message);

    /// <summary>The name and class of a scripted friend, who plays a match as a bot; null for anyone else.</summary>
    public (string Name, int ClassID)? ScriptedFriend(int userID) =>
        FindBot(userID) is { } bot ? (bot.UserName, bot.Loadout.FirstOrDefault(e => e.Slot == ClassSlot)?.ItemTypeID ?? WarriorClass) : null;

    private static Friend? FindBot(int userID) => userID == Maren.UserID ? Maren : userID == Tobin.UserID ? Tobin : null;

    private static Friend Bot(int userID, string name, FriendStatus status)
    {
        var friend = new Friend { UserID = userID, UserName = name, Status = status };
        friend.Loadout.Add(new LoadoutEntry { Slot = ClassSlot, ItemTypeID = WarriorClass });
        friend.Loadout.Add(new LoadoutEntry { Slot = GenderSlot, ItemTypeID = 1 });
        friend.Loadout.Add(new LoadoutEntry { Slot = LevelSlot, ItemTypeID = 7 });
        friend.Loadout.Add(new LoadoutEntry { Slot = HeadSlot, ItemTypeID = LeatherCap });
        return friend;
    }
}
