using System.Numerics;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.LocalServer.Match;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Journey;

/// <summary>
/// A player's hands on the keyboard for the road: the movement keys steer toward what the player sees, digit key 1
/// uses the first skill, the loot button picks up. Only reads the world to decide where to go, as a player looks at
/// the screen; every action is a key or a click. Waits are conditions with bounds.
/// </summary>
internal sealed class Road
{
    public Road(LocalGame game)
    {
        Game = game;
        Player = new Player(game);
    }

    public LocalGame Game { get; }

    public Player Player { get; }

    private HeadlessHost Host => Game.Host;

    /// <summary>
    /// The server as local play runs it, with a shorter dungeon: only its first pack, no bots taking the kills, and
    /// short waits, so a run is quick. The tutorial is played as it ships.
    /// </summary>
    public static void QuickDungeon(LocalPlay server)
    {
        server.Match.Options.FillWithBots = false;
        server.Match.Options.TimeScale = 0.1;
        var dungeon = LevelPoints.Dungeon;
        server.Match.Options.Dungeon = new LevelPoints
        {
            PlayerSpawns = dungeon.PlayerSpawns,
            CheckpointSpawns = dungeon.CheckpointSpawns,
            EnemySpawns = dungeon.EnemySpawns.Where(e => e.Position.X < DungeonMap.Crypt.Min.X).ToArray(),
            Teleporters = dungeon.Teleporters,
            KillZones = dungeon.KillZones,
            KillPlanes = dungeon.KillPlanes,
        };
    }

    /// <summary>Inside an instance whose id starts so, its scene up, the loading screen gone and the own pawn there.</summary>
    public PlayerSystem InInstance(string prefix, double seconds = 60) => Game.Joined(prefix, seconds);

    /// <summary>Holds the key chord nearest to a world direction under the camera (W is the camera's forward).</summary>
    public void Steer(Vector3 direction)
    {
        var input = Host.Input;
        var stick = LocalGame.WorldToInput(direction);
        bool go = stick != Vector2.Zero;
        Set(input, Key.W, go && stick.Y > 0.38f);
        Set(input, Key.S, go && stick.Y < -0.38f);
        Set(input, Key.D, go && stick.X > 0.38f);
        Set(input, Key.A, go && stick.X < -0.38f);
    }

    private static void Set(InjectedInput input, Key key, bool down)
    {
        if (down) input.Press(key);
        else input.Release(key);
    }

    /// <summary>Walks with the keys until within reach of the point or until the condition holds.</summary>
    public void WalkTo(Vector3 target, string what, float reach = 0.8f, Func<bool>? until = null, Func<Vector3, Vector3, Vector3>? route = null, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        try
        {
            while (true)
            {
                var pawn = PlayerSystem.Instance?.LocalPawn ?? throw new InvalidOperationException("No own pawn on the way to " + what);
                var offset = Flat(target - pawn.Transform.Position);
                if (until?.Invoke() == true || (until == null && offset.Length() < reach)) return;
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what}: not reached, at {pawn.Transform.Position}. Log:\n{Tail()}");
                Steer(route?.Invoke(pawn.Transform.Position, target) ?? offset);
                Host.RunFrame();
            }
        }
        finally
        {
            Steer(Vector3.Zero);
        }
    }

    /// <summary>
    /// Fights the monsters the chooser points at, one after the other, until it points at none: draws each out of its
    /// pack, closes in with the keys, then holds still and uses the first skill with key 1 while a target is in reach.
    /// </summary>
    public int Fight(Func<PlayerSystem, Vector3, Enemy?> choose, string what, float reach, Func<Vector3, Vector3, Vector3>? route = null, double seconds = 120)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        int kills = 0;
        Enemy? current = null;
        try
        {
            while (true)
            {
                var players = PlayerSystem.Instance ?? throw new InvalidOperationException("No match on the way to " + what);
                var pawn = players.LocalPawn ?? throw new InvalidOperationException("No own pawn fighting " + what);
                if (!pawn.IsAlive) throw new InvalidOperationException($"The player died fighting {what}. Log:\n{Tail()}");
                var enemy = choose(players, pawn.Transform.Position);
                if (current != null && enemy != current) kills++;
                bool next = enemy != current;
                current = enemy;
                if (enemy == null) return kills;
                // One at a time, drawn out of its pack.
                if (next) Game.Pull(pawn, enemy, reach, Steer, route);
                if (DateTime.UtcNow > deadline)
                {
                    throw new TimeoutException($"{what}: still fighting {enemy.Transform.Position} from {pawn.Transform.Position} facing {pawn.Transform.Forward}, reach {reach}, "
                        + $"shown [{string.Join(" | ", Player.Texts())}]. Log:\n{Tail()}");
                }
                var offset = Flat(enemy.Transform.Position - pawn.Transform.Position);
                if (offset.Length() > reach)
                {
                    Host.Input.Release(Key.D1);
                    Steer(route?.Invoke(pawn.Transform.Position, enemy.Transform.Position) ?? offset);
                }
                else
                {
                    // A step toward it turns the pawn to face it, then the key shoots.
                    bool facing = Facing(pawn, offset);
                    Steer(facing ? Vector3.Zero : offset);
                    // An aimed skill's key shoots at the selected enemy: Tab selects the nearest first.
                    if (facing && WorldSelection.Instance?.SelectedEnemy == null) Host.Input.Tap(Key.Tab);
                    else if (facing) Host.Input.Tap(Key.D1);
                }
                Host.RunFrame();
                // A tap is down one frame and up the next.
                Host.RunFrame();
            }
        }
        finally
        {
            Steer(Vector3.Zero);
            Host.Input.Release(Key.D1);
            Host.RunFrames(2);
        }
    }

    private static bool Facing(LocalPawn pawn, Vector3 offset)
    {
        var forward = Flat(pawn.Transform.Forward);
        return forward.LengthSquared() > 1e-4f && Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(offset)) > 0.8f;
    }

    /// <summary>The nearest living monster, of those the filter lets through.</summary>
    public static Enemy? Nearest(PlayerSystem players, Vector3 from, Func<Enemy, bool>? filter = null) =>
        players.Pawns.Values.OfType<Enemy>().Where(e => e.IsAlive && e.IsAlive() && (filter?.Invoke(e) ?? true))
            .OrderBy(e => Vector3.Distance(e.Transform.Position, from)).FirstOrDefault();

    /// <summary>Walks up to the nearest body with loot until the loot button shows, presses it and takes all.</summary>
    public void LootNearest(string what)
    {
        var button = Game.Until(() => Game.Find<ButtonLoot>(), "The loot button");
        var players = PlayerSystem.Instance!;
        var body = Game.Until(() => players.Pawns.Values.Where(p => p.IsLootable()).OrderBy(p => Vector3.Distance(p.Transform.Position, players.LocalPawn!.Transform.Position)).FirstOrDefault(), "A body with loot (" + what + ")");
        if (!button.Shown) WalkTo(body.Transform.Position, "The way to " + what, until: () => button.Shown);
        // On the way the player may pass through another body's reach first: the dialog opens for whichever body
        // the button offers, so what counts is that one body fewer holds loot.
        int lootable = players.Pawns.Values.Count(p => p.IsLootable());
        Player.Press(button.m_button!, "The loot button");
        Player.Press("Take all");
        Game.Until(() => players.Pawns.Values.Count(p => p.IsLootable()) < lootable, what + " looted");
    }

    /// <summary>The range at which the first skill reaches, a little short of it.</summary>
    public static float FirstSkillReach(PlayerSystem players)
    {
        var skill = players.SkillContexts[players.LocalPawn!.ID].Skills.Values.First();
        return MathF.Max(1.2f, (skill.Data.Range ?? 2f) - 1f);
    }

    public string Tail(int count = 60) => string.Join("\n", Game.Lines.TakeLast(count));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
