/*
 * Sets up three contexts in one fake world and turns what they raise into lines of text that tests
 * compare. The constructor places caster 1, enemy 2 and ally 3, then subscribes to each, so Events
 * keeps one common list in the order raised. A test usually makes a row with Effect, a skill with
 * SkillOf and an activation with Activation, then triggers the effect with a context from Record.
 * The other Record overload does the subscribing.
 */
namespace Quorel.Rules.Tests.Effects;

/// <summary>
/// A caster, an enemy and an ally on the fake world, with helpers to fire one effect of a skill
/// directly and to record the events the contexts raise.
/// </summary>
public sealed class Arena
{
    public readonly FakeWorld World = new();
    public readonly MemoryLogger Log = new();
    public readonly SkillContext Caster;
    public readonly SkillContext Enemy;
    public readonly SkillContext Ally;
    public readonly List<string> Events = new();

    public Arena(SkillPredictionMode mode = SkillPredictionMode.Server)
    {
        World.Logger = StrictRulesLog.Also(Log);
        Caster = World.Add(1, SkillContext.PlayerTeam, FVec3.Zero, mode);
        Enemy = World.Add(2, SkillContext.MonsterTeam, new FVec3(0f, 0f, 3f), mode);
        Ally = World.Add(3, SkillContext.PlayerTeam, new FVec3(2f, 0f, 0f), mode);
        // Subscribes just once, so a context added to the world later is not recorded.
        foreach (SkillContext c in World.Contexts)
            Record(c);
    }

    /// <summary>A skill of the caster holding the given effects.</summary>
    public Skill SkillOf(SkillContext owner, params EffectRow[] effects) => owner.CreateSkill(Data.Skill(effects: effects), 0);

    /// <summary>A registered activation of skill under sequence.</summary>
    public SkillActivation Activation(Skill skill, int sequence = 7, SkillContext? target = null)
    {
        ActivationContext root = Record(skill.Owner, target);
        // Record fills in 7, so the number is overwritten to keep the root context in step with
        // the activation when a test asks for another sequence.
        root.Sequence = sequence;
        SkillActivation a = skill.Owner.CreateActivation(skill, target, 0, sequence, in root);
        skill.Owner.RegisterActivation(a);
        return a;
    }

    /// <summary>
    /// Reads positions from the world at the time of the call, so move a context before calling
    /// this. Without a target the target position is the origin. Sequence 7 matches the default of
    /// Activation, hence "seq 7" in expected texts.
    /// </summary>
    public ActivationContext Record(SkillContext source, SkillContext? target, int tick = 0) => new()
    {
        Sequence = 7,
        Tick = tick,
        Source = source,
        Target = target,
        SourcePosition = World[source].Position,
        TargetPosition = target is null ? FVec3.Zero : World[target].Position,
    };

    /// <summary>Effect row with an action and a few columns set by the test.</summary>
    public static EffectRow Effect(ProcAction action, EffectReason reason = EffectReason.Activate, string? damage = null) => new()
    {
        ID = 500 + (int)action,
        IDText = action.ToString(),
        Reason = reason,
        Action = action,
        Damage = damage is null ? null : ValueRange.Parse(damage),
    };

    /// <summary>A buff row with its stat map built as the loader builds it.</summary>
    public static BuffRow Buff(string name, BuffEffect effect = BuffEffect.None, StatsRow[]? stats = null, float[]? values = null, int id = 0)
    {
        // AfterLoad must run on the row, or the stat map would not be built from the two arrays.
        return Data.AfterLoad(new BuffRow { ID = id, IDText = name, BuffEffect = effect, Stat = stats, StatValue = values });
    }

    /// <summary>
    /// Tests compare these texts literally, so a changed format breaks their expected strings.
    /// Numbers such as 1-&gt;2 are the contexts' Owner values.
    /// </summary>
    private void Record(SkillContext c)
    {
        c.OnDamage += (s, t, _, seq, d, tags) => Events.Add($"damage {s.Owner}->{t.Owner} {d} {tags} seq {seq}");
        // A heal may have no source; the text then has nothing before the arrow.
        c.OnHeal += (s, _, t, _, seq, h) => Events.Add($"heal {s?.Owner}->{t.Owner} {h} seq {seq}");
        c.OnThreat += (s, t, _, seq, amount) => Events.Add($"threat {s.Owner}->{t.Owner} {amount} seq {seq}");
        c.OnTaunt += (s, t, d) => Events.Add($"taunt {s.Owner}->{t.Owner} {d}");
        // The target comes first in this event, unlike most of the others.
        c.OnKnockback += (t, s) => Events.Add($"knockback {t.Owner} by {s.Owner}");
        c.OnTeleport += (s, p) => Events.Add($"teleport {s.Owner} to {p.X},{p.Y},{p.Z}");
        c.OnEnterQueue += (s, t) => Events.Add($"queue {s.Owner}->{t.Owner}");
        c.OnLeaveMap += t => Events.Add($"leave {t.Owner}");
        c.OnResurrect += (s, t) => Events.Add($"resurrect {s.Owner}->{t.Owner}");
        c.OnPerformKit += (s, kit, tick) => Events.Add($"kit {s.Owner} {kit} {tick}");
        // The first Owner is the skill's context, the second that context's number.
        c.OnCooldownReset += (skill, tick) => Events.Add($"reset {skill.Owner.Owner} {tick}");
        c.OnBuffGained += (o, b, seq) => Events.Add($"gained {o.Owner} {b.Data} #{b.ID} seq {seq}");
        c.OnBuffExtended += (o, b) => Events.Add($"extended {o.Owner} {b.Data} #{b.ID} to {b.EndFrame}");
        c.OnBuffExpired += (o, b) => Events.Add($"expired {o.Owner} {b.Data} #{b.ID}");
        c.OnTarget += (s, _, seq, tick, t, _) => Events.Add($"target {s.Owner}->{t.Owner} seq {seq} at {tick}");
        c.OnProjectileSpawned += (p, tick, seq) => Events.Add($"projectile {p.Owner.Owner} #{p.Index} seq {seq}");
    }
}
