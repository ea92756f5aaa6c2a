using System.Numerics;
using Quorel.Engine;
using Quorel.Game.Tests.Meta;
using Quorel.Net;

namespace Quorel.Game.Tests.Instance;

/// <summary>A synchronised clock the test sets, and the movement records sent unreliably.</summary>
public sealed class FakeLink : IInstanceLink
{
    public bool Connected { get; set; } = true;

    public bool IsTimeSyncReady { get; set; } = true;

    public NanoTime ServerTime { get; set; }

    public NanoTime FrameTime { get; set; }

    public List<Proto.PhysUpdate> Updates { get; } = new();

    public List<Proto.PhysUpdateBundle> Bundles { get; } = new();

    /// <summary>Sets both clocks to <paramref name="seconds"/> after zero.</summary>
    public void At(double seconds) => ServerTime = FrameTime = NanoTime.Seconds(seconds);

    public void SendUnreliable(in Proto.PhysUpdate update) => Updates.Add(update);

    public void SendUnreliable(in Proto.PhysUpdateBundle bundle) => Bundles.Add(bundle);
}

/// <summary>
/// The meta fixture with the instance client's systems: the join, the match state and the player system in a
/// headless world with the pawn templates, over a fake network and a clock the test moves.
/// </summary>
public class InstanceFixture : MetaFixture
{
    public const int Self = 7;
    public const int WarriorClass = 1;

    private readonly IInstanceLink m_previousLink = InstanceServices.Link;

    public InstanceFixture()
    {
        InstanceServices.Link = Link;
        Link.At(10);
        InstanceScenes.RegisterTemplates(Host.World);
        Instances = Add<InstanceSystem>();
        Match = Add<MatchSystem>();
        Players = Add<PlayerSystem>();
        Host.RunFrame();
    }

    public FakeLink Link { get; } = new();

    public InstanceSystem Instances { get; }

    public MatchSystem Match { get; }

    public PlayerSystem Players { get; }

    public override void Dispose()
    {
        base.Dispose();
        InstanceServices.Link = m_previousLink;
        PlayerSystem.ResetStatics();
        MatchSystem.ResetStatics();
    }

    public static Proto.MatchParticipant Participant(int id, int team = 1, string name = "P") =>
        new() { ID = id, Name = name, Team = team, Level = 1 };

    public static Proto.SpawnCharacter Player(int id, byte characterID, Vector3 at = default)
    {
        var spawn = new Proto.SpawnCharacter
        {
            PlayerID = id,
            Name = "Player " + id,
            CharacterID = characterID,
            Health = 100,
            Level = 1,
            Position = new Proto.Vector3(at.X, at.Y, at.Z),
        };
        spawn.Loadout.Add(new Proto.LoadoutEntry { Slot = 5, ItemTypeID = WarriorClass });
        return spawn;
    }

    public static Proto.SpawnCharacter Monster(int id, byte characterID, int enemyType = 101, Vector3 at = default) => new()
    {
        PlayerID = id,
        Name = "",
        CharacterID = characterID,
        EnemyType = enemyType,
        Health = 10,
        Level = 1,
        Position = new Proto.Vector3(at.X, at.Y, at.Z),
    };

    /// <summary>Announces the participants and spawns them.</summary>
    public void Spawn(params (Proto.MatchParticipant Participant, Proto.SpawnCharacter Spawn)[] entities)
    {
        foreach (var (participant, _) in entities) Network.Deliver(new Proto.AddParticipant { Participant = participant });
        foreach (var (_, spawn) in entities) Network.Deliver(spawn);
    }

    /// <summary>Bodies in the world, registered or not.</summary>
    public int Bodies => Host.World.FindComponents<Character>(includeInactive: true).Count(c => !c.IsDestroyPending);
}
