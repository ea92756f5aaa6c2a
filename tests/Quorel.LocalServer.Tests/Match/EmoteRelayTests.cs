using Proto;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>Emotes between two players in the town over the real protocol.</summary>
[Collection(MatchFixture.Collection)]
public class EmoteRelayTests
{
    [Fact]
    public void AnEmoteIsRelayedToEveryoneUnderTheSendersPawnAndIdsThatAreNoEmoteAreDropped()
    {
        using var f = new MatchFixture();
        var sender = f.Join();
        var watcher = f.Join();
        f.Until(() => sender.Of<SpawnCharacter>().Any(), "The sender seeing the watcher");
        var toSender = new List<Emote>();
        var toWatcher = new List<Emote>();
        sender.Client.Listen<Emote>(this, toSender.Add);
        watcher.Client.Listen<Emote>(this, toWatcher.Add);

        // The bronze currency (9) is an item but no emote; 9999 is nothing at all. The reliable channel keeps the
        // order, so once the wave arrives the two before it would have too.
        sender.Send(new Emote { EmoteID = 9999 });
        sender.Send(new Emote { EmoteID = 9 });
        sender.Send(new Emote { Player = watcher.UserID, EmoteID = 40 });
        f.Until(() => toWatcher.Count > 0 && toSender.Count > 0, "The relayed wave");

        var seen = Assert.Single(toWatcher);
        Assert.Equal((sender.UserID, 40), (seen.Player, seen.EmoteID));
        Assert.Equal(sender.UserID, Assert.Single(toSender).Player);
    }
}
