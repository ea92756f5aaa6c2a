using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.LocalServer.Match;
using Quorel.Net;
using Quorel.UI;
using Xunit.Abstractions;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A warm dungeon fight allocates nothing on the main thread: the client, at the keyboard, closes in on the
/// nearest of a hall full of skeletons and strikes it again and again, monsters hitting back, dying, falling and
/// becoming lootable. Every frame counts, the falls among them; a failure names every part that allocated, by
/// behaviour, system, routine, physics step part and message.
/// </summary>
public sealed class DungeonAllocationTests : IDisposable
{
    private const int Pawns = 50;
    private const int Windows = 4;
    private const int WindowFrames = 300;
    private const int MaxWindowFrames = 3000;
    private const int WarmFalls = 16;
    private readonly HudRun m_run = new(Configure);
    private readonly ITestOutputHelper m_output;

    public DungeonAllocationTests(ITestOutputHelper output) => m_output = output;

    public void Dispose() => m_run.Dispose();

    [Fact]
    public void AWarmFightAllocatesNothingOnTheMainThread()
    {
        var players = m_run.EnterTheDungeon("Lean Hero");
        m_run.Until(() => players.Pawns.Count >= Pawns, "Every monster");
        var local = players.LocalPawn!;
        var host = m_run.Host;
        WeakenTheMonsters();

        // Warm: strikes, hits both ways, floating numbers, effects in their pools, sixteen falls with their corpses
        // lying close together, and the player by a lootable one (its loot button shown). It stops in the frame that
        // has them all: the windows need monsters left.
        int deadBefore = Dead(players);
        bool byLoot = false;
        bool Warming()
        {
            byLoot |= LootSystem.Instance?.HasLootInRange == true;
            return Dead(players) < deadBefore + WarmFalls || !byLoot;
        }
        for (int i = 0; i < 2 && Warming(); i++) Fight(players, local, frames: 0, goOn: Warming);
        Assert.True(!Warming(), $"The warm-up ended with {Dead(players) - deadBefore} falls, {(byLoot ? "" : "never ")}by loot. Log:\n" + m_run.Tail());

        var probe = new AllocationProbe();
        host.World.AllocationProbe = probe;
        // The messages' handlers by message type, inside the network update.
        long mark = 0;
        void OnReceive(ulong id, Type type, object? message) => mark = AllocationProbe.Mark();
        void OnDispatch(ulong id, Type type, object? message, object? context, Delegate handler)
        {
            probe.Add(mark, type, "handlers");
            mark = AllocationProbe.Mark();
        }
        MessageHooks.OnReceive += OnReceive;
        MessageHooks.OnDispatch += OnDispatch;
        m_hurtFrames = 0;
        var windows = new List<(long Bytes, int Falls, int Standing, string Parts)>();
        try
        {
            while (windows.Count < Windows)
            {
                probe.Reset();
                long bytes = 0;
                int falls = 0;
                // The server runs on the wall clock and the client on its own, so how many falls 300 frames hold
                // depends on the machine: a window goes on, a frame at a time, until it holds one.
                void Measured(bool fell, long frameBytes)
                {
                    bytes += frameBytes;
                    falls += fell ? 1 : 0;
                }
                // Once a window holds its fall the player strikes no more in it, but stays in the fray, hit and
                // healed: the hall must not be cleared (and the match won) before the last window.
                Fight(players, local, WindowFrames, Measured, goOn: () => falls == 0, strike: () => falls == 0);
                Assert.Equal(bytes, probe.Bytes);
                long rest = bytes - s_remaining.Sum(name => probe.Parts().Where(p => p.Part.StartsWith(name, StringComparison.Ordinal)).Sum(p => p.Bytes));
                windows.Add((rest, falls, Pawns - 1 - Dead(players), bytes > 0 ? probe.Describe() : ""));
            }
        }
        finally
        {
            MessageHooks.OnReceive -= OnReceive;
            MessageHooks.OnDispatch -= OnDispatch;
            host.World.AllocationProbe = null;
        }
        string report = string.Join("\n", windows.Select((w, i) => $"window {i}: {w.Falls} falls, {w.Standing} monsters standing, {w.Bytes} B beyond the named sources; {(w.Parts.Length > 0 ? w.Parts : "0 B")}"));
        m_output.WriteLine(report);
        // Every window holds a fall, so something allocated per frame, per strike or per fall shows in each; what a
        // level makes as its pawns come (pools, bars, texts, rules records) is made before the windows, so a
        // window's first hit, crit or fall of its kind makes nothing either.
        Assert.True(m_hurtFrames > 0 && windows.All(w => w.Falls > 0) && windows[^1].Standing > 0,
            $"The measured frames had too little fight in them ({m_hurtFrames} frames hurt):\n{report}");
        Assert.True(windows.All(w => w.Bytes == 0), "The warm fight allocated on the main thread:\n" + report);
        m_run.AssertNoUnexpectedErrors();
    }

    /// <summary>
    /// What a warm fight may still allocate, counted as its own part: the usage statistics' heartbeat, once a
    /// minute: every event is a fresh map handed over to the back-ends, kept as it is in the queue until consent is
    /// known.
    /// </summary>
    private static readonly string[] s_remaining =
    [
        "Quorel.Game.Analytics+<CoHeartbeat>",
    ];

    // An eighth to a half of their health off, so the player fells one every few strikes (the falls are what the
    // windows weigh) and a strike that reaches several fells the weakest of them, not the whole row.
    private void WeakenTheMonsters()
    {
        int next = 0;
        var match = m_run.Server.Match;
        int user = (int)MetaServices.Network.ClientID;
        match.Read(_ =>
        {
            if (match.InstanceOf(user) is not { } instance) return false;
            foreach (var monster in instance.World.Entities)
            {
                if (monster.Kind != EntityKind.Monster || !monster.Alive) continue;
                int loss = (int)(monster.Health * (1 + next++ % 4) / 8);
                monster.Health -= loss;
                instance.World.Events.HealthChanged(null, monster, -loss, -loss, DamageTags.None);
            }
            return true;
        });
    }

    // Every frame: heal the player if it is low (as a healer at its side would), walk at the nearest live monster,
    // hold the skill key once in reach (while strike holds); past the frames asked for, go on while goOn holds.
    // Each frame is reported with whether a monster fell in it and the bytes it allocated on this thread, the
    // steering left out.
    private void Fight(PlayerSystem players, LocalPawn local, int frames, Action<bool, long>? measured = null, Func<bool>? goOn = null, Func<bool>? strike = null)
    {
        var host = m_run.Host;
        var skillKey = DesktopKeys.Skill(1);
        for (int i = 0; i < frames || (i < MaxWindowFrames && goOn?.Invoke() == true); i++)
        {
            KeepAlive(local);
            var target = Nearest(players, local);
            var offset = target == null ? Vector3.Zero : Flat(target.Transform.Position - local.Transform.Position);
            m_run.Steer(offset);
            if (target != null && offset.Length() <= 1.8f && strike?.Invoke() != false) host.Input.Press(skillKey);
            else host.Input.Release(skillKey);
            int dead = Dead(players), lootable = Lootable(players);
            bool alive = local.IsAlive;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            measured?.Invoke(Dead(players) != dead || Lootable(players) != lootable || local.IsAlive != alive, bytes);
        }
        host.Input.Release(skillKey);
        m_run.Steer(Vector3.Zero);
    }

    private static Enemy? Nearest(PlayerSystem players, LocalPawn local)
    {
        Enemy? nearest = null;
        float best = float.MaxValue;
        foreach (var pawn in players.Pawns.Values)
        {
            if (pawn is not Enemy enemy || !enemy.IsAlive) continue;
            float distance = Vector3.DistanceSquared(enemy.Transform.Position, local.Transform.Position);
            if (distance < best)
            {
                best = distance;
                nearest = enemy;
            }
        }
        return nearest;
    }

    private static int Lootable(PlayerSystem players)
    {
        int lootable = 0;
        foreach (var pawn in players.Pawns.Values) lootable += pawn is Enemy enemy && enemy.IsLootable() ? 1 : 0;
        return lootable;
    }

    private static int Dead(PlayerSystem players)
    {
        int dead = 0;
        foreach (var pawn in players.Pawns.Values) dead += pawn is Enemy { IsAlive: false } ? 1 : 0;
        return dead;
    }

    private int m_hurtFrames;

    private void KeepAlive(LocalPawn local)
    {
        if (local.Health < local.MaxHealth) m_hurtFrames++;
        if (local.Health > local.MaxHealth / 2) return;
        m_run.Server.HealLocalPlayer();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    // Skeletons on a grid across the hall ahead of the spawn, a metre and a half apart; no bots, short waits.
    private static void Configure(LocalPlay server)
    {
        var options = server.Match.Options;
        options.Tutorial = false;
        options.FillWithBots = false;
        options.TimeScale = 0.1;
        var dungeon = LevelPoints.Dungeon;
        var spawn = dungeon.PlayerSpawns[0];
        var monsters = new (int EnemyID, FVec3 Position)[Pawns - 1];
        for (int i = 0; i < monsters.Length; i++)
        {
            int row = i / 10, column = i % 10;
            monsters[i] = (BodyModels.SkeletonEnemy, new FVec3(spawn.X - 6.75f + 1.5f * column, spawn.Y, spawn.Z + 4f + 1.5f * row));
        }
        options.Dungeon = new LevelPoints
        {
            PlayerSpawns = dungeon.PlayerSpawns,
            CheckpointSpawns = dungeon.CheckpointSpawns,
            EnemySpawns = monsters,
            Teleporters = dungeon.Teleporters,
            KillZones = dungeon.KillZones,
            KillPlanes = dungeon.KillPlanes,
        };
    }
}
