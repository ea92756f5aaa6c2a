using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Game;
using Quorel.Net;

namespace Quorel.Bench;

/// <summary>
/// The client's per-frame work in a match of <see cref="Pawns"/> pawns, headless: the local player walking on a
/// floor, remote players (half the pawns less the player) and monsters (the other half) placed from movement
/// records (interpolation and extrapolation), in rows of 20 two metres apart, every context advanced to the server
/// frame, the touching-pair check, the movement send, and a circle query per pawn as the rules engine would make.
/// No HUD, camera or level: the peer of the real dungeon's frame for the engine's and the match's own work.
/// The figure is the median time of one engine frame. Targets: well under 2 ms and no steady-state allocation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ClientMatchFrameBench
{
    private const int Self = 1;
    private const int Row = 20;
    private readonly BenchLink m_link = new();
    private readonly BenchNetwork m_network = new();
    private readonly List<PositionInfo> m_query = new();
    private HeadlessHost m_host = null!;
    private PlayerSystem m_players = null!;
    private InstanceSystem m_instances = null!;
    private double m_seconds = 10;
    private int m_frame;

    [Params(10, 20, 50, 100)]
    public int Pawns { get; set; } = 20;

    private int Monsters => Pawns / 2;

    private int Remotes => Pawns - Monsters - Self;

    [GlobalSetup]
    public void Setup()
    {
        if (!GameDataLoader.IsLoaded) GameDataStartup.Load();
        MetaServices.Network = m_network;
        InstanceServices.Link = m_link;
        m_link.At(m_seconds);
        m_host = new HeadlessHost(framesPerSecond: 60);
        m_host.Boot(_ => { });
        InstanceScenes.RegisterTemplates(m_host.World);
        var floor = new GameObject("Floor") { Layer = PhysicsLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        m_instances = new GameObject("Instances").AddComponent<InstanceSystem>();
        new GameObject("Match").AddComponent<MatchSystem>();
        m_players = new GameObject("Players").AddComponent<PlayerSystem>();
        m_host.RunFrame();
        m_instances.SetBaseFrameTick(NanoTime.Zero);
        for (int i = 0; i <= Remotes + Monsters; i++)
        {
            int id = Self + i;
            bool monster = i > Remotes;
            m_players.AddParticipant(new Proto.MatchParticipant { ID = id, Name = "P" + id, Team = monster ? 2 : 1, Level = 1 });
            var spawn = new Proto.SpawnCharacter
            {
                PlayerID = id,
                Name = "P" + id,
                CharacterID = (uint)id,
                Health = 100,
                Level = 1,
                Position = new Proto.Vector3(SpotX(i), 0, SpotZ(i)),
            };
            if (monster) spawn.EnemyType = 101;
            else spawn.Loadout.Add(new Proto.LoadoutEntry { Slot = 5, ItemTypeID = 1 });
            m_players.OnSpawnCharacter(spawn);
            m_players.SkillContexts[id].CreateSkillFromProto(new Proto.AddSkill { PlayerID = id, SkillID = 1, SkillTypeID = monster ? 1001 : 1, Index = 1 });
        }
        for (int i = 0; i < 240; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public int Frame()
    {
        m_seconds += 1.0 / 60;
        m_link.At(m_seconds);
        m_frame++;
        // One record per remote body per frame, as the server relays them.
        uint stamp = m_instances.ToMicrosSinceBaseFrame(m_link.FrameTime - NanoTime.Seconds(0.05));
        for (int id = Self + 1; id <= Self + Remotes + Monsters; id++)
        {
            var pawn = m_players.Pawns[id];
            pawn.GetComponent<PlayerPredictor>()!.PhysUpdate(new Proto.PhysUpdate
            {
                ID = (byte)id,
                Timestamp = stamp,
                X = SpotX(id - Self) + MathF.Sin(m_frame * 0.05f + id),
                Z = SpotZ(id - Self) + MathF.Cos(m_frame * 0.05f + id),
                RotW = 1,
            });
        }
        m_players.LocalPawn!.Move(1, new Vector2(MathF.Sin(m_frame * 0.01f), MathF.Cos(m_frame * 0.01f)), Vector2.Zero, false);
        m_host.RunFrame();
        int found = 0;
        foreach (var pawn in m_players.Pawns.Values)
        {
            m_query.Clear();
            m_players.QueryTargetsInCircle(m_query, m_frame, new FVec3(pawn.Transform.Position.X, 0, pawn.Transform.Position.Z), 5f, 2f);
            found += m_query.Count;
        }
        return found;
    }

    private static float SpotX(int i) => i % Row * 2f - 20f;

    private static float SpotZ(int i) => i / Row * 2f;

    private sealed class BenchLink : IInstanceLink
    {
        public bool Connected => true;

        public bool IsTimeSyncReady => true;

        public NanoTime ServerTime { get; private set; }

        public NanoTime FrameTime { get; private set; }

        public void At(double seconds) => ServerTime = FrameTime = NanoTime.Seconds(seconds);

        public void SendUnreliable(in Proto.PhysUpdate update)
        {
        }

        public void SendUnreliable(in Proto.PhysUpdateBundle bundle)
        {
        }
    }

    private sealed class BenchNetwork : IMetaNetwork
    {
        public int ClientID => Self;

        public void Send<T>(T? message) where T : class, INetMessage
        {
        }

        public void Listen<T>(object owner, MessageDelegate<T> handler)
        {
        }

        public void RemoveListeners(object owner)
        {
        }
    }
}
