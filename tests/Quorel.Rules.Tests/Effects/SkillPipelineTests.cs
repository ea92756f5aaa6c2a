/*
 * Runs complete skills through the fake world's ticks and checks the health, stats and buffs they
 * leave behind. The constructor subscribes to the damage and heal events of the arena's contexts
 * and writes the amounts into entity health, since the rules announce them without changing it.
 * Each test then builds rows, creates a skill on the caster, activates it with a recorded request
 * and steps the world before asserting. xUnit makes a new instance per test, so health and buffs
 * start afresh.
 */
namespace Quorel.Rules.Tests.Effects;

/// <summary>Whole skills through the timeline: the host applies what the rules announce.</summary>
public class SkillPipelineTests
{
    private readonly Arena m_arena = new();

    public SkillPipelineTests()
    {
        // Contexts present now get handlers; one added to the world later would announce damage
        // without losing health. The amounts are applied unclamped.
        foreach (SkillContext c in m_arena.World.Contexts)
        {
            c.OnDamage += (_, target, _, _, damage, _) => m_arena.World[target].Health -= damage;
            c.OnHeal += (_, _, target, _, _, heal) => m_arena.World[target].Health += heal;
        }
    }

    private SkillContext Caster => m_arena.Caster;
    private SkillContext Enemy => m_arena.Enemy;
    private SkillContext Ally => m_arena.Ally;

    [Fact]
    public void MeleeConeHitsAndSlowsTheEnemyInFrontAndTheSlowFadesOut()
    {
        var enemyOnly = new EffectConditionRow { Condition = ProcCondition.TargetType, Target = ConditionTarget.Enemy };
        BuffRow slow = Arena.Buff("slow", BuffEffect.ModifyStat, [Data.SpeedStat], [-3f]);
        slow.FadeEndValue = 0f;
        EffectRow cone = Arena.Effect(ProcAction.AreaOfEffect);
        cone.Radius = 4f;
        cone.Sector = 90f;
        EffectRow hit = Arena.Effect(ProcAction.Damage, EffectReason.AreaOfEffect, "25");
        hit.Conditions = [enemyOnly];
        EffectRow slowIt = Arena.Effect(ProcAction.BuffOrRenewTarget, EffectReason.AreaOfEffect);
        slowIt.Buffs = [slow];
        slowIt.Duration = 1f;
        slowIt.Conditions = [enemyOnly];
        // Effects with a lower priority number run first, so the slow follows the hit, whose
        // priority is lower.
        slowIt.Priority = 1;
        SkillRow row = Data.Skill(cast: 0.2f, postAc: 0.2f, cooldown: 1f, effects: [cone, hit, slowIt]);
        row.Type = SkillType.Attack;
        Skill attack = Caster.CreateSkill(row, 0);
        var request = m_arena.Record(Caster, Enemy);
        request.Direction = 0f;

        Assert.Equal(SkillActivationResult.OK, Caster.ActivateSkill(attack.ID, request, 0));
        m_arena.World.Run(0, 7);
        // Health, speed and the hit list are read before the second run, while the slow has barely
        // begun to fade from -3 toward 0. By tick 60 its one second is over and the stat is back
        // at 0.
        float health = m_arena.World[Enemy].Health;
        float speed = Enemy.Stats.ComputeStat(Data.Speed);
        Assert.True(Caster.TryGetActivation(1, out SkillActivation? used));
        int[] struck = [.. used!.TargetsHit!.Order()];
        m_arena.World.Run(7, 60);

        Assert.True(health is 75f or 50f, $"health {health}");   // 25, or 50 on a crit
        Assert.Equal(100f, m_arena.World[Ally].Health);
        Assert.InRange(speed, -3f, -2.5f);
        Assert.Equal(0f, Enemy.Stats.ComputeStat(Data.Speed));
        Assert.Empty(Enemy.Buffs);
        // The caster stands at the cone's origin, where the bearing works out as 0, so it is
        // recorded as struck too. The enemyOnly condition is what keeps the damage and slow off
        // it.
        Assert.Equal([1, 2], struck);
        Assert.False(m_arena.Log.HasProblems);
    }

    [Fact]
    public void HealOnTheLowestAllyAndADamageOverTimeRunToTheirEnd()
    {
        // At 40 of 100 the ally's ratio is 0.4 against 1 for the others, so the search must pick
        // it; the heal of 30 then gives 70.
        m_arena.World[Ally].Health = 40f;
        EffectRow heal = Arena.Effect(ProcAction.Heal, EffectReason.Activate, "30");
        Skill mend = Caster.CreateSkill(Data.Skill(preAc: 0.1f, effects: heal), 0);
        BuffRow burn = Arena.Buff("burn");
        burn.ProcInterval = 0.5f;
        EffectRow ignite = Arena.Effect(ProcAction.BuffTarget, EffectReason.Activate);
        ignite.Buffs = [burn];
        ignite.Duration = 2f;
        EffectRow tick = Arena.Effect(ProcAction.Damage, EffectReason.BuffPeriodically, "5");
        Skill flame = Caster.CreateSkill(Data.Skill(effects: [ignite, tick]), 1);

        Assert.True(m_arena.World.TryFindLowestHealthAlly(Caster, out SkillContext? lowest));
        Caster.ActivateSkill(mend.ID, m_arena.Record(Caster, lowest), 0);
        // The returned tick is where the second run starts, so the two runs join without a gap or
        // a repeated tick.
        int next = m_arena.World.Run(0, 10);
        // A server request runs at the context's last tick; the instant skill takes effect at once.
        Caster.ActivateSkill(flame.ID, m_arena.Record(Caster, Enemy, Caster.CurrentTick), 0);
        m_arena.World.Run(next, 100);

        Assert.Equal(70f, m_arena.World[Ally].Health);
        // Burning from tick 9 to 69: procs in the updates of 25, 40 and 55; the next would be at 70.
        Assert.Equal(85f, m_arena.World[Enemy].Health);
        Assert.Empty(Enemy.Buffs);
    }
}
