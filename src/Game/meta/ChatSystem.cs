using Quorel.Core;

namespace Quorel.Game;

/// <summary>One stored chat line. The name and text are another player's, kept exactly as received.</summary>
public sealed record ChatMessage(ulong Sequence, Proto.ChatChannel Channel, int UserID, string UserName, string Message);

/// <summary>A line as the history queries return it.</summary>
public readonly record struct MessageHistoryEntry(Proto.ChatChannel Channel, int UserID, string UserName, string Message);

/// <summary>One channel the chat system keeps (editor data).</summary>
public sealed class ChannelConfig
{
    public Proto.ChatChannel Channel;
}

/// <summary>The recent lines of one channel, oldest first, and the lines added since it was last viewed.</summary>
public sealed class ChatChannel
{
    public const int MaxHistory = 128;

    private readonly CircularBuffer<ChatMessage> m_history = new(MaxHistory);

    public IReadOnlyCollection<ChatMessage> History => m_history.ToList();

    public int UnreadCount { get; private set; }

    /// <summary>Appends, dropping the oldest line when full.</summary>
    public void AddMessage(ChatMessage line)
    {
        m_history.Add(line);
        UnreadCount++;
    }

    public void ClearUnread() => UnreadCount = 0;

    internal IEnumerable<ChatMessage> Lines => m_history;
}

/// <summary>
/// The recent chat lines of every configured channel, their unread counts and chat badges, and the history the chat
/// screen shows. Sequence numbers are shared by all channels, so they order lines across channels by arrival.
/// Main thread only.
/// </summary>
public sealed class ChatSystem : SingletonBehaviour<ChatSystem>
{
    private readonly Dictionary<Proto.ChatChannel, ChatChannel> m_channels = new();
    private ulong m_nextMessageSeq = 1;

    /// <summary>The channels to keep.</summary>
    public ChannelConfig[] ChannelConfigs =
    [
        new() { Channel = Proto.ChatChannel.Local },
        new() { Channel = Proto.ChatChannel.Party },
        new() { Channel = Proto.ChatChannel.System },
    ];

    /// <summary>Every received line, kept channel or not: (channel, user id, user name, text).</summary>
    public Action<Proto.ChatChannel, int, string, string>? OnMessage;

    public IReadOnlyDictionary<Proto.ChatChannel, ChatChannel> Channels => m_channels;

    public static string? ChannelToNotificationPath(Proto.ChatChannel channel) => channel switch
    {
        Proto.ChatChannel.Local => "chat/local",
        Proto.ChatChannel.Party => "chat/party",
        Proto.ChatChannel.System => "chat/system",
        _ => null,
    };

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        foreach (var config in ChannelConfigs) m_channels.TryAdd(config.Channel, new ChatChannel());
        MetaServices.Network.Listen<Proto.ChatMessage>(this, OnChatMessage);
    }

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (registered) MetaServices.Network.RemoveListeners(this);
    }

    /// <summary>The newest lines of the listed held channels, merged by sequence, returned oldest first.</summary>
    public List<MessageHistoryEntry> GetHistory(IEnumerable<Proto.ChatChannel> channels, int maxEntries)
    {
        var lines = channels.Distinct()
            .Where(m_channels.ContainsKey)
            .SelectMany(c => m_channels[c].Lines)
            .OrderBy(l => l.Sequence)
            .ToList();
        int skip = Math.Max(0, lines.Count - Math.Max(0, maxEntries));
        return lines.Skip(skip).Select(l => new MessageHistoryEntry(l.Channel, l.UserID, l.UserName, l.Message)).ToList();
    }

    /// <summary>A chat tab showing these channels became visible.</summary>
    public void OnView(IEnumerable<Proto.ChatChannel> channels)
    {
        foreach (var channel in channels)
        {
            if (!m_channels.TryGetValue(channel, out var held)) continue;
            held.ClearUnread();
            if (ChannelToNotificationPath(channel) is { } path) MetaServices.Badges.Set(path, BadgeKind.None, clear: true, 0);
        }
    }

    public void OnChatMessage(Proto.ChatMessage message)
    {
        if (m_channels.TryGetValue(message.Channel, out var channel))
        {
            channel.AddMessage(new ChatMessage(m_nextMessageSeq++, message.Channel, message.SenderID, message.SenderName, message.Message));
        }
        OnMessage?.Invoke(message.Channel, message.SenderID, message.SenderName, message.Message);
        if (ChannelToNotificationPath(message.Channel) is { } path)
        {
            // The count is the total over every held channel, not this channel's own.
            int unread = m_channels.Values.Sum(c => c.UnreadCount);
            MetaServices.Badges.Set(path, BadgeKind.Generic, clear: false, unread);
        }
    }
}
