using System.Numerics;
using Quorel.Core;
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
/// nearest of a hall full of skeletons and strikes it again and again, monsters hitting back, dying and falling.
/// Once warm, the frames away from a fall allocate nothing but the named remaining sources (and a few first
/// sights); a failure names every part that allocated, by behaviour, system, routine and message.
/// </summary>
public sealed class DungeonAllocationTests : IDisposable
{
    private const int Pawns = 30;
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

        // Warm: strikes, hits both ways, deaths, floating numbers, effects in their pools.
        int deadBefore = Dead(players);
        Fight(players, local, frames: 2400);
        Assert.True(Dead(players) > deadBefore, "No monster died while warming up. Log:\n" + m_run.Tail());

        // Each frame is measured by itself, then counted with the frames in which a monster fell (it died or its
        // body became lootable) or with the others.
        var frameProbe = new AllocationProbe();
        var quiet = new AllocationProbe();
        var falls = new AllocationProbe();
        host.World.AllocationProbe = frameProbe;
        // The messages' handlers by message type, inside the network update.
        long mark = 0;
        void OnReceive(ulong id, Type type, object? message) => mark = AllocationProbe.Mark();
        void OnDispatch(ulong id, Type type, object? message, object? context, Delegate handler)
        {
            frameProbe.Add(mark, type, "handlers");
            mark = AllocationProbe.Mark();
        }
        MessageHooks.OnReceive += OnReceive;
        MessageHooks.OnDispatch += OnDispatch;
        int deadWarm = Dead(players);
        m_hurtFrames = 0;
        try
        {
            // A fall's consequences (the loot message, the end of combat, the server's log line) come over the
            // next frames: those count with the fall.
            int sinceFall = FallFrames;
            Fight(players, local, frames: 1200, (fell, bytes) =>
            {
                Assert.Equal(bytes, frameProbe.Bytes);
                sinceFall = fell ? 0 : sinceFall + 1;
                (sinceFall < FallFrames ? falls : quiet).AddFrom(frameProbe);
                frameProbe.Reset();
            });
        }
        finally
        {
            MessageHooks.OnReceive -= OnReceive;
            MessageHooks.OnDispatch -= OnDispatch;
            host.World.AllocationProbe = null;
        }
        Assert.True(m_hurtFrames > 0 && Dead(players) > deadWarm, $"The measured frames had no fight in them ({m_hurtFrames} frames hurt, {Dead(players) - deadWarm} deaths)");
        Assert.True(quiet.Frames > 300, $"Only {quiet.Frames} frames away from a fall");

        long known = s_knownRemaining.Sum(quiet.BytesOf);
        m_output.WriteLine($"Frames without a fall: {quiet.Describe()}\nFrames with one: {falls.Describe()}");
        Assert.True(quiet.Bytes - known <= FirstSightBudget,
            $"The warm frames away from a fall allocated {quiet.Bytes - known} B on the main thread beyond the known sources: {quiet.Describe()}\n"
            + $"(The frames with a fall: {falls.Describe()})");
        m_run.AssertNoUnexpectedErrors();
    }

    // Frames after a monster falls that count with the fall.
    private const int FallFrames = 60;

    // Bytes the frames away from a fall may still allocate beyond the known sources, at the first sight of
    // something: a number's text (a hit, a heal, a health), a new peak of trigger pairs or of a pool. The frame
    // as it was allocated about a kilobyte each; forty bytes a frame, or a few hundred a hit, is over it.
    private const long FirstSightBudget = 48 * 1024;

    /// <summary>
    /// What a warm fight still allocates away from a fall (a fall itself still builds its corpse's loot trigger's
    /// body and shapes, the death sound's and smoke's pool copies at a new peak, the ragdoll, and the server's log
    /// line): the client's replay of a skill activation makes its activation record (and a refused one its
    /// message), a fight's end fades the music with a new tween, the usage statistics' heartbeat writes its record,
    /// the match clock's text is made for each new second, a skill's cooldown text for each tenth first seen, and
    /// the log lines of other threads are kept as they are delivered.
    /// </summary>
    private static readonly string[] s_knownRemaining =
    [
        "Proto.SkillActivated.handlers",
        "Proto.SkillActivationRejected.handlers",
        "Proto.LeftCombat.handlers",
        "Quorel.Game.Analytics+<CoHeartbeat>d__89.Routine",
        "Quorel.UI.HUD.OnUpdate",
        "Quorel.UI.ButtonSkill.OnUpdate",
        // Log lines other threads wrote (the server's), delivered here: the console and the test's capture keep them.
        "Quorel.Engine.Log.DrainMainThreadQueue",
    ];

    // Every frame: heal the player if it is low (as a healer at its side would), walk at the nearest live monster,
    // hold the skill key once in reach. Each frame is reported with whether a monster fell in it and the bytes it
    // allocated on this thread, the steering left out.
    private void Fight(PlayerSystem players, LocalPawn local, int frames, Action<bool, long>? measured = null)
    {
        var host = m_run.Host;
        var skillKey = DesktopKeys.Skill(1);
        for (int i = 0; i < frames; i++)
        {
            KeepAlive(local);
            var target = Nearest(players, local);
            var offset = target == null ? Vector3.Zero : Flat(target.Transform.Position - local.Transform.Position);
            m_run.Steer(offset);
            if (target != null && offset.Length() <= 1.8f) host.Input.Press(skillKey);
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
        var match = m_run.Server.Match;
        int user = (int)MetaServices.Network.ClientID;
        match.Read(_ =>
        {
            if (match.InstanceOf(user) is not { } instance || instance.Player(user)?.Entity is not { Alive: true } entity) return false;
            int heal = (int)(entity.MaxHealth - entity.Health);
            entity.Health = entity.MaxHealth;
            instance.World.Events.HealthChanged(null, entity, heal, heal, DamageTags.None);
            return true;
        });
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
