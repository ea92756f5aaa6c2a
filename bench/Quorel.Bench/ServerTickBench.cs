using BenchmarkDotNet.Attributes;
using Quorel.Core;
using Quorel.LocalServer.Match;

namespace Quorel.Bench;

/// <summary>
/// The local server's tick: a 100-entity fight on its server world with the packaged data's skills, 50 bots (warriors,
/// rangers, healers) against 50 skeletons and archers, monsters and bots choosing, chasing and casting on their own.
/// Every hit goes through the world's whole hit path: health, hate, combat state, and the reaction entry points
/// (damage dealt, damage received, the allies' damage reactions, kills). The fallen stand up again at home so the
/// fight keeps its size. Stepped for 30 ticks; the exception count must stay 0. Targets: under 1 ms of CPU per tick (mean ÷ 30), no steady-state
/// allocation.
/// </summary>
[MemoryDiagnoser]
public class ServerTickBench
{
    private const int Ticks = 30;

    private ServerWorld m_world = null!;
    private int m_tick;
    private readonly Counter m_counter = new();

    private sealed class Counter : MatchEvents
    {
        public long Hits;
        public long Deaths;

        public override void HealthChanged(ServerEntity? source, ServerEntity target, int delta, int uncapped, DamageTags tags)
        {
            if (delta < 0) Hits++;
        }

        public override void Died(ServerEntity entity, ServerEntity? killer) => Deaths++;
    }

    [GlobalSetup]
    public void Setup()
    {
        var log = new MemoryLogger();
        GameDataLoader.Load(new TextAssetFolder(TextAssetFolder.DefaultDataFolder).Read, log);
        // No logger, as in a server that logs nothing routine: the rules format their trace lines only for a logger.
        m_world = new ServerWorld(null, m_counter) { AIEnabled = true };
        ClassRow[] classes = GameData.Classes;
        EnemyRow[] enemies = [Array.Find(GameData.Enemies, e => e.ID == 101)!, Array.Find(GameData.Enemies, e => e.ID == 102)!];
        for (int i = 0; i < 50; i++)
        {
            var position = new FVec3(i % 10 * 1.5f, 0f, i / 10 * 1.5f);
            m_world.AddPlayer(0, "bot" + i, classes[i % classes.Length], 1, [], position, bot: true).Spawned = true;
            m_world.AddMonster(enemies[i % 4 == 0 ? 1 : 0], position + new FVec3(0f, 0f, 9f), 1).Spawned = true;
        }
        // Warm the pools and buffers before measuring.
        for (int i = 0; i < 20; i++) Advance30Ticks();
        Console.WriteLine($"// warm-up: {m_counter.Hits} hits, {m_counter.Deaths} deaths in {m_tick} ticks");
    }

    [Benchmark]
    public long Advance30Ticks()
    {
        for (int i = 0; i < Ticks; i++)
        {
            m_world.Step(m_tick++);
            IReadOnlyList<ServerEntity> entities = m_world.Entities;
            for (int e = 0; e < entities.Count; e++)
            {
                if (!entities[e].Alive) m_world.Respawn(entities[e], entities[e].Home);
            }
        }
        return m_counter.Hits;
    }
}
