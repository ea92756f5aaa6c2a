/*
 * Checks the equip rules by sending requests over loopback UDP and reading the server's answers.
 * The constructor starts a server, attaches a MetaService, logs a peer in and waits for the
 * inventory, from which Owned takes item IDs. Answer sends one request and returns the slot's new
 * state as text, while m_meta shows the loadout on the server's side.
 */
using Proto;
using Quorel.LocalServer.Meta;
using Quorel.LocalServer.Tests.Support;

namespace Quorel.LocalServer.Tests;

/// <summary>The local server's equip rules, as a client hears them.</summary>
public sealed class WardrobeTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-wardrobe-server-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackServer m_server;
    private readonly MetaService m_meta;
    private readonly MetaPeer m_peer;

    public WardrobeTests()
    {
        PackagedData.EnsureLoaded();
        m_server = new LoopbackServer(new ServerOptions());
        // Attached before the peer logs in, so that it is there to serve the login.
        m_meta = new MetaService(m_server);
        m_peer = new MetaPeer(m_folder, "dresser");
        m_peer.Record<PlayerInfo>();
        m_peer.Record<Proto.Inventory>();
        m_peer.Record<EquippedItemChanged>();
        m_peer.LogIn(m_server);
        m_peer.Until(() => m_peer.Of<Proto.Inventory>().Any(), "the inventory");
    }

    public void Dispose()
    {
        m_peer.Dispose();
        m_server.Dispose();
        // A folder that is still in use is left behind and does not fail the test.
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Turns a type into the ID of the owned item, which is what a request carries. Throws if the
    /// type is not owned or if more than one inventory message was recorded.
    /// </summary>
    private long Owned(int typeID) => m_peer.Of<Proto.Inventory>().Single().Items.First(i => i.TypeID == typeID).ItemID;

    private string Answer(EquipItem request)
    {
        // Counted before sending, so an earlier answer cannot be taken for this one. A request
        // that gets no answer ends in a timeout after ten seconds.
        int before = m_peer.Of<EquippedItemChanged>().Count();
        m_peer.Send(request);
        m_peer.Until(() => m_peer.Of<EquippedItemChanged>().Count() > before, "the answer to " + request);
        var answer = m_peer.Of<EquippedItemChanged>().Last();
        return answer.HasItemID ? $"{answer.SlotID}:{answer.ItemID}" : $"{answer.SlotID}:empty";
    }

    [Fact]
    public void EveryEquipIsAnsweredWithTheSlotAsItStandsAndOnlyFittingOwnedItemsGoIn()
    {
        int head = MetaService.HeadSlot;
        // The request names the owned item, but the ID in the answer is compared with the item's
        // type.
        Assert.Equal($"{head}:{MetaService.LeatherCap}", Answer(new EquipItem { Slot = head, ItemID = Owned(MetaService.LeatherCap) }));
        // An emote does not fit the head, an item not owned is not worn, the level cannot be equipped.
        Assert.Equal($"{head}:{MetaService.LeatherCap}", Answer(new EquipItem { Slot = head, ItemID = Owned(MetaService.CheerEmote) }));
        Assert.Equal($"{head}:{MetaService.LeatherCap}", Answer(new EquipItem { Slot = head, ItemID = 987654 }));
        // The answer carries the level, 1, in place of an item.
        Assert.Equal($"{MetaService.LevelSlot}:1", Answer(new EquipItem { Slot = MetaService.LevelSlot, ItemID = Owned(MetaService.LeatherCap) }));
        // A slot the data lacks gets no answer: the next answer is the reset's.
        m_peer.Send(new EquipItem { Slot = 99, ItemID = Owned(MetaService.LeatherCap) });
        // A request without an item ID empties the slot. Had slot 99 been answered, that text
        // would begin with 99 and this check would fail.
        Assert.Equal($"{head}:empty", Answer(new EquipItem { Slot = head }));
        int userID = m_peer.Of<PlayerInfo>().First().UserID;
        // An emptied head slot leaves the loadout altogether and is not kept with a zero.
        Assert.False(m_meta.With(userID, a => a.Loadout.ContainsKey(head)));
        Assert.Equal($"{MetaService.EmoteSlot}:{MetaService.CheerEmote}", Answer(new EquipItem { Slot = MetaService.EmoteSlot, ItemID = Owned(MetaService.CheerEmote) }));
    }

    [Fact]
    public void ANewAccountWearsTheEmoteSlotsDefaultsAndAnEmptiedEmoteSlotWearsItsDefaultAgain()
    {
        int userID = m_peer.Of<PlayerInfo>().First().UserID;
        Assert.Equal((MetaService.WaveEmote, MetaService.CheerEmote), m_meta.With(userID, a => (a.Loadout[MetaService.EmoteSlot], a.Loadout[MetaService.EmoteSlot + 1])));
        // The default emote is also owned, as a single copy.
        Assert.Equal(1, m_meta.With(userID, a => a.Count(MetaService.WaveEmote)));
        // Puts another emote in first, so that the reset below has something to undo. Where the
        // head would answer empty, this slot goes back to the wave.
        Assert.Equal($"{MetaService.EmoteSlot}:{MetaService.CheerEmote}", Answer(new EquipItem { Slot = MetaService.EmoteSlot, ItemID = Owned(MetaService.CheerEmote) }));
        Assert.Equal($"{MetaService.EmoteSlot}:{MetaService.WaveEmote}", Answer(new EquipItem { Slot = MetaService.EmoteSlot }));
    }
}
