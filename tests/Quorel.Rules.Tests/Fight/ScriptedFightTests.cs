/*
 * Runs one scripted fight twice in lockstep, once decided by a server and once replayed by a
 * client, and compares the two. Server event handlers apply damage, healing and deaths to the fake
 * world and append a message for each result to the outbox. In each tick the server steps and
 * takes the scripted casts, then the client steps and Deliver feeds it the messages added since
 * the last delivery. Both sides are built from the same rows and cast list, so the ids in the
 * messages mean the same on each. Side.Describe turns a side's state into text for the comparison.
 */
namespace Quorel.Rules.Tests.Fight;

/// <summary>
/// Two teams fight on the fake world: a mage casts a bolt (a projectile) that kills an imp and then
/// hits a brute, the brute smashes the mage and slows it (a buff), a priest heals the mage. The
/// fight runs on server contexts; every result the server would send is recorded as a message and
/// replayed, tick for tick, into client contexts on a second world. Both must end in the same
/// health, buffs and cooldowns.
/// </summary>
public class ScriptedFightTests
{
    private const int Mage = 1, Priest = 2, Brute = 3, Imp = 4;
    private const int End = 80;

    /// <summary>
    /// The imp's 15 health is below the bolt's 20 damage, so one hit kills it, while the brute
    /// survives its hit with 180. The smash and the heal work on the mage's 100.
    /// </summary>
    private static readonly (int ID, int Team, FVec3 Position, float Health)[] s_cast =
    [
        (Mage, SkillContext.PlayerTeam, FVec3.Zero, 100f),
        (Priest, SkillContext.PlayerTeam, new FVec3(2f, 0f, 0f), 100f),
        (Brute, SkillContext.MonsterTeam, new FVec3(0f, 0f, 6f), 200f),
        (Imp, SkillContext.MonsterTeam, new FVec3(3f, 0f, 8f), 15f),
    ];

    /// <summary>The rows of the fight, shared by both sides as game data is.</summary>
    private sealed class Rows
    {
        public readonly ProjectileRow Bolt = new() { ID = 1, IDText = "bolt", Type = ProjectileType.Linear, Radius = 0.5f };
        public readonly BuffRow Slow;
        public readonly SkillRow Cast;
        public readonly SkillRow Mend;
        public readonly SkillRow Smash;

        public Rows()
        {
            Slow = Effects.Arena.Buff("slow", BuffEffect.ModifyStat, [Data.SpeedStat], [-2f]);
            EffectConditionRow enemy = Data.Condition(ProcCondition.TargetType);
            enemy.Target = ConditionTarget.Enemy;

            // One bolt skill needs three effects: the first launches the projectile, the other two
            // answer its collision. Both of those carry the enemy condition, so touching an ally
            // neither hurts it nor ends the bolt.
            EffectRow spawn = Data.Effect(EffectReason.Activate, ProcAction.SpawnProjectile);
            spawn.Projectile = [Bolt];
            spawn.Speed = 15f;
            // At 15 per second, two seconds carry the bolt 30 units, well past either target, so
            // it ends by a hit and not by age.
            spawn.Duration = 2f;
            EffectRow hurt = Data.Effect(EffectReason.ProjectileCollision, ProcAction.Damage, priority: 0, enemy);
            hurt.Damage = ValueRange.Parse("20");
            EffectRow stop = Data.Effect(EffectReason.ProjectileCollision, ProcAction.DestroyProjectile, priority: 1, enemy);
            Cast = Data.Skill(cast: 0.5f, cooldown: 2f, effects: [spawn, hurt, stop]);
            // The second charge is what allows the cast at tick 50. The first cast is requested at
            // 12, completes 15 ticks later at 27 and starts a 60-tick cooldown that lasts until
            // 87.
            Cast.Charges = 2;

            EffectRow heal = Data.Effect(EffectReason.Activate, ProcAction.Heal);
            heal.Damage = ValueRange.Parse("25");
            Mend = Data.Skill(cooldown: 3f, effects: heal);

            EffectRow smash = Data.Effect(EffectReason.Activate, ProcAction.Damage);
            smash.Damage = ValueRange.Parse("30");
            EffectRow slow = Data.Effect(EffectReason.Activate, ProcAction.BuffTarget, priority: 1);
            slow.Buffs = [Slow];
            // Three seconds are 90 ticks. Applied at tick 10, the slow lasts until 100 and is
            // therefore still active when the fight stops at 80.
            slow.Duration = 3f;
            Smash = Data.Skill(cooldown: 1.5f, effects: [smash, slow]);
        }
    }

    /// <summary>What the server tells clients, in the order it happened.</summary>
    private abstract record Message;
    /// <summary>
    /// Messages name contexts by owner id, not by reference, because each side has its own context
    /// objects. CastingTime is a length in ticks, 15 for the bolt, and not an end tick.
    /// </summary>
    private sealed record Activated(int Owner, int SkillID, int Sequence, int Tick, int? Target, FVec3 SourcePosition, FVec3 TargetPosition,
        float? Direction, int ClientSequence, int CastingTime) : Message;
    /// <summary>
    /// The projectile's row is not part of the message, so Deliver has to find it through the
    /// owner's skill.
    /// </summary>
    private sealed record ProjectileMessage(int Owner, int Sequence, int ID, int Index, int SkillID, int Tick, FVec3 Position, FVec3 Velocity,
        int? RemoveTick, int? Target, FVec3 TargetPosition, int? HitTick) : Message;
    private sealed record HealthChanged(int Entity, float Health) : Message;
    private sealed record Died(int Entity) : Message;
    private sealed record Interrupted(int Owner, int Sequence, int Tick, InterruptReason Reason) : Message;
    private sealed record CooldownWasReset(int Owner, int SkillID, int Tick) : Message;

    /// <summary>One side of the fight: its world, its contexts and the skills each entity holds (same ids on both sides).</summary>
    private sealed class Side
    {
        public readonly FakeWorld World = new();
        public readonly MemoryLogger Log = new();
        public readonly Dictionary<int, Skill> Skills = new();

        public Side(Rows rows, Func<int, SkillPredictionMode> mode)
        {
            // The logger must be set before the contexts are added, since each one is handed it.
            // Log keeps the entries that the test inspects at the end.
            World.Logger = StrictRulesLog.Also(Log);
            foreach (var (id, team, position, health) in s_cast)
            {
                SkillContext context = World.Add(id, team, position, mode(id), World.Logger);
                World[id].Health = World[id].MaxHealth = health;
                // No crits: the fight's numbers are fixed.
                context.Stats.AddModifier(0, 900, Data.StatRow(Data.AttackCrit), -1000f);
                context.Stats.AddModifier(0, 901, Data.StatRow(Data.SpellCrit), -1000f);
            }
            // The imp holds no skill and so has no entry here: it can be a target in the script
            // but not a caster.
            Skills[Mage] = Context(Mage).CreateSkill(rows.Cast, 1);
            Skills[Priest] = Context(Priest).CreateSkill(rows.Mend, 1);
            Skills[Brute] = Context(Brute).CreateSkill(rows.Smash, 1);
        }

        public SkillContext Context(int id) => World[id].Context;

        public void Step(int tick)
        {
            foreach (SkillContext context in World.Contexts)
                context.Update(tick);
        }

        public void SetHealth(int id, float health) => World[id].Health = health;

        public void Remove(int id, int tick)
        {
            // The entity is marked dead before the contexts hear of it, so whatever they do in
            // response already sees it as not alive. The removed entity's own context is told too.
            World[id].Alive = false;
            foreach (SkillContext context in World.Contexts)
                context.CharacterRemoved(id, tick);
        }

        /// <summary>Everything both sides must agree on.</summary>
        public string Describe()
        {
            // The comparison is on exact text, so the order in which buffs and skills are
            // enumerated counts as well as their values. Projectiles are left out here and checked
            // separately at the end.
            var lines = new List<string>();
            foreach (var (id, _, _, _) in s_cast)
            {
                SkillContext context = Context(id);
                lines.Add($"{id}: health {World[id].Health} alive {World[id].Alive}");
                foreach (Buff buff in context.Buffs.Values)
                    lines.Add($"{id}: buff {buff.Data} {buff.StartFrame}..{buff.EndFrame}");
                lines.Add($"{id}: speed {context.Stats.ComputeStat(Data.Speed)}");
                foreach (Skill skill in context.Skills.Values)
                    lines.Add($"{id}: skill {skill.ID} cooldown {skill.CooldownStart}..{skill.CooldownEnd} global {skill.GlobalCooldownEnd} charges {skill.Charges}");
            }
            return string.Join("\n", lines);
        }
    }

    /// <summary>The server side: it decides and applies every outcome and writes the messages.</summary>
    private sealed class Server
    {
        public readonly Side Side;
        public readonly List<Message> Outbox = new();
        /// <summary>
        /// Set before each step: the damage and interrupt handlers receive no tick of their own and
        /// read this one.
        /// </summary>
        public int Tick;

        public Server(Rows rows)
        {
            Side = new Side(rows, _ => SkillPredictionMode.Server);
            foreach (SkillContext context in Side.World.Contexts)
            {
                context.OnSkillActivated += (source, skill, root, clientSequence) =>
                {
                    // The event does not carry the casting time, so it is worked out from the
                    // activation, which must already be registered under the root's sequence when
                    // the event is raised.
                    source.TryGetActivation(root.Sequence, out SkillActivation? a);
                    Outbox.Add(new Activated(source.Owner, skill.ID, root.Sequence, root.Tick, root.Target?.Owner, root.SourcePosition,
                        root.TargetPosition, root.Direction, clientSequence, a!.CastingEndTick - a.BaseTick));
                };
                // A missing target position is sent as the zero vector, so the client cannot tell
                // the two apart.
                context.OnProjectileSpawned += (p, tick, sequence) => Outbox.Add(new ProjectileMessage(p.Owner.Owner, sequence, p.ID, p.Index,
                    p.SourceSkill.ID, tick, p.SpawnPosition, p.Velocity, p.RemoveTime, p.Target, p.TargetPosition ?? FVec3.Zero, p.HitTick));
                context.OnInterrupted += (source, _, _, sequence, reason) => Outbox.Add(new Interrupted(source.Owner, sequence, Tick, reason));
                context.OnCooldownReset += (skill, tick) => Outbox.Add(new CooldownWasReset(skill.Owner.Owner, skill.ID, tick));
                context.OnDamage += OnDamage;
                context.OnHeal += OnHeal;
            }
        }

        private void OnDamage(SkillContext source, SkillContext target, Skill skill, int sequence, int damage, DamageTags tags)
        {
            FakeWorld.Entity victim = Side.World[target];
            // A dead entity takes no more damage, which also keeps it from being killed and
            // announced twice.
            if (!victim.Alive)
                return;
            // Health stops at zero: the bolt's 20 on the imp's 15 leaves 0, not −5. The new health
            // is queued before the reactions run, so messages they cause come after it.
            victim.Health = Math.Max(0f, victim.Health - damage);
            Outbox.Add(new HealthChanged(target.Owner, victim.Health));
            source.DamageDealt(target, skill, sequence, damage, damage, tags);
            target.DamageReceived(source, skill, sequence, damage, damage, tags);
            if (victim.Health > 0f)
                return;
            // The killer is credited while the victim is still alive in the world. Died is queued
            // after the removal, so anything the removal itself sends reaches the client first.
            source.EntityKilled(target, skill, sequence);
            Side.Remove(target.Owner, Tick);
            Outbox.Add(new Died(target.Owner));
        }

        private void OnHeal(SkillContext? source, ActivationContext record, SkillContext target, Skill skill, int sequence, int heal)
        {
            FakeWorld.Entity healed = Side.World[target];
            float before = healed.Health;
            healed.Health = Math.Min(healed.MaxHealth, before + heal);
            Outbox.Add(new HealthChanged(target.Owner, healed.Health));
            // The amount really restored is passed beside the full heal. They differ when the
            // maximum cuts the heal short: 25 on 90 of 100 health would give 10 and 25. In this
            // fight the mage goes from 70 to 95, so both are 25.
            source?.HealingDealt(target, skill, sequence, record, (int)(healed.Health - before), heal);
        }

        /// <summary>A player's or the monster AI's request, handled after the tick's update as the server does.</summary>
        public void Use(int caster, int target)
        {
            SkillContext source = Side.Context(caster);
            SkillContext aimed = Side.Context(target);
            FVec3 from = Side.World[caster].Position;
            FVec3 to = Side.World[target].Position;
            // The request leaves the sequence unset; the one sent to clients is read later from
            // the activation's root. The direction ignores height, as it comes from the XZ part of
            // the line to the target.
            var request = new ActivationContext
            {
                Tick = Tick,
                Source = source,
                Target = aimed,
                SourcePosition = from,
                TargetPosition = to,
                Direction = Maths.ToDirection((to - from).XZ),
            };
            // A refused cast fails the test here, at its cause, and not later as a puzzling
            // difference in health.
            Assert.Equal(SkillActivationResult.OK, source.ActivateSkill(Side.Skills[caster].ID, request, 0));
        }
    }

    /// <summary>The client side: it decides nothing, it replays what the server sent.</summary>
    private static void Deliver(Side client, IEnumerable<Message> messages, int tick)
    {
        // Order matters: a projectile message refers to an activation by sequence, so that
        // activation has to be replayed first.
        foreach (Message message in messages)
        {
            switch (message)
            {
                case Activated m:
                    SkillContext source = client.Context(m.Owner);
                    // The record is rebuilt around the client's own contexts but keeps the
                    // server's sequence and tick, so later messages with that sequence find it.
                    var record = new ActivationContext
                    {
                        Sequence = m.Sequence,
                        Tick = m.Tick,
                        Source = source,
                        Target = m.Target is int t ? client.Context(t) : null,
                        SourcePosition = m.SourcePosition,
                        TargetPosition = m.TargetPosition,
                        Direction = m.Direction,
                    };
                    source.SkillActivated(m.SkillID, record, m.Sequence, m.ClientSequence, m.CastingTime);
                    break;
                case ProjectileMessage m:
                    // Relies on the spawn effect being the first in the caster's skill and the
                    // bolt the first of its rows; moving either in Rows breaks the lookup. A null
                    // result would mean that the client turned the projectile down.
                    Assert.NotNull(client.Context(m.Owner).ProjectileSpawned(m.Sequence, m.ID, m.Index, client.Skills[m.Owner].Data.Effects![0].Projectile![0],
                        m.SkillID, m.Tick, m.Position, m.Velocity, m.RemoveTick, m.Target, m.TargetPosition, m.HitTick));
                    break;
                case HealthChanged m:
                    client.SetHealth(m.Entity, m.Health);
                    break;
                case Died m:
                    // Messages are delivered in the same loop pass that made them, so this tick
                    // equals the server's tick of death.
                    client.Remove(m.Entity, tick);
                    break;
                case Interrupted m:
                    client.Context(m.Owner).Interrupted(m.Sequence, m.Tick, m.Reason, immediate: false);
                    break;
                case CooldownWasReset m:
                    client.Context(m.Owner).SkillCooldownReset(m.SkillID, m.Tick);
                    break;
            }
        }
    }

    [Fact]
    public void TheFightEndsAlikeOnTheServerAndOnClientsReplayingItsResults()
    {
        var rows = new Rows();
        var server = new Server(rows);
        var client = new Side(rows, id => id == Mage ? SkillPredictionMode.LocalClient : SkillPredictionMode.RemoteClient);
        var clientDamage = new List<int>();
        // The client's handler just notes who was hit. Its health changes through HealthChanged
        // messages, so a locally computed hit is not counted twice.
        client.Context(Brute).OnDamage += (_, target, _, _, _, _) => clientDamage.Add(target.Owner);
        // The times leave room for each outcome. The second bolt leaves at 50 + 15 = 65 and covers
        // the brute's 6 units at half a unit per tick, so it lands by 77, before the end at 80.
        var script = new Dictionary<int, (int Caster, int Target)[]>
        {
            [10] = [(Brute, Mage)],
            [12] = [(Mage, Imp)],
            [20] = [(Priest, Mage)],
            [50] = [(Mage, Brute)],
        };

        int delivered = 0;
        var checkpoints = new Dictionary<int, (string Server, string Client)>();
        for (int tick = 0; tick <= End; tick++)
        {
            server.Tick = tick;
            server.Side.Step(tick);
            if (script.TryGetValue(tick, out var uses))
            {
                foreach (var (caster, target) in uses)
                    server.Use(caster, target);
            }
            // The client updates before the messages arrive, matching the server, where casts are
            // made after the tick's update. Delivering first would let the client advance a new
            // activation one update too early.
            client.Step(tick);
            // Just the part of the outbox not yet delivered is copied and replayed; the count is
            // then moved to its end.
            Deliver(client, server.Outbox.Skip(delivered).ToList(), tick);
            delivered = server.Outbox.Count;
            // The checkpoints fall just after the smash, after the first bolt's launch at 27,
            // during the second cast, and at the end. The texts are taken now because the state
            // moves on, and compared after the loop.
            if (tick is 11 or 30 or 60 or End)
                checkpoints[tick] = (server.Side.Describe(), client.Describe());
        }

        foreach (var (tick, (onServer, onClient)) in checkpoints)
            Assert.True(onServer == onClient, $"tick {tick}\nserver:\n{onServer}\nclient:\n{onClient}");

        // The story itself, on the server.
        FakeWorld world = server.Side.World;
        Assert.False(world[Imp].Alive);
        Assert.Equal(0f, world[Imp].Health);
        Assert.Equal(180f, world[Brute].Health);
        Assert.Equal(95f, world[Mage].Health);                 // 100 − 30 + 25
        Buff slow = Assert.Single(server.Side.Context(Mage).Buffs.Values);
        Assert.Equal((rows.Slow, 10, 100), (slow.Data, slow.StartFrame, slow.EndFrame));
        Assert.Equal(-2f, server.Side.Context(Mage).Stats.ComputeStat(Data.Speed));
        Skill bolt = server.Side.Skills[Mage];
        // The second cast, made at 50, completes at 65 and uses the last charge; its cooldown runs
        // 60 ticks, to 125.
        Assert.Equal((0, 65, 125), (bolt.Charges!.Value, bolt.CooldownStart, bolt.CooldownEnd));
        Assert.Empty(server.Side.Context(Mage).Projectiles);
        Assert.Equal(2, server.Outbox.OfType<ProjectileMessage>().Count());
        Assert.Single(server.Outbox.OfType<Died>());

        // The client ran the timelines and the projectiles itself, and its smash reached the mage locally.
        Assert.Contains(Mage, clientDamage);
        Assert.Empty(client.Context(Mage).Projectiles);
        Assert.False(server.Side.Log.HasProblems, server.Side.Log.DescribeProblems());
        Assert.False(client.Log.HasProblems, client.Log.DescribeProblems());
    }
}
