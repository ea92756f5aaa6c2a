using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Net;
using Quorel.Tests.Support;

namespace Quorel.Game.Tests.Meta;

/// <summary>A network without a connection: records sends, delivers messages to listeners through the real registry.</summary>
public sealed class FakeNetwork : IMetaNetwork
{
    private readonly ListenerRegistry m_registry;

    public FakeNetwork()
    {
        m_registry = new ListenerRegistry(new NetLog((level, text, e) =>
        {
            if (level == NetLogLevel.Info) return;
            Errors.Add(e == null ? text : text + ": " + e);
        }));
    }

    public int ClientID { get; set; } = 7;

    public List<object> Sent { get; } = new();

    /// <summary>Handler failures and other warnings the registry logged.</summary>
    public List<string> Errors { get; } = new();

    public IEnumerable<T> SentOf<T>() => Sent.OfType<T>();

    // A copy, as the real network writes a message out when it is sent: a sender may reuse its record.
    public void Send<T>(T? message) where T : class, INetMessage =>
        Sent.Add(message is Google.Protobuf.IDeepCloneable<T> record ? record.Clone()! : message ?? (object)typeof(T));

    public void Listen<T>(object owner, MessageDelegate<T> handler) => m_registry.Listen(owner, handler);

    public void RemoveListeners(object owner) => m_registry.RemoveListeners(owner);

    public int ListenerCount<T>() => m_registry.Count(typeof(T));

    /// <summary>Delivers a message as the network client's dispatch would.</summary>
    public void Deliver(params object[] messages)
    {
        foreach (var message in messages) m_registry.ProcessIncoming(message.GetType(), message);
    }
}

/// <summary>The badge tree as a flat map of paths; a subtree clear removes the path and everything below it.</summary>
public sealed class FakeBadges : IBadgeTree
{
    public Dictionary<string, (BadgeKind Kind, int Count)> Nodes { get; } = new();

    public List<string> Cleared { get; } = new();

    public void Set(string path, BadgeKind kind, bool clear, int count)
    {
        if (clear) Nodes.Remove(path);
        else Nodes[path] = (kind, count);
    }

    public void Clear(string path)
    {
        Cleared.Add(path);
        foreach (var key in Nodes.Keys.Where(k => k == path || k.StartsWith(path + "/", StringComparison.Ordinal)).ToList()) Nodes.Remove(key);
    }

    public (BadgeKind Kind, int Count)? this[string path] => Nodes.TryGetValue(path, out var node) ? node : null;
}

/// <summary>
/// One headless world with the packaged game data, a fake network and badge tree plugged into the meta seam, and a
/// log capture; everything is put back on dispose. The seam and the managers are process-wide, so every fixture built
/// on this one runs in the statics collection.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class MetaFixture : IDisposable
{
    private static readonly object s_dataLock = new();
    private readonly IMetaNetwork m_previousNetwork;
    private readonly IBadgeTree m_previousBadges;
    private readonly LogCapture m_log;

    public MetaFixture()
    {
        EnsureGameData();
        m_previousNetwork = MetaServices.Network;
        m_previousBadges = MetaServices.Badges;
        MetaServices.Network = Network;
        MetaServices.Badges = Badges;
        m_log = StrictLog.Begin();
        Host.Boot(_ => { });
    }

    public HeadlessHost Host { get; } = new();

    public FakeNetwork Network { get; } = new();

    public FakeBadges Badges { get; } = new();

    public IReadOnlyList<LogCapture.Entry> LogEntries => m_log.Entries;

    public IEnumerable<string> Warnings => m_log.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Condition);

    /// <summary>Allows (and requires) a warning or error whose text holds the fragment.</summary>
    public void ExpectLog(LogType type, string fragment) => m_log.Expect(type, fragment);

    /// <summary>A fresh object with the component on it; its creation has run.</summary>
    public T Add<T>() where T : Behaviour, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    public virtual void Dispose()
    {
        m_log.EndAfter(() =>
        {
            try
            {
                Host.Dispose();
            }
            finally
            {
                RestoreStatics();
            }
        });
    }

    private void RestoreStatics()
    {
        MetaServices.Network = m_previousNetwork;
        MetaServices.Badges = m_previousBadges;
        InstanceSystem.ResetStatics();
        Inventory.ResetStatics();
        Loadout.ResetStatics();
        Friends.ResetStatics();
        Inbox.ResetStatics();
        AccountSystem.ResetStatics();
        Party.ResetStatics();
        Events.ResetStatics();
        Quests.ResetStatics();
        Offers.ResetStatics();
        TutorialSystem.ResetStatics();
        MetaServices.ResetHooks();
        SettingsManager.ResetStatics();
        Settings.Instance = null;
    }

    private static void EnsureGameData()
    {
        lock (s_dataLock)
        {
            if (GameDataLoader.IsLoaded) return;
            TextAssets.Root = null;
            // The chosen locale goes to the stored settings; keep them away from the user's data folder.
            StoredSettings.Store = new SettingsStore(Path.Combine(Path.GetTempPath(), "quorel-meta-" + Guid.NewGuid().ToString("N"), StoredSettings.FileName));
            GameDataStartup.Load();
            StoredSettings.Reset();
        }
    }
}
