using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>
/// Bots play as party members. They follow the nearest player along the way it walked (through doors, not walls)
/// to a place beside it, out of the camera's line behind it; they raise the fallen and heal the hurt; and they fight
/// only beside players. The share: on every monster the bots together deal at most as much damage as the players
/// have put into the fight with it (the damage they dealt to it, and their healing of the allies it fights; a
/// healer's part three times over), so a monster no player has fought takes nothing from bots, a warrior or a ranger
/// who fights deals at least half of the run's damage, and a healer who heals lets the bots strike for it. A bot
/// attacks only a monster with share left near its leader; a hit past the share is cut to what is left.
/// </summary>
public sealed partial class ServerWorld
{
    /// <summary>How far a bot looks for monsters, the fallen and the hurt.</summary>
    public const float BotSight = 40f;

    /// <summary>
    /// How close a player's body comes to a waiting bot to take it along: the client counts the meeting when the
    /// body touches a circle of this radius around the bot, so its centre may stay a body's radius outside.
    /// </summary>
    public const float BotMeetingReach = 3f;

    /// <summary>How far from its leader a bot fights: a monster farther from every player is left alone.</summary>
    public const float BotFightReach = 14f;

    /// <summary>The bots' damage to a monster may reach this many times the players' (1: players deal at least half).</summary>
    public const float BotDamageRatio = 1f;

    /// <summary>
    /// A support class's part in a fight (a healer's blows and heals) counts this many times: its strength is in
    /// the others' hands.
    /// </summary>
    public const int SupportPartWeight = 3;

    /// <summary>The class whose part in a fight counts <see cref="SupportPartWeight"/> times.</summary>
    public const string SupportRole = "Support";

    /// <summary>The camera hangs this far behind a player's pawn, along its facing.</summary>
    public const float CameraLineLength = 7f;

    /// <summary>A body nearer than this to the line from the pawn back to the camera stands in the way.</summary>
    public const float CameraLineHalfWidth = 1.3f;

    /// <summary>A bot takes its place this far to the side of its leader.</summary>
    public const float FollowSide = 1.8f;

    /// <summary>A bot healer tends an ally below this share of its health.</summary>
    public const float HealBelow = 0.75f;

    // The trail keeps a point per this much walking, and this many points.
    private const float TrailStep = 0.75f;
    private const int TrailLength = 240;

    /// <summary>Damage the players have dealt to monsters in this world.</summary>
    public long PlayerDamageToMonsters { get; private set; }

    /// <summary>Damage the bots have dealt to monsters in this world.</summary>
    public long BotDamageToMonsters { get; private set; }

    /// <summary>What the bots may still deal to a monster before the players' share of it would drop below its floor.</summary>
    public static long BotDamageLeft(ServerEntity monster) =>
        Math.Max(0L, (long)(monster.PlayersPart * BotDamageRatio) - monster.DamageFromBots);

    // A player's heal of an ally in a fight counts, shared out, to the monsters that fight that ally.
    private void ShareHealing(ServerEntity? healer, ServerEntity healed, int applied)
    {
        if (healer?.Kind != EntityKind.Player || applied <= 0 || healed.Kind is not (EntityKind.Player or EntityKind.Bot)) return;
        int foes = 0;
        for (int i = 0; i < m_entities.Count; i++)
        {
            if (Fights(m_entities[i], healed)) foes++;
        }
        if (foes == 0) return;
        // The first foe takes what does not divide.
        int weighted = applied * PartWeight(healer);
        int part = weighted / foes, rest = weighted % foes;
        for (int i = 0; i < m_entities.Count; i++)
        {
            ServerEntity m = m_entities[i];
            if (!Fights(m, healed)) continue;
            m.PlayersPart += part + rest;
            rest = 0;
        }
    }

    private static int PartWeight(ServerEntity player) => player.Class?.BotAI == SupportRole ? SupportPartWeight : 1;

    private static bool Fights(ServerEntity monster, ServerEntity ally) =>
        monster.Kind == EntityKind.Monster && monster.Alive && (monster.Target == ally.ID || monster.Threat.ContainsKey(ally.ID));

    // A bot's hit on a monster is cut to the bots' share left; every hit on a monster is counted to its side.
    private int ShareDamage(ServerEntity? attacker, ServerEntity victim, int applied)
    {
        if (victim.Kind != EntityKind.Monster || attacker is null) return applied;
        if (attacker.Kind == EntityKind.Player)
        {
            victim.PlayersPart += applied * PartWeight(attacker);
            PlayerDamageToMonsters += applied;
        }
        else if (attacker.Kind == EntityKind.Bot)
        {
            applied = (int)Math.Min(applied, BotDamageLeft(victim));
            victim.DamageFromBots += applied;
            BotDamageToMonsters += applied;
        }
        return applied;
    }

    private void RecordTrails()
    {
        for (int i = 0; i < m_entities.Count; i++)
        {
            ServerEntity e = m_entities[i];
            if (e.Kind != EntityKind.Player || !e.Spawned) continue;
            List<FVec3> trail = e.Trail;
            if (trail.Count > 0 && Flat(trail[^1], e.Position) < TrailStep)
            {
                continue;
            }
            // A jump (a teleporter, a respawn) starts a new way, and the bots that follow come along: the old way
            // leads nowhere from here.
            if (trail.Count > 0 && Flat(trail[^1], e.Position) > 4f)
            {
                trail.Clear();
                BringAlong(e);
            }
            trail.Add(e.Position);
            if (trail.Count > TrailLength)
            {
                trail.RemoveRange(0, trail.Count - TrailLength);
                foreach (ServerEntity bot in m_entities)
                {
                    if (bot.Leader == e.ID) bot.TrailIndex = Math.Max(0, bot.TrailIndex - 1);
                }
            }
        }
    }

    private void BringAlong(ServerEntity leader)
    {
        foreach (ServerEntity bot in m_entities)
        {
            if (bot.Kind != EntityKind.Bot || bot.Leader != leader.ID || !bot.Alive || bot.Waiting) continue;
            Place(bot, FollowPlace(bot, leader), leader.Yaw);
            bot.TrailIndex = 0;
            Events.Teleported(bot);
        }
    }

    private void ThinkBot(ServerEntity bot, int tick)
    {
        if (bot.Waiting)
        {
            if (!PlayerWithin(bot, BotMeetingReach + ServerEntity.PlayerRadius)) return;
            bot.Waiting = false;
        }
        ServerEntity? leader = Leader(bot);
        if (Fallen(bot) is { } fallen && !IsHated(bot) && Raise(bot, fallen, tick)) return;
        if (Hurt(bot) is { } hurt && Heal(bot, hurt, tick)) return;
        if (leader is not null && Engaged(bot, leader) is { } foe)
        {
            Fight(bot, foe, tick);
            return;
        }
        if (leader is not null) Follow(bot, leader);
    }

    /// <summary>The nearest living player; a bot keeps its leader until another is clearly nearer.</summary>
    private ServerEntity? Leader(ServerEntity bot)
    {
        ServerEntity? best = null;
        float nearest = float.MaxValue;
        foreach (ServerEntity e in m_entities)
        {
            if (e.Kind != EntityKind.Player || !e.Alive || !e.Spawned) continue;
            float d = Flat(bot.Position, e.Position) * (e.ID == bot.Leader ? 0.7f : 1f);
            if (d < nearest)
            {
                nearest = d;
                best = e;
            }
        }
        if (best is null)
        {
            bot.Leader = null;
            return null;
        }
        if (bot.Leader != best.ID)
        {
            bot.Leader = best.ID;
            bot.TrailIndex = NearestTrailPoint(best.Trail, bot.Position);
        }
        return best;
    }

    /// <summary>A monster with share left near the leader: the one hitting the leader, else the nearest to the bot.</summary>
    private ServerEntity? Engaged(ServerEntity bot, ServerEntity leader)
    {
        ServerEntity? best = null;
        float nearest = float.MaxValue;
        foreach (ServerEntity m in m_entities)
        {
            if (m.Kind != EntityKind.Monster || !m.Alive || !m.Spawned || m.Leashing || BotDamageLeft(m) <= 0) continue;
            if (Flat(m.Position, leader.Position) > BotFightReach) continue;
            float d = Flat(bot.Position, m.Position) - (m.Target == leader.ID ? BotFightReach : 0f);
            if (d < nearest)
            {
                nearest = d;
                best = m;
            }
        }
        return best;
    }

    /// <summary>A dead player of the bot's side within sight, nearest first.</summary>
    private ServerEntity? Fallen(ServerEntity bot)
    {
        ServerEntity? best = null;
        float nearest = BotSight;
        foreach (ServerEntity e in m_entities)
        {
            if (e.Kind != EntityKind.Player || e.Alive || !e.Spawned || e.Team != bot.Team) continue;
            float d = Flat(bot.Position, e.Position);
            if (d < nearest)
            {
                nearest = d;
                best = e;
            }
        }
        return best;
    }

    /// <summary>The living ally (bots included) with the lowest share of its health, when under the healing mark.</summary>
    private ServerEntity? Hurt(ServerEntity bot)
    {
        ServerEntity? best = null;
        float lowest = HealBelow;
        foreach (ServerEntity e in m_entities)
        {
            if (e.Kind is not (EntityKind.Player or EntityKind.Bot) || !e.Alive || !e.Spawned || e.Waiting || e.Team != bot.Team) continue;
            float share = e.MaxHealth <= 0f ? 1f : e.Health / e.MaxHealth;
            if (share < lowest && Flat(bot.Position, e.Position) <= BotSight)
            {
                lowest = share;
                best = e;
            }
        }
        return best;
    }

    private bool Raise(ServerEntity bot, ServerEntity fallen, int tick) => UseOn(bot, fallen, tick, s => s.Data.CanTargetCorpse && !s.IsPassive);

    private bool Heal(ServerEntity bot, ServerEntity hurt, int tick) => UseOn(bot, hurt, tick, s => s.Data.IsHealing && !s.IsPassive);

    /// <summary>
    /// Uses a ready skill of the kind on an ally, walking into its reach first; false when the bot has no such
    /// skill ready (it then does something else).
    /// </summary>
    private bool UseOn(ServerEntity self, ServerEntity target, int tick, Func<Skill, bool> kind)
    {
        SkillContext context = self.Context;
        if (context.IsStunned(tick)) return false;
        if (context.IsBusy(tick)) return true;
        Skill? chosen = null;
        ReadOnlyTable<int, Skill> skills = context.Skills;
        for (int i = 0; i < skills.Count; i++)
        {
            Skill skill = skills.ValueAt(i);
            if (kind(skill) && context.CanUseSkill(skill, tick))
            {
                chosen = skill;
                break;
            }
        }
        if (chosen is null) return false;
        float reach = chosen.Data.Range ?? MeleeRange;
        if (Flat(self.Position, target.Position) > reach * 0.8f)
        {
            MoveToward(self, target.Position, reach * 0.6f);
            return true;
        }
        if (tick < self.NextSkillTick) return true;
        self.Yaw = YawTo(self.Position, target.Position);
        self.MovedByServer = true;
        var request = new ActivationContext
        {
            Tick = tick,
            Source = context,
            Target = target.Context,
            SourcePosition = self.Position,
            TargetPosition = target.Position,
            Direction = self.Yaw,
        };
        if (context.ActivateSkill(chosen.ID, request, 0) != SkillActivationResult.OK) return false;
        self.NextSkillTick = tick + Ticks.FromSeconds(self.Class?.SkillInterimDelay ?? 0f, TickRate);
        return true;
    }

    /// <summary>
    /// Far from its leader a bot walks the leader's trail; within its class's follow threshold it goes straight to
    /// its place beside the leader, hurrying while it is well off it.
    /// </summary>
    private void Follow(ServerEntity bot, ServerEntity leader)
    {
        FVec3 place = FollowPlace(bot, leader);
        float threshold = bot.Class?.FollowThreshold is float t && t > 0f ? t : 10f;
        List<FVec3> trail = leader.Trail;
        if (Flat(bot.Position, leader.Position) > threshold && trail.Count > 0)
        {
            bot.TrailIndex = Math.Clamp(bot.TrailIndex, 0, trail.Count - 1);
            // Skip points already passed (the bot may have cut a corner that the leader walked).
            while (bot.TrailIndex < trail.Count - 1 && Flat(bot.Position, trail[bot.TrailIndex]) < TrailStep) bot.TrailIndex++;
            MoveToward(bot, trail[bot.TrailIndex], 0.1f, pace: 1.25f);
            bot.Settling = true;
            return;
        }
        bot.TrailIndex = Math.Max(0, trail.Count - 1);
        // Near its place a bot stands still (a player's small turns do not send it round), unless it is in
        // the camera's line or in the way the leader walks.
        float off = Flat(bot.Position, place);
        bot.Settling |= off > 1.5f || InCameraLine(leader, bot.Position) || InTheWay(leader, bot.Position);
        if (bot.Settling && MoveToward(bot, place, 0.2f, pace: off > 3f ? 1.25f : 1f)) bot.Settling = false;
    }

    /// <summary>Whether a body stands just ahead of a player who walks: where it is about to go (a doorway, say).</summary>
    public static bool InTheWay(ServerEntity player, FVec3 position)
    {
        if (!player.State.HasFlag(Proto.CharacterState.Running)) return false;
        float sin = MathF.Sin(player.Yaw), cos = MathF.Cos(player.Yaw);
        float dx = position.X - player.Position.X, dz = position.Z - player.Position.Z;
        float ahead = dx * sin + dz * cos;
        float aside = MathF.Abs(dx * cos - dz * sin);
        return ahead > 0f && ahead < 3f && aside < 1.2f;
    }

    /// <summary>
    /// A bot's place beside its leader: to the left or right of its facing by order among the bots that follow it,
    /// a little behind or ahead by its class's follow and idle behaviours, never on the line back to the camera.
    /// </summary>
    public FVec3 FollowPlace(ServerEntity bot, ServerEntity leader)
    {
        int order = 0;
        foreach (ServerEntity e in m_entities)
        {
            if (e == bot) break;
            if (e.Kind == EntityKind.Bot && e.Leader == leader.ID && e.Alive) order++;
        }
        float side = (order % 2 == 0 ? -1f : 1f) * FollowSide;
        // The class's follow behaviour while the leader walks, its idle behaviour while it stands.
        bool ahead = leader.State.HasFlag(Proto.CharacterState.Running)
            ? bot.Class?.FollowBehavior == FollowBehaviorType.Ahead
            : bot.Class?.IdleBehavior == IdleBehaviorType.Front;
        float along = (ahead ? 1f : -0.5f) - order / 2 * 1.6f;
        FVec3 place = Beside(leader, along, side);
        if (Walls.Count == 0) return place;
        // A place behind a wall or in a pillar will not do: the other side, nearer, or a step behind the leader.
        if (!Walls.IsClear(leader.Position, place, PlaceClearance))
        {
            place = Beside(leader, along, -side);
            if (!Walls.IsClear(leader.Position, place, PlaceClearance)) place = Beside(leader, along, side * 0.5f);
            if (!Walls.IsClear(leader.Position, place, PlaceClearance)) place = Beside(leader, along, -side * 0.5f);
            if (!Walls.IsClear(leader.Position, place, PlaceClearance)) place = Beside(leader, -1.2f, 0f);
        }
        return Walls.PushOut(place, BodyRadius(bot));
    }

    // How wide a way from the leader to a place beside it must be clear.
    private const float PlaceClearance = 0.3f;

    private static FVec3 Beside(ServerEntity leader, float along, float side)
    {
        float sin = MathF.Sin(leader.Yaw), cos = MathF.Cos(leader.Yaw);
        // Forward is (sin, cos) on the ground; right is (cos, -sin).
        return new FVec3(leader.Position.X + sin * along + cos * side, leader.Position.Y, leader.Position.Z + cos * along - sin * side);
    }

    /// <summary>Whether a body stands between a player's pawn and the camera behind it.</summary>
    public static bool InCameraLine(ServerEntity player, FVec3 position)
    {
        float sin = MathF.Sin(player.Yaw), cos = MathF.Cos(player.Yaw);
        float dx = position.X - player.Position.X, dz = position.Z - player.Position.Z;
        float behind = -(dx * sin + dz * cos);
        float aside = MathF.Abs(dx * cos - dz * sin);
        return behind > 0f && behind < CameraLineLength && aside < CameraLineHalfWidth;
    }

    private static int NearestTrailPoint(List<FVec3> trail, FVec3 from)
    {
        int best = 0;
        float nearest = float.MaxValue;
        for (int i = 0; i < trail.Count; i++)
        {
            float d = Flat(trail[i], from);
            if (d < nearest)
            {
                nearest = d;
                best = i;
            }
        }
        return best;
    }
}
