/*
 * Checks the amounts and the source and target of heals and threat. Most tests go through Fire,
 * which builds a one-effect skill for the caster, fills a context, triggers the effect and returns
 * the arena's events as text. Stats and world health have to be set before Fire, while its setUp
 * callback changes the effect row or skill just before the trigger. The aggro test builds its own
 * world and contexts instead, because it needs control over who answers the aggro query.
 */
using Quorel.Rules.Tests.Effects;

namespace Quorel.Rules.Tests.Damage;

/// <summary>The three heals and the threat actions: amounts, scaling and the events they raise.</summary>
public class HealAndThreatTests
{
    private readonly Arena m_arena = new();

    private SkillContext Caster => m_arena.Caster;
    private SkillContext Ally => m_arena.Ally;
    private SkillContext Enemy => m_arena.Enemy;

    private string[] Fire(ProcAction action, string damage, Action<EffectRow, Skill, ActivationContext>? setUp = null,
        SkillContext? target = null, int dealt = 0, float? multiplier = null, bool forcedCrit = false, SkillContext? setUpCause = null)
    {
        EffectRow effect = Arena.Effect(action, damage: damage);
        Skill skill = m_arena.SkillOf(Caster, effect);
        ActivationContext c = m_arena.Record(Caster, target ?? Ally);
        c.DamageDealt = dealt;
        c.DamageMultiplier = multiplier;
        c.ForcedCrit = forcedCrit;
        c.Cause = setUpCause;
        // Runs after the skill is built and before the trigger, the last point at which a test can
        // change the row or context.
        setUp?.Invoke(effect, skill, c);
        skill.TriggerEffect(effect, m_arena.Activation(skill), c);
        // The copy holds all events of the arena so far, so a second Fire in one test also returns
        // those of the first.
        return m_arena.Events.ToArray();
    }

    [Fact]
    public void HealScalesByModifiersAndTheActivationMultiplierButNeverCrits()
    {
        var power = new StatGroupRow { IDText = "HealPower" };
        Caster.Stats.AddModifier(0, 50, Data.StatRow(power), 1.5f);
        // Large armour and block on the target show that heals ignore both: 10 × 1.5 × 2 stays 30,
        // and the forced crit adds nothing.
        Ally.Stats.AddModifier(0, 51, Data.ArmourStat, 1000f);
        Ally.Stats.AddModifier(0, 52, Data.BlockStat, 5f);

        string[] events = Fire(ProcAction.Heal, "10", (e, _, _) => e.DamageModifier = [power], multiplier: 2f, forcedCrit: true);

        Assert.Equal(["heal 1->3 30 seq 7"], events);
    }

    [Theory]
    [InlineData(true, 400f, 0.25f, new[] { "heal 1->3 100 seq 7" })]
    [InlineData(false, 400f, 0.25f, new string[0])]        // the world does not know its health
    public void PercentageHealTakesAFractionOfTheMaximumHealth(bool known, float maxHealth, float fraction, string[] expected)
    {
        m_arena.World[Ally].HasHealth = known;
        m_arena.World[Ally].MaxHealth = maxHealth;
        // Invariant culture writes 0.25 with a point whatever the machine's language, as the text
        // is parsed again as a value range. 400 × 0.25 gives 100.
        Assert.Equal(expected, Fire(ProcAction.HealPercentage, fraction.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The sum is 0.5 × dealt × threat multiplier, so 40 at 1.5 heals 30. With nothing dealt, a
    /// heal of 0 is still announced.
    /// </summary>
    [Theory]
    // dealt, threat multiplier, expected heal
    [InlineData(40, 1f, 20)]
    [InlineData(40, 1.5f, 30)]
    [InlineData(0, 1f, 0)]
    public void OverhealHealScalesByTheReactionAmountAndThreatMultiplier(int dealt, float threatMultiplier, int expected)
    {
        string[] events = Fire(ProcAction.HealOverhealedAmount, "0.5", (_, s, _) => s.Data.ThreatMultiplier = threatMultiplier, dealt: dealt);
        Assert.Equal([$"heal 1->3 {expected} seq 7"], events);
    }

    /// <summary>
    /// For example 3 × 10 dealt × generation 2 = 60. ThreatenSelf names the caster as target
    /// although the context points at the enemy.
    /// </summary>
    [Theory]
    // action, threat generation, expected event
    [InlineData(ProcAction.ThreatenTarget, 2f, "threat 1->2 60")]
    [InlineData(ProcAction.ThreatenSelf, 2f, "threat 1->1 60")]
    [InlineData(ProcAction.ThreatenTarget, 0.5f, "threat 1->2 15")]
    public void ThreatIsRollTimesDealtTimesMultiplierScaledByThreatGeneration(ProcAction action, float generation, string expected)
    {
        Caster.Stats.AddModifier(0, 60, Data.ThreatGenerationStat, generation);
        Assert.Equal([expected + " seq 7"], Fire(action, "3", target: Enemy, dealt: 10));
    }

    [Fact]
    public void ThreatFromTheCauseNeedsACauseAndThreatensFromIt()
    {
        // The generation stat goes on the enemy because it is the cause, and so the source of the
        // threat.
        Enemy.Stats.AddModifier(0, 61, Data.ThreatGenerationStat, 1f);
        Assert.Throws<InvalidOperationException>(() => Fire(ProcAction.ThreatenTargetFromCause, "1", target: Ally, dealt: 10));
        // One event in the list also proves that the failed call before it announced nothing.
        Assert.Equal(["threat 2->3 10 seq 7"], Fire(ProcAction.ThreatenTargetFromCause, "1", target: Ally, dealt: 10, setUpCause: Enemy));
    }

    [Fact]
    public void ThreateningTheAggroedReachesEveryContextHoldingTheTargetAndRestoresTheBuffer()
    {
        var world = new AggroWorld();
        var caster = new SkillContext(null, world, 1, 30, SkillPredictionMode.Server);
        var a = new SkillContext(null, world, 2, 30, SkillPredictionMode.Server);
        var b = new SkillContext(null, world, 3, 30, SkillPredictionMode.Server);
        world.Aggro.AddRange([a, b]);
        caster.Stats.AddModifier(0, 1, Data.ThreatGenerationStat, 1f);
        var seen = new List<int>();
        // Packs target and amount into one number: owner 2 with 12 gives 2012. The 12.9 passed in
        // is cut to 12.
        caster.OnThreat += (_, t, _, _, amount) => seen.Add(t.Owner * 1000 + amount);
        Skill skill = caster.CreateSkill(Data.Skill(), 0);
        SkillActivation activation = caster.CreateActivation(skill, null, 0, 4, new ActivationContext { Source = caster });

        caster.ThreatenAggroed(caster, skill, activation, 12.9f);

        Assert.Equal([2012, 3012], seen);
        // The targets found must be taken off the shared query buffer again, or they would be left
        // for whoever uses it next.
        Assert.Equal(0, caster.TargetQueryBufferLength);
    }

    private sealed class AggroWorld : DelegatingWorld
    {
        public readonly List<SkillContext> Aggro = new();

        public override void QueryAggro(List<PositionInfo> into, int tick, SkillContext target)
        {
            foreach (SkillContext c in Aggro)
                into.Add(new PositionInfo(c, FVec3.Zero));
        }
    }
}
