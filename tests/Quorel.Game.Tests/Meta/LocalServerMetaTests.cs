/*
 * Runs one long session from login to chat against a server in the same process. The constructor
 * starts the server, builds the client's configuration from the server's keys and puts the manager
 * components on one object. The test then connects, and after each request RunUntil runs frames
 * until the answer shows in the client's state. All log output is gathered in m_log, which
 * explains a timeout and must hold no warning or error at the end. Steps build on each other, so
 * their order matters.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.LocalServer;
using Quorel.LocalServer.Meta;
using Quorel.Tests.Support;

namespace Quorel.Game.Tests.Meta;

/// <summary>
/// The meta systems on the managers object, the real network client, and the loopback server with its meta side.
/// Frames run on the virtual clock while the network runs in real time, so each frame yields briefly and every wait
/// is a bounded condition.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LocalServerMetaTests : IDisposable
{
    /// <summary>
    /// A new folder for each run keeps stored settings away from the user's own and from other
    /// runs; Dispose deletes it.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-meta-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackServer m_server;
    private readonly HeadlessHost m_host = new() { BeforeFrame = () => Thread.Sleep(1) };
    /// <summary>
    /// The badge tree is process-wide, so the previous one is kept here and put back in Dispose.
    /// </summary>
    private readonly IBadgeTree m_previousBadges = MetaServices.Badges;
    private readonly FakeBadges m_badges = new();
    /// <summary>
    /// Messages may be logged from threads other than the test's, so each access takes a lock on
    /// the list itself.
    /// </summary>
    private readonly List<string> m_log = new();

    public LocalServerMetaTests()
    {
        Directory.CreateDirectory(m_folder);
        // The folder has to be set before the game data loads, because loading stores the chosen
        // locale in the settings.
        DataFolder.Path = m_folder;
        StoredSettings.Reset();
        if (!GameDataLoader.IsLoaded) GameDataStartup.Load();
        // Listening starts after the game data has loaded, so messages from loading do not count
        // in the final check for warnings.
        Log.OnMessageLogged += OnLog;
        MetaServices.Badges = m_badges;
        NetClient.ResetStatics();
        m_server = new LoopbackServer(new ServerOptions());
        Meta = new MetaService(m_server);
        m_host.Boot(_ => { });
        // The public key and the build key come from the running server, which is why it is
        // created first: the client must hold the same values.
        m_host.World.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig
        {
            ProductID = "quorel",
            PublicKey = m_server.Keys.PublicKeyBase64,
            BuildKey = m_server.Options.BuildKey,
            BuildVersion = "0.1.0",
        });
        NetClient.RegisterTemplate(m_host.World.Resources);
        NetClient.Init();

        var managers = new GameObject("Managers");
        Inventory = managers.AddComponent<Inventory>();
        Loadout = managers.AddComponent<Loadout>();
        Friends = managers.AddComponent<Friends>();
        Inbox = managers.AddComponent<Inbox>();
        Account = managers.AddComponent<AccountSystem>();
        Characters = managers.AddComponent<CharacterSystem>();
        Chat = managers.AddComponent<ChatSystem>();
        // One frame runs with the managers in place before the test connects.
        m_host.RunFrame();
    }

    private MetaService Meta { get; }
    private Inventory Inventory { get; }
    private Loadout Loadout { get; }
    private Friends Friends { get; }
    private Inbox Inbox { get; }
    private AccountSystem Account { get; }
    private CharacterSystem Characters { get; }
    private ChatSystem Chat { get; }

    public void Dispose()
    {
        // The client's world goes down before the server, and the log handler is removed after
        // both, so messages from shutting down are still collected. The statics are reset only
        // once nothing is running.
        m_host.Dispose();
        m_server.Dispose();
        Log.OnMessageLogged -= OnLog;
        MetaServices.Badges = m_previousBadges;
        NetClient.ResetStatics();
        Quorel.Game.Inventory.ResetStatics();
        Quorel.Game.Loadout.ResetStatics();
        Quorel.Game.Friends.ResetStatics();
        Quorel.Game.Inbox.ResetStatics();
        AccountSystem.ResetStatics();
        DataFolder.Path = null;
        StoredSettings.Reset();
        // An IOException, for instance from a file still open, only leaves the temporary folder
        // behind and does not fail the test.
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (m_log) m_log.Add($"{type}: {condition}");
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds runs no frame. The
    /// limit is real time, 20 seconds by default, because the network does not follow the virtual
    /// clock; on timeout the collected log goes into the exception.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                lock (m_log) throw new TimeoutException($"{what} did not happen. Log:\n{string.Join("\n", m_log)}");
            }
            m_host.RunFrame();
        }
    }

    [Fact]
    public void LogInSeeTheStateEquipAndReceiveAFriendRequestAndAMessage()
    {
        var changes = new List<(int Slot, int? Item)>();
        Quorel.Game.Loadout.OnChange += (slot, row) => changes.Add((slot, row?.ID));
        // The server picks its port at run time, so the address is built from it.
        NetClient.SetEntryPointAddress("local", $"udp://127.0.0.1:{m_server.Port}");
        NetClient.Connect(null);

        // Step: after login the lists arrive.
        RunUntil(() => Inventory.Items.Count > 0 && Loadout.Local != null && Inbox.State.Count > 0 && Friends.IncomingRequests.Count > 0, "the lists after login");
        // These checks rely on the wait above having seen all four lists, which need not arrive in
        // the same frame.
        Assert.Equal(110, Inventory.Count(MetaService.Copper));
        Assert.Equal(MetaService.IronHelm, Loadout.Get<EquipmentItemRow>(MetaService.HeadSlot)!.ID);
        Assert.Equal("WARRIOR", Loadout.GetClass().IDText);
        Assert.Equal("Player" + NetClient.ClientID, Account.PlayerName);
        Assert.Equal("Player" + NetClient.ClientID, Assert.Single(Characters.Characters.Values).Name);
        Assert.True(Friends.IsFriend(MetaService.Maren.UserID));

        // Step: a friend request and a message came in, with their badges.
        Assert.Equal("Tobin", Friends.IncomingRequests[MetaService.Tobin.UserID].UserName);
        Assert.Equal((BadgeKind.New, 1), m_badges[Quorel.Game.Friends.RequestBadgePath(MetaService.Tobin.UserID)]);
        var welcome = Inbox.State.Values.Single();
        Assert.Equal((BadgeKind.Claim, 1), m_badges[Quorel.Game.Inbox.NotificationPath(welcome.ID)]);

        // Step: equip the leather cap and see the server's answer applied.
        long cap = Inventory.FirstOrDefault(MetaService.LeatherCap)!.Value;
        Loadout.Equip(MetaService.HeadSlot, cap);
        // No frame has run since the request, so the old helmet must still show: the client does
        // not apply the change ahead of the answer.
        Assert.Equal(MetaService.IronHelm, Loadout.Get<EquipmentItemRow>(MetaService.HeadSlot)!.ID);
        RunUntil(() => changes.Count == 1, "the equip answer");
        // This is the first change raised since login, so the list received then did not count as
        // one.
        Assert.Equal((MetaService.HeadSlot, MetaService.LeatherCap), changes[0]);
        Assert.Equal(MetaService.LeatherCap, Loadout.Get<EquipmentItemRow>(MetaService.HeadSlot)!.ID);

        // Step: accept the request; claim the message's gift.
        Friends.AcceptFriendRequest(MetaService.Tobin.UserID);
        RunUntil(() => Friends.IsFriend(MetaService.Tobin.UserID), "the accepted friend");
        // Once the friend is listed, the request and its badge must be gone as well, without a
        // further wait.
        Assert.Empty(Friends.IncomingRequests);
        Assert.Null(m_badges[Quorel.Game.Friends.RequestBadgePath(MetaService.Tobin.UserID)]);

        // The count before the claim is kept so that the wait looks for an increase and does not
        // depend on the gift's size.
        long rubies = Inventory.Count(13);
        Inbox.MarkSeen(welcome);
        Inbox.ClaimAttachments(welcome);
        RunUntil(() => Inventory.Count(13) > rubies, "the claimed gift");
        // The items and the emptied message are waited for separately, since one may show before
        // the other. The message is looked up by ID again, so a replaced record is found too.
        RunUntil(() => Inbox.State[welcome.ID].Attachments.Count == 0, "the claimed message");

        // Step: a chat line comes back as the server's echo, text kept as typed.
        MetaServices.Send(new SendChatMessage { Channel = Proto.ChatChannel.Local, Message = "  <b>hello</b> " });
        RunUntil(() => Chat.GetHistory([Proto.ChatChannel.Local], 10).Count == 1, "the chat echo");
        // The spaces around the text are gone while the markup inside is untouched.
        Assert.Equal("<b>hello</b>", Chat.GetHistory([Proto.ChatChannel.Local], 10)[0].Message);

        // The server's state agrees with what the client shows.
        Assert.Equal(MetaService.LeatherCap, Meta.With(NetClient.ClientID, a => a.Loadout[MetaService.HeadSlot]));
        lock (m_log)
        {
            // Entries start with their log type, so the prefixes pick out the serious ones. The
            // lock is held throughout so that a late message cannot change the list while it is
            // being searched.
            Assert.DoesNotContain(m_log, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal));
        }
    }
}
