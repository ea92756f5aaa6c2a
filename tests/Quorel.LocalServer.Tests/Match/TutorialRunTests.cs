/*
 * Drives a local play host through one peer's messages, starting from a new folder and a newly
 * created character. The constructor logs in, creates the character and answers joins with the
 * loaded notice, so a test only sets a tutorial step, calls EnterWorld and looks at what was
 * recorded. Some checks also read the match server's own state through Match.Read. xUnit builds a
 * new instance for each test case, so tutorial progress does not carry over.
 */
using Proto;
using Quorel.LocalServer.Match;
using Quorel.LocalServer.Tests.Support;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>Local play's tutorial: where entering the world leads as the tutorial goes on, and its dungeon run.</summary>
[Collection(MatchFixture.Collection)]
public sealed class TutorialRunTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-tutorial-" + Guid.NewGuid().ToString("N"));
    private readonly LocalPlay m_play;
    private readonly MetaPeer m_peer;

    public TutorialRunTests()
    {
        PackagedData.EnsureLoaded();
        m_play = new LocalPlay(m_folder);
        m_peer = new MetaPeer(Path.Combine(m_folder, "peer"), "ann");
        // Recording starts before the login so that the messages it brings are kept. The array of
        // method groups is there because type arguments cannot be looped over.
        foreach (var record in new Action[] { m_peer.Record<PlayerInfo>, m_peer.Record<JoiningInstance>, m_peer.Record<SpawnCharacters>, m_peer.Record<CharacterList>, m_peer.Record<HealthChange> })
            record();
        m_peer.Client.Listen<JoiningInstance>(join => m_peer.Send(new InstanceLoaded { InstanceID = join.InstanceID }));
        m_peer.LogIn(m_play.Host.Server);
        m_peer.Send(new CreateCharacter { Name = "Ann", ClassID = 1 });
        // Waits for a list with one character, since a list without any may arrive first.
        m_peer.Until(() => m_peer.Of<CharacterList>().Any(l => l.Characters.Count == 1), "The new character");
    }

    public void Dispose()
    {
        // The peer and the host go before the folder they keep files in. A folder that still
        // cannot be deleted is left behind rather than failing the test.
        m_peer.Dispose();
        m_play.Dispose();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Counts the joins before asking, so that an earlier join is not taken for the answer. It
    /// needs the character in slot 0 that the constructor made.
    /// </summary>
    private string EnterWorld()
    {
        int joins = m_peer.Of<JoiningInstance>().Count();
        m_peer.Send(new SelectCharacter { CharacterSlot = 0 });
        m_peer.Until(() => m_peer.Of<JoiningInstance>().Count() > joins, "The join");
        return m_peer.Of<JoiningInstance>().Last().InstanceID;
    }

    [Fact]
    public void ANewCharacterPlaysTheTutorialDungeonWithItsWaitingCompanionsAndLeavesItForTown()
    {
        Assert.StartsWith(MatchServer.TutorialID + "#", EnterWorld());
        m_peer.Until(() => m_peer.Of<SpawnCharacters>().Any(), "The run's bodies");
        var bodies = m_peer.Of<SpawnCharacters>().Last().Characters;
        Assert.Single(bodies, b => b.EnemyType == 31);
        // Companions are told from the player by their negative player IDs. Their places must
        // match the spots exactly and in the same order.
        var bots = bodies.Where(b => b.PlayerID < 0).Select(b => (b.Position.X, b.Position.Z)).ToArray();
        Assert.Equal(MatchServer.TutorialBotSpots.Select(s => (s.X, s.Z)), bots);
        // The companions wait where they stand until the player comes up.
        m_peer.Idle(1);
        Assert.All(m_play.Match.Read(v => v.Bots), b => Assert.True(b.Waiting));

        m_peer.Send(new SetFTUEStep { Step = 10 });
        m_peer.Send(new LeaveMatch());
        m_peer.Until(() => m_peer.Of<JoiningInstance>().Last().InstanceID == MatchServer.TownID, "The town");
        // The one instance left is the town. The run may close after the join has been heard,
        // hence the separate wait.
        m_peer.Until(() => m_play.Match.Read(v => v.InstanceCount) == 1, "The run closing");
    }

    // The tutorial has no match phases; its monsters still notice a player who walks up to them, and bite.
    [Fact]
    public void TheTutorialsFirstPackFightsThePlayerWhoWalksUpToIt()
    {
        EnterWorld();
        m_peer.Until(() => m_peer.Of<SpawnCharacters>().Any(), "The run's bodies");
        var join = m_peer.Of<JoiningInstance>().Last();
        int user = m_peer.Client.UserID;
        var own = m_peer.Of<SpawnCharacters>().Last().Characters.Single(c => c.PlayerID == user);
        float x = own.Position.X, z = own.Position.Z;
        // As the client walks: a record every 50 ms at 4 m/s, up to the pack's reach (it stands at z = -3).
        for (float walked = 0f; z < -6f; walked += 0.2f)
        {
            // Each pass adds 0.2 m and waits 0.05 s, which gives the 4 m/s. The cap puts the last
            // record at exactly -6, and that value ends the loop.
            z = MathF.Min(-6f, own.Position.Z + walked);
            // Microseconds since the join's frame base, taken from the running clock so that the
            // time claimed agrees with the distance walked.
            uint micros = (uint)((m_peer.Client.ServerTime.Ticks - join.FrameBaseTick) / 1000);
            m_peer.Client.SendCustom(new PhysUpdate { ID = (byte)own.CharacterID, X = x, Z = z, RotW = 1f, Timestamp = micros }, Quorel.Net.Channel.Type.Unreliable);
            m_peer.Idle(0.05);
        }
        m_peer.Until(() => m_peer.Of<HealthChange>().Any(h => h.TargetPlayerID == user && h.Delta < 0), "A bite", 15);
        // The lower bound on the source rules out the companions, whose IDs are negative.
        Assert.All(m_peer.Of<HealthChange>().Where(h => h.TargetPlayerID == user && h.Delta < 0), h => Assert.True(h.SourcePlayerID >= 100_000, $"hurt by {h.SourcePlayerID}"));
    }

    [Theory]
    [InlineData(9, MatchServer.TutorialID + "#")]
    [InlineData(10, MatchServer.TownID)]
    [InlineData(11, MatchServer.TownID)]
    [InlineData(12, LocalPlay.Lobby)]
    [InlineData(13, LocalPlay.Lobby)]
    public void EnteringTheWorldGoesOnWhereTheTutorialStands(int step, string where)
    {
        m_peer.Send(new SetFTUEStep { Step = step });
        // A prefix check serves both kinds of place: a run's ID goes on after the "#", while the
        // town and the lobby are given whole.
        Assert.StartsWith(where, EnterWorld());
    }
}
