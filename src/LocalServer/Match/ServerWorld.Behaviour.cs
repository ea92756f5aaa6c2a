using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>
/// Monsters notice the nearest hostile within their aggro radius (an alerting one calls its kin around it), chase
/// and attack whoever they hate most (a taunt overrides), and walk home, healed, when drawn too far.
/// </summary>
public sealed partial class ServerWorld
{
    /// <summary>A monster drawn this far from home gives up and walks back, unless it has a leash of its own.</summary>
    public const float LeashRadius = 30f;

    /// <summary>Holds a monster to a leash of its own: drawn farther than the radius from the centre, it gives up.</summary>
    public static void Leash(ServerEntity monster, FVec3 centre, float radius)
    {
        monster.LeashCentre = centre;
        monster.LeashRadius = radius;
    }

    private static bool PastLeash(ServerEntity monster) => monster.LeashCentre is FVec3 centre
        ? Flat(monster.Position, centre) > monster.LeashRadius
        : Flat(monster.Position, monster.Home) > LeashRadius;

    // Reach of a skill without a range (bites, strikes).
    private const float MeleeRange = 2f;

    private void ThinkMonster(ServerEntity monster, int tick)
    {
        if (monster.Leashing)
        {
            if (MoveToward(monster, monster.Home, 0.25f))
            {
                monster.Leashing = false;
                // Whole again: the next fight with it starts its share afresh.
                monster.PlayersPart = monster.DamageFromBots = 0;
                int healed = (int)(monster.MaxHealth - monster.Health);
                monster.Health = monster.MaxHealth;
                if (healed > 0) Events.HealthChanged(monster, monster, healed, healed, DamageTags.None);
            }
            return;
        }

        ServerEntity? target = HatedMost(monster, tick);
        if (target is null)
        {
            target = NearestHostile(monster, AggroRadius(monster));
            if (target is null)
            {
                // Lost everyone (they died): back home.
                if (Flat(monster.Position, monster.Home) > 1f) monster.Leashing = true;
                return;
            }
            AddThreat(monster, target, 1f);
        }
        if (PastLeash(monster))
        {
            monster.Threat.Clear();
            monster.Target = null;
            monster.TauntedBy = null;
            monster.Leashing = true;
            return;
        }
        monster.Target = target.ID;
        Engage(monster);
        Fight(monster, target, tick);
    }

    /// <summary>The first usable skill by priority when in its reach; otherwise closes in.</summary>
    private void Fight(ServerEntity self, ServerEntity target, int tick)
    {
        SkillContext context = self.Context;
        if (context.IsStunned(tick) || context.IsBusy(tick)) return;
        Skill? chosen = null;
        float reach = float.MaxValue;
        ReadOnlyTable<int, Skill> skills = context.Skills;
        for (int i = 0; i < skills.Count; i++)
        {
            Skill skill = skills.ValueAt(i);
            if (!IsCombatSkill(skill)) continue;
            float range = skill.Data.Range ?? MeleeRange;
            reach = MathF.Min(reach, range);
            if (tick < self.SkillReadyTick.GetValueOrDefault(skill.ID) || !context.CanUseSkill(skill, tick)) continue;
            if (chosen is null || Priority(self, skill) < Priority(self, chosen)) chosen = skill;
        }
        if (chosen is not null) reach = chosen.Data.Range ?? MeleeRange;
        if (reach == float.MaxValue) return;

        float distance = Flat(self.Position, target.Position) - target.Radius;
        if (distance > reach * 0.9f)
        {
            MoveToward(self, target.Position, target.Radius + reach * 0.7f);
            return;
        }
        self.Yaw = YawTo(self.Position, target.Position);
        self.MovedByServer = true;
        if (chosen is null || tick < self.NextSkillTick) return;
        var request = new ActivationContext
        {
            Tick = tick,
            Source = context,
            Target = target.Context,
            SourcePosition = self.Position,
            TargetPosition = target.Position,
            Direction = self.Yaw,
        };
        if (context.ActivateSkill(chosen.ID, request, 0) == SkillActivationResult.OK)
        {
            float interim = (self.Enemy as EntityRow ?? self.Class)?.SkillInterimDelay ?? 0f;
            self.NextSkillTick = tick + Ticks.FromSeconds(interim, TickRate);
        }
    }

    // Resurrection, healing and the like are not aimed at a foe.
    private static bool IsCombatSkill(Skill skill) => !skill.Data.CanTargetCorpse && !skill.Data.IsHealing && !skill.IsPassive;

    private static int Priority(ServerEntity self, Skill skill)
    {
        if (self.Enemy is not { } enemy) return skill.Index;
        // Indexed: a foreach over the read-only list would box its enumerator on every call.
        IReadOnlyList<EnemySkillEntry> entries = enemy.SkillsPerLevel;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Skill == skill.Data) return entries[i].Priority;
        }
        return EnemyRow.DefaultSkillPriority;
    }

    /// <summary>A monster starts to fight: its first uses wait their initial delays, and its skills hear of the aggro.</summary>
    private void Notice(ServerEntity monster, ServerEntity target)
    {
        if (monster.Enemy is { } enemy)
        {
            ReadOnlyTable<int, Skill> skills = monster.Context.Skills;
            for (int i = 0; i < skills.Count; i++)
            {
                Skill skill = skills.ValueAt(i);
                IReadOnlyList<EnemySkillEntry> entries = enemy.SkillsPerLevel;
                for (int e = 0; e < entries.Count; e++)
                {
                    if (entries[e].Skill == skill.Data) monster.SkillReadyTick[skill.ID] = CurrentTick + Ticks.FromSeconds(entries[e].InitialDelay, TickRate);
                }
            }
        }
        monster.Context.Aggroed(target.Context);
        if (monster.Enemy is { Alert: true } && !m_alerting) Alert(monster, target);
    }

    private bool m_alerting;

    /// <summary>
    /// Kin that have not noticed anyone yet, within the alert radius, turn on the same foe; they call nobody further.
    /// Kin are the monsters that alert themselves: a pack. A loner (a boss) is not called away from its own fight.
    /// </summary>
    private void Alert(ServerEntity monster, ServerEntity target)
    {
        float radius = AggroRadius(monster) * AlertRadiusMultiplier(monster);
        if (radius <= 0f) return;
        var near = RentEntities();
        Near(monster.Position, radius, near);
        m_alerting = true;
        try
        {
            foreach (ServerEntity kin in near)
            {
                if (kin == monster || kin.Kind != EntityKind.Monster || kin.Enemy is not { Alert: true } || !kin.Alive || kin.Team != monster.Team) continue;
                if (kin.Threat.Count > 0 || kin.Target is not null || kin.Leashing) continue;
                AddThreat(kin, target, 1f);
            }
        }
        finally
        {
            m_alerting = false;
            Return(near);
        }
    }

    private ServerEntity? HatedMost(ServerEntity monster, int tick)
    {
        if (monster.TauntedBy is int taunter && tick < monster.TauntEnd && Find(taunter) is { Alive: true } forced) return forced;
        monster.TauntedBy = null;
        ServerEntity? best = null;
        float most = float.MinValue;
        foreach (var (id, threat) in monster.Threat)
        {
            if (Find(id) is not { Alive: true, Spawned: true } e) continue;
            // The current target keeps its place until someone clearly passes it.
            float weighted = e.ID == monster.Target ? threat * 1.1f : threat;
            if (weighted > most)
            {
                most = weighted;
                best = e;
            }
        }
        return best;
    }

    private bool PlayerWithin(ServerEntity self, float radius)
    {
        foreach (ServerEntity e in m_entities)
        {
            if (e.Kind == EntityKind.Player && e.Alive && e.Spawned && Flat(self.Position, e.Position) <= radius) return true;
        }
        return false;
    }

    private ServerEntity? NearestHostile(ServerEntity self, float radius)
    {
        if (radius <= 0f) return null;
        var near = RentEntities();
        Near(self.Position, radius, near);
        ServerEntity? best = null;
        float nearest = float.MaxValue;
        foreach (ServerEntity e in near)
        {
            if (!e.Alive || e.Waiting || !IsHostileTo(self.Context, e.Context)) continue;
            float d = Flat(self.Position, e.Position);
            if (d < nearest)
            {
                nearest = d;
                best = e;
            }
        }
        Return(near);
        return best;
    }

    private static float AlertRadiusMultiplier(ServerEntity monster)
    {
        float stat = GameData.Config?.AlertRadiusMultiplierStat?.StatGroup is StatGroupRow group ? monster.Context.Stats.ComputeStat(group) : 0f;
        return stat > 0f ? stat : monster.Enemy?.AlertRadiusMult ?? 0f;
    }

    private static float AggroRadius(ServerEntity monster)
    {
        float stat = GameData.Config?.AggroRadiusStat?.StatGroup is StatGroupRow group ? monster.Context.Stats.ComputeStat(group) : 0f;
        return stat > 0f ? stat : monster.Enemy?.AggroRadius ?? 0f;
    }

    /// <summary>
    /// One tick's walk toward destination, stopping at stopDistance; true when there. The level's solids stop the
    /// walk and slide it along their sides; a walker that meets one head on goes round it, keeping to the side it
    /// took until the way ahead is free again.
    /// </summary>
    private bool MoveToward(ServerEntity self, FVec3 destination, float stopDistance, float pace = 1f)
    {
        if (self.Context.IsStunned(CurrentTick)) return false;
        float dx = destination.X - self.Position.X, dz = destination.Z - self.Position.Z;
        float distance = MathF.Sqrt(dx * dx + dz * dz);
        if (distance <= stopDistance) return true;
        float step = MathF.Min(SpeedOf(self) * pace / TickRate, distance - stopDistance);
        float ux = dx / distance, uz = dz / distance;
        float radius = BodyRadius(self);
        FVec3 to = Walls.Walk(self.Position, Ahead(self.Position, ux, uz, step), radius);
        float made = Made(self.Position, to, ux, uz);
        // Free ahead again, it forgets the side it went round by.
        if (made >= step * 0.9f) self.DetourSide = 0;
        if (made < step * 0.5f && Detour(self, ux, uz, step, radius, destination) is FVec3 round) to = round;
        float mx = to.X - self.Position.X, mz = to.Z - self.Position.Z;
        self.Yaw = mx * mx + mz * mz > 1e-8f ? MathF.Atan2(mx, mz) : MathF.Atan2(dx, dz);
        Place(self, to, self.Yaw);
        self.MovedByServer = true;
        self.State |= Proto.CharacterState.Running;
        float left = Flat(to, destination);
        return left <= stopDistance + 1e-3f;
    }

    // Bodies are held off the walls by their own radius, a big one's no more than a metre (it must fit a door).
    private static float BodyRadius(ServerEntity entity) => MathF.Min(entity.Radius, 1f);

    private static FVec3 Ahead(FVec3 from, float ux, float uz, float step) => new(from.X + ux * step, from.Y, from.Z + uz * step);

    private static float Made(FVec3 from, FVec3 to, float ux, float uz) => (to.X - from.X) * ux + (to.Z - from.Z) * uz;

    // Round a solid met head on: turned 45, then 90 degrees to the side it keeps (the side that ends nearer the
    // destination when it keeps none yet), else to the other side.
    private FVec3? Detour(ServerEntity self, float ux, float uz, float step, float radius, FVec3 destination)
    {
        int kept = self.DetourSide;
        if (kept == 0)
        {
            FVec3? left = Round(self, ux, uz, step, radius, 1), right = Round(self, ux, uz, step, radius, -1);
            if (left is null && right is null) return null;
            kept = right is null || (left is FVec3 l && Flat(l, destination) <= Flat(right.Value, destination)) ? 1 : -1;
        }
        foreach (int side in (ReadOnlySpan<int>)[kept, -kept])
        {
            if (Round(self, ux, uz, step, radius, side) is FVec3 to)
            {
                self.DetourSide = side;
                return to;
            }
        }
        return null;
    }

    // A step turned to one side, 45 degrees or, when that leads nowhere, 90.
    private FVec3? Round(ServerEntity self, float ux, float uz, float step, float radius, int side)
    {
        foreach (float degrees in (ReadOnlySpan<float>)[45f, 90f])
        {
            float angle = side * degrees * MathF.PI / 180f;
            float rx = ux * MathF.Cos(angle) - uz * MathF.Sin(angle), rz = ux * MathF.Sin(angle) + uz * MathF.Cos(angle);
            FVec3 to = Walls.Walk(self.Position, Ahead(self.Position, rx, rz, step), radius);
            if (Flat(self.Position, to) >= step * 0.5f) return to;
        }
        return null;
    }
}
