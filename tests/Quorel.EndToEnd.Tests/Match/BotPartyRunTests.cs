using System.Numerics;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer.Match;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// Runs of the whole first dungeon with the party filled by bots, played at the keyboard: the monsters fight back,
/// so a player who stands idle dies and sees the party wipe; bots do not clear the dungeon for a player who walks
/// away; a warrior who fights wins with them, dealing at least half of the damage; a healer who heals wins too.
/// </summary>
public sealed class BotPartyRunTests : IDisposable
{
    private static readonly Vector3 s_cryptDoorSouth = new(40f, 0, 13.5f);
    private static readonly Vector3 s_cryptDoorNorth = new(40f, 0, 18f);
    private readonly HudRun m_run = new(HudRun.FilledQuickMatches);
    private readonly Dictionary<int, (int ByPlayer, int ByBots)> m_damage = new();

    public void Dispose() => m_run.Dispose();

    private PlayerSystem Enter(string name, int classID = HudRun.WarriorClass)
    {
        var players = m_run.EnterTheDungeon(name, classID);
        m_run.Until(() => players.Pawns.Values.OfType<RemotePawn>().Count(p => p.ID < 0) == 3, "The three bots");
        foreach (var enemy in players.Pawns.Values.OfType<Enemy>())
        {
            enemy.HealthChanged += (_, source, delta, _, _) =>
            {
                if (delta >= 0) return;
                var (byPlayer, byBots) = m_damage.GetValueOrDefault(enemy.ID);
                m_damage[enemy.ID] = source == players.LocalPawn?.ID ? (byPlayer - delta, byBots) : source < 0 ? (byPlayer, byBots - delta) : (byPlayer, byBots);
            };
        }
        return players;
    }

    // Those the player fights beside, bots or not, stand in the party frames with their health, as over their heads.
    [Fact]
    public void TheBotsOfTheMatchStandInThePartyFrames()
    {
        var players = Enter("Framed Hero", HealerClass);
        var bots = players.Pawns.Values.OfType<RemotePawn>().Where(p => p.ID < 0).ToList();
        var frames = m_run.Until(() => m_run.Host.World.FindComponents<PartyPlayerFrame>().Where(f => f.IsActiveAndEnabled).ToList() is { Count: 3 } f ? f : null, "Three party frames");
        Assert.Equal(bots.Select(b => b.ID).Order(), frames.Select(f => f.UserID).Order());
        var player = new Player(m_run.Game);
        foreach (var bot in bots)
        {
            var frame = frames.Single(f => f.UserID == bot.ID);
            Assert.Equal(bot.PlayerName, frame.m_playerName!.Text);
            m_run.Until(() => player.Texts().Contains($"{bot.MaxHealth} / {bot.MaxHealth}"), $"{bot.PlayerName}'s health in its frame");
        }
        m_run.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void APlayerWhoStandsIdleAmongTheMonstersDiesAndThePartyWipeIsShown()
    {
        var players = Enter("Idle Hero");
        var local = players.LocalPawn!;
        int hurt = 0;
        local.HealthChanged += (_, source, delta, _, _) => hurt += delta < 0 && players.Pawns.TryGetValue(source, out var p) && p is Enemy ? 1 : 0;
        // Into the hall, within the first monster's sight, and then nothing more.
        var monster = players.Pawns.Values.OfType<Enemy>().OrderBy(e => e.Transform.Position.Z).First();
        WalkTo(local, monster.Transform.Position, "The walk toward the monsters", within: 6f);

        m_run.Until(() => local.IsDead, "The player's death", seconds: 120);
        Assert.True(hurt > 0, "Nothing hit the player");
        // The player never struck, so the bots dealt nothing either; they fall after it and the party is dead.
        var player = new Player(m_run.Game);
        player.WaitToSee("Your party is dead.", seconds: 180);
        Assert.DoesNotContain(m_damage.Values, d => d.ByBots > 0);
        player.Press("Release soul");
        m_run.Until(() => local.IsAlive, "The release of the soul");
        m_run.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void ADeadPlayerSpectatesWithOneWayBackToTownAndItLeads()
    {
        var players = Enter("Fallen Hero");
        var local = players.LocalPawn!;
        var monster = players.Pawns.Values.OfType<Enemy>().OrderBy(e => e.Transform.Position.Z).First();
        WalkTo(local, monster.Transform.Position, "The walk toward the monsters", within: 6f);
        m_run.Until(() => local.IsDead, "The player's death", seconds: 120);

        // The bots fight on: the dead player watches, with the spectating controls.
        var player = new Player(m_run.Game);
        player.WaitToSee("Release soul");
        Assert.False(player.Sees("Your party is dead."));
        Assert.Single(player.Texts(), t => t == "Return to Town");
        player.Press("Return to Town");
        // By the defeat and its rewards, which stay until claimed.
        player.WaitToSee("Defeat");
        player.Press("Claim");
        m_run.Game.Joined(Quorel.Core.GameData.Config.DefaultMap!.IDText!);
        m_run.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void BotsDoNotClearTheDungeonForAPlayerWhoWalksAway()
    {
        var players = Enter("Shy Hero");
        var local = players.LocalPawn!;
        // Back to the far end of the entrance hall, away from every monster, for half a minute of the game's time.
        WalkTo(local, new Vector3(-4f, 0, -26f), "The walk away", within: 1f);
        m_run.Host.RunFrames(30 * 60);

        Assert.All(players.Pawns.Values.OfType<Enemy>(), e => Assert.True(e.IsAlive, $"{e.Name} was killed"));
        Assert.Empty(m_damage);
        var bots = players.Pawns.Values.OfType<RemotePawn>().Where(p => p.ID < 0).ToList();
        Assert.All(bots, b => Assert.True(Vector3.Distance(b.Transform.Position, local.Transform.Position) < 6f, $"Bot {b.ID} did not come along: {b.Transform.Position}"));
        m_run.AssertNoUnexpectedErrors();
    }

    // A warrior kills by key 1: the hall's pack, then by the teleporter the crypt's, then the bone lord in the
    // throne room. The bots help, and on every monster the player has dealt at least what the bots did.
    [Fact]
    public void AWarriorWhoFightsByKeysWinsTheDungeonWithBotsAndDealsAtLeastHalf()
    {
        var players = Enter("Brave Hero");
        var local = players.LocalPawn!;
        var match = MatchSystem.Instance!;
        var deadline = DateTime.UtcNow.AddSeconds(300);
        while (match.MatchResult == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "The match did not end. Log:\n" + m_run.Tail());
            Assert.True(local.IsAlive, "The player died. Log:\n" + m_run.Tail(60));
            var enemy = NextEnemy(players, local);
            if (enemy == null)
            {
                m_run.Host.RunFrame();
                continue;
            }
            bool hallEnemy = enemy.Transform.Position.X < DungeonMap.Crypt.Min.X;
            bool inHall = local.Transform.Position.X < DungeonMap.Crypt.Min.X;
            if (!hallEnemy && inHall)
            {
                WalkTo(local, DungeonMap.HallTeleporter, "The hall's teleporter", until: () => local.Transform.Position.X > DungeonMap.Crypt.Min.X);
                continue;
            }
            Kill(local, enemy);
        }
        Assert.Equal(Proto.MatchOutcome.Win, match.MatchResult.Outcome);
        Assert.NotEmpty(m_damage);
        Assert.All(m_damage, d => Assert.True(d.Value.ByPlayer >= d.Value.ByBots, $"Monster {d.Key}: the player dealt {d.Value.ByPlayer}, the bots {d.Value.ByBots}"));
        Assert.Contains(m_damage.Values, d => d.ByBots > 0);
        m_run.AssertNoUnexpectedErrors();
    }

    // A healer at the keys: key 1 bolts the nearest monster from afar, standing (a step cancels the cast); key 2
    // mends the most hurt of the party once someone is scratched; it keeps out of the bone lord's slam. Its bolts and
    // heals are its part: the bots strike for it, and the party comes through to the bone lord and beats it.
    [Fact]
    public void AHealerWhoBoltsAndMendsByKeysWinsTheDungeonWithBots()
    {
        var players = Enter("Healing Hero", HealerClass);
        var local = players.LocalPawn!;
        var host = m_run.Host;
        var match = MatchSystem.Instance!;
        long healed = 0;
        int mendingFrames = 0;
        foreach (var member in players.Pawns.Values.OfType<PlayerPawn>())
        {
            member.HealthChanged += (_, source, delta, _, _) => healed += source == local.ID && delta > 0 ? delta : 0;
        }
        var deadline = DateTime.UtcNow.AddSeconds(300);
        while (match.MatchResult == null)
        {
            Assert.True(DateTime.UtcNow < deadline, "The match did not end. Log:\n" + m_run.Tail());
            Assert.True(local.IsAlive, "The healer died. Log:\n" + m_run.Tail(60));
            host.Input.Release(Key.D1);
            host.Input.Release(Key.D2);
            var enemy = NextEnemy(players, local);
            if (enemy == null)
            {
                m_run.Steer(Vector3.Zero);
                host.RunFrame();
                continue;
            }
            if (enemy.Transform.Position.X >= DungeonMap.Crypt.Min.X && local.Transform.Position.X < DungeonMap.Crypt.Min.X)
            {
                m_run.Steer(HudRun.Towards(local.Transform.Position, DungeonMap.HallTeleporter));
                host.RunFrame();
                continue;
            }
            var offset = Flat(enemy.Transform.Position - local.Transform.Position);
            bool inReach = offset.Length() <= BoltReach;
            bool hurt = players.Pawns.Values.OfType<PlayerPawn>().Any(p => p.IsAlive && p.Health < p.MaxHealth * 9 / 10
                && Flat(p.Transform.Position - local.Transform.Position).Length() < BoltReach);
            // First out of the bone lord's slam (the one big monster): dazed, a healer mends no one.
            var close = players.Pawns.Values.OfType<Enemy>().Where(e => e.IsAlive && e.Radius > 1f)
                .FirstOrDefault(e => Flat(e.Transform.Position - local.Transform.Position).Length() < SlamReach + e.Radius);
            if (close != null)
            {
                m_run.Steer(Vector3.Normalize(Flat(local.Transform.Position - close.Transform.Position)));
            }
            else if (hurt)
            {
                m_run.Steer(Vector3.Zero);
                host.Input.Press(Key.D2);
                mendingFrames++;
            }
            else
            {
                m_run.Steer(inReach ? Vector3.Zero : Way(local.Transform.Position, enemy.Transform.Position));
                if (inReach)
                {
                    local.Face(offset);
                    host.Input.Press(Key.D1);
                }
            }
            host.RunFrame();
        }
        host.Input.Release(Key.D1);
        host.Input.Release(Key.D2);
        Assert.Equal(Proto.MatchOutcome.Win, match.MatchResult.Outcome);
        // A party that nobody scratched needs no mending; one that was must have had it.
        Assert.True(mendingFrames == 0 || healed > 0, $"Key 2 held for {mendingFrames} frames, and no one was mended");
        Assert.Contains(m_damage.Values, d => d.ByPlayer > 0);
        Assert.Contains(m_damage.Values, d => d.ByBots > 0);
        m_run.AssertNoUnexpectedErrors();
    }

    private const int HealerClass = 5;

    // Within the bolt's range of 14, with room for the monster's steps during the cast.
    private const float BoltReach = 10f;

    // The bone lord's slam dazes all within 4 of it.
    private const float SlamReach = 4.5f;

    // The hall's monsters first, nearest first; then those past the teleporter.
    private static Enemy? NextEnemy(PlayerSystem players, LocalPawn local) =>
        players.Pawns.Values.OfType<Enemy>().Where(e => e.IsAlive)
            .OrderBy(e => e.Transform.Position.X < DungeonMap.Crypt.Min.X ? 0 : 1)
            .ThenBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position)).FirstOrDefault();

    private void Kill(LocalPawn local, Enemy enemy)
    {
        var host = m_run.Host;
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (enemy.IsAlive() && enemy.IsAlive)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The monster did not die. Log:\n" + m_run.Tail());
            Assert.True(local.IsAlive, "The player died. Log:\n" + m_run.Tail(60));
            var offset = Flat(enemy.Transform.Position - local.Transform.Position);
            bool inReach = offset.Length() <= 1.3f + enemy.Radius;
            m_run.Steer(inReach ? Vector3.Zero : Way(local.Transform.Position, enemy.Transform.Position));
            if (inReach) local.Face(offset);
            // Digit key 1 swings the sword while held.
            if (inReach) host.Input.Press(Key.D1);
            else host.Input.Release(Key.D1);
            host.RunFrame();
        }
        host.Input.Release(Key.D1);
        m_run.Steer(Vector3.Zero);
    }

    private void WalkTo(LocalPawn local, Vector3 target, string what, Func<bool>? until = null, float within = 0.6f)
    {
        for (int frame = 0; frame < 1500; frame++)
        {
            if (until?.Invoke() == true) break;
            var offset = Flat(target - local.Transform.Position);
            if (until == null && offset.Length() < within) break;
            Assert.True(local.IsAlive, what + ": the player died. Log:\n" + m_run.Tail(60));
            m_run.Steer(Way(local.Transform.Position, target));
            m_run.Host.RunFrame();
            if (frame == 1499) throw new TimeoutException($"{what}: not reached, stuck at {local.Transform.Position}. Log:\n{m_run.Tail()}");
        }
        m_run.Steer(Vector3.Zero);
        m_run.Host.RunFrames(3);
    }

    // Through the doors of the first rooms; in the far rooms through the door between the crypt and the throne room.
    private static Vector3 Way(Vector3 from, Vector3 to)
    {
        if (from.X < DungeonMap.Crypt.Min.X) return HudRun.Towards(from, to);
        bool fromThrone = from.Z > DungeonMap.ThroneRoom.Min.Y, toThrone = to.Z > DungeonMap.ThroneRoom.Min.Y;
        if (fromThrone != toThrone)
        {
            var (near, far) = fromThrone ? (s_cryptDoorNorth, s_cryptDoorSouth) : (s_cryptDoorSouth, s_cryptDoorNorth);
            bool lined = MathF.Abs(from.X - near.X) < 0.5f;
            return Flat((lined ? far : near) - from);
        }
        return Flat(to - from);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
