using Proto;
using Quorel.Net;

namespace Quorel.Game;

/// <summary>
/// The live events (seasons, passes, timed events) as the server reports them, with their New badges. Emptied at
/// every instance join; change events are dropped while a join is in progress. Main thread only.
/// </summary>
public sealed class Events : SingletonBehaviour<Events>
{
    public const string BadgeRoot = "event";

    public static event Action<Event>? OnEvent;
    public static event Action<Event>? OnStateChanged;
    public static event Action<Event>? OnRemove;

    public Dictionary<long, Event> State { get; } = new();

    public static string NotificationPath(long eventID) => $"event/{eventID}/event";

    public static void ResetStatics() => OnEvent = OnStateChanged = OnRemove = null;

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        var n = MetaServices.Network;
        n.Listen<JoiningInstance>(this, OnJoiningInstance);
        n.Listen<Event>(this, OnEventMessage);
        n.Listen<EventStateChanged>(this, OnEventStateChanged);
        n.Listen<RemoveEvent>(this, OnRemoveEvent);
    }

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (registered) MetaServices.Network.RemoveListeners(this);
    }

    /// <summary>Marks the event seen, locally at once and on the server.</summary>
    public void MarkSeen(Event @event)
    {
        if (@event.Flags.HasFlag(EventFlags.Seen)) return;
        ClearBadge(@event.EventID);
        MetaServices.Send(new SetEventSeen { EventID = @event.EventID });
        @event.Flags |= EventFlags.Seen;
    }

    /// <summary>The start of the first held event of the type as a local time; the smallest date when none is held.</summary>
    public DateTime GetStartTime(int eventTypeID) => Find(eventTypeID) is { } e ? ToLocal(e.StartTime) : DateTime.MinValue;

    public DateTime GetEndTime(int eventTypeID) => Find(eventTypeID) is { } e ? ToLocal(e.EndTime) : DateTime.MinValue;

    public void OnJoiningInstance(JoiningInstance message)
    {
        if (State.Count > 0) MetaServices.Badges.Clear(BadgeRoot);
        State.Clear();
    }

    public void OnEventMessage(Event message)
    {
        // A repeated id replaces the held event.
        State[message.EventID] = message;
        if (!message.Flags.HasFlag(EventFlags.Seen)) MetaServices.Badges.Set(NotificationPath(message.EventID), BadgeKind.New, clear: false, 1);
        InstanceSystem.Invoke(OnEvent, message);
    }

    public void OnEventStateChanged(EventStateChanged message)
    {
        if (!State.TryGetValue(message.EventID, out var held)) return;
        held.State = message.State;
        InstanceSystem.Invoke(OnStateChanged, held);
    }

    public void OnRemoveEvent(RemoveEvent message)
    {
        if (!State.Remove(message.EventID, out var held)) return;
        // The event's own badge and those of its quests.
        MetaServices.Badges.Clear($"event/{message.EventID}");
        InstanceSystem.Invoke(OnRemove, held);
    }

    private Event? Find(int typeID) => State.Values.FirstOrDefault(e => e.TypeID == typeID);

    // Event instants are server-clock instants, which the synchronised clock maps onto the local one.
    private static DateTime ToLocal(long serverNanos)
    {
        if (!NetClient.IsTimeSyncReady) return DateTime.Now.AddTicks((serverNanos - NetClient.FrameTime.Ticks) / 100);
        return DateTime.Now.AddTicks((serverNanos - NetClient.ServerTime.Ticks) / 100);
    }

    private static void ClearBadge(long eventID) => MetaServices.Badges.Set(NotificationPath(eventID), BadgeKind.None, clear: true, 0);
}
