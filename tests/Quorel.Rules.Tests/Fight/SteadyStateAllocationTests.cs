using Quorel.Tests.Support;
namespace Quorel.Rules.Tests.Fight;

/// <summary>
/// A warmed fight allocates nothing per tick: activations made by every use and every reaction, stat
/// modifiers of renewed buffs and the activation map's expiries all come from the contexts' own pools.
/// </summary>
public class SteadyStateAllocationTests
{
    [Fact]
    public void AWarmedFightWithReactionsAndStatBuffsThatComeAndGoAllocatesNothing()
    {
        // Without a logger: with one, each stat change formats its log line.
        var world = new FakeWorld { Logger = null };
        BuffRow slow = Effects.Arena.Buff("slow", BuffEffect.ModifyStat, [Data.SpeedStat], [-2f], id: 1);
        BuffRow guard = Effects.Arena.Buff("guard", BuffEffect.ModifyStat, [Data.ArmourStat], [5f], id: 2);
        EffectConditionRow enemy = Data.Condition(ProcCondition.TargetType);
        enemy.Target = ConditionTarget.Enemy;
        EffectRow hit = Data.Effect(EffectReason.Activate, ProcAction.Damage, 0, enemy);
        hit.Damage = ValueRange.Parse("1~3");
        EffectRow slowed = Data.Effect(EffectReason.Activate, ProcAction.BuffOrRenewTarget, 1, enemy);
        slowed.Buffs = [slow];
        slowed.Duration = 0.05f;   // gone before the next strike, so each strike adds the modifier afresh
        EffectRow guarded = Data.Effect(EffectReason.Periodically, ProcAction.BuffOrRenewSelf);
        guarded.Period = 0.2f;
        guarded.Buffs = [guard];
        guarded.Duration = 0.1f;
        // Timed, so a request for the coming tick takes effect in the update that reaches it.
        SkillRow strike = Data.Skill(preAc: 0.05f, cooldown: 0.1f, effects: [hit, slowed]);
        SkillRow passive = Data.Skill(effects: guarded);

        var skills = new List<Skill>();
        int reactions = 0;
        for (int i = 0; i < 6; i++)
        {
            SkillContext c = world.Add(i + 1, i % 2 == 0 ? SkillContext.PlayerTeam : SkillContext.MonsterTeam, new FVec3(i, 0f, 0f));
            c.OnDamage += (source, target, skill, sequence, damage, tags) =>
            {
                reactions++;
                target.DamageReceived(source, skill, sequence, damage, damage, tags);
                source.DamageDealt(target, skill, sequence, damage, damage, tags);
            };
            skills.Add(c.CreateSkill(strike, 0));
            c.CreateSkill(passive, 1);
        }

        int tick = 0;
        void Fight(int ticks)
        {
            for (int end = tick + ticks; tick < end;)
            {
                for (int i = 0; i < skills.Count; i++)
                {
                    if ((tick + i) % 4 != 0)
                        continue;
                    SkillContext c = world.Contexts[i];
                    SkillContext foe = world.Contexts[i % 2 == 0 ? i + 1 : i - 1];
                    var request = new ActivationContext { Tick = tick, Source = c, Target = foe, Direction = 0f };
                    c.ActivateSkill(skills[i].ID, request, 0);
                }
                tick = world.Run(tick, tick + 1);
            }
        }

        Fight(1000);   // past the grace period several times over, so every pool is full
        reactions = 0;
        SteadyAllocation.AtMostOneWindowAllocates(3, _ => Fight(100), "100 ticks");

        // Every reaction registers an activation per skill, so the measured fight made and recycled hundreds.
        Assert.True(reactions > 100, $"{reactions} reactions");
    }
}
