using BenchmarkDotNet.Attributes;
using Quorel.Core;
using Quorel.Rules.Tests.Fakes;

namespace Quorel.Bench;

/// <summary>
/// The rules engine's frame: 100 contexts on the fake world, each using a skill every few frames
/// (aimed, cast, channelled, with collisions), stepped for 30 frames. Targets: well under 1 ms of
/// CPU per frame (mean ÷ 30) and no steady-state allocation.
/// </summary>
[MemoryDiagnoser]
public class RulesBench
{
    private const int ContextCount = 100;
    private const int Frames = 30;

    private readonly FakeWorld m_world = new();
    private readonly List<Skill> m_skills = new();
    private int m_nextTick;
    private long m_effects;

    [GlobalSetup]
    public void Setup()
    {
        var channel = new EffectRow { ID = 1, IDText = "channel", Reason = EffectReason.Channel, Conditions = [new EffectConditionRow { Condition = ProcCondition.TargetIsAlive, Invert = true }] };
        var start = new EffectRow { ID = 2, IDText = "start", Reason = EffectReason.StartCasting };
        var activate = new EffectRow { ID = 3, IDText = "activate", Reason = EffectReason.Activate, Priority = 1 };
        var collide = new EffectRow { ID = 4, IDText = "collide", Reason = EffectReason.Collision, Conditions = [new EffectConditionRow { Condition = ProcCondition.SkillFirstHitOnTarget }] };
        var periodic = new EffectRow { ID = 5, IDText = "periodic", Reason = EffectReason.Periodically, Period = 0.5f };
        var row = new SkillRow
        {
            IDText = "bench-skill",
            Aiming = AimingType.NearestEnemy,
            Range = 6f,
            RangeHelpDashDistance = 1f,
            CastTime = 0.1f,
            ChannelTime = 0.2f,
            ChannelInterval = 0.05f,
            PostAcTime = 0.05f,
            Cooldown = 0.1f,
            Effects = [start, activate, channel, collide],
        };
        var passive = new SkillRow { IDText = "bench-passive", Effects = [periodic] };

        for (int i = 0; i < ContextCount; i++)
        {
            int team = i % 2 == 0 ? SkillContext.PlayerTeam : SkillContext.MonsterTeam;
            SkillContext context = m_world.Add(i + 1, team, new FVec3(i % 10, 0f, i / 10));
            context.OnEffectTriggered += (_, _, _) => m_effects++;
            m_skills.Add(context.CreateSkill(row, 0));
            context.CreateSkill(passive, 1);
        }
        for (int tick = 0; tick < 100_000; tick += 3)
            m_world.AddCollision(tick, m_world.Contexts[tick % ContextCount], m_world.Contexts[(tick + 1) % ContextCount]);

        // Warm the pools and buffers before measuring.
        for (int i = 0; i < 10; i++)
            Advance30Frames();
        Console.WriteLine($"// warm-up: {m_effects} effects fired in {m_nextTick} ticks");
    }

    [Benchmark]
    public long Advance30Frames()
    {
        List<SkillContext> contexts = m_world.Contexts;
        for (int frame = 0; frame < Frames; frame++)
        {
            int tick = m_nextTick;
            for (int i = 0; i < contexts.Count; i++)
            {
                if ((tick + i) % 4 != 0)
                    continue;
                SkillContext context = contexts[i];
                Skill skill = m_skills[i];
                m_world.TryGetPosition(context.Owner, out FVec3 origin);
                AimingInfo aim = context.CalculateAiming(m_world, tick, skill, AimingType.NearestEnemy, origin, FVec3.ZAxis, 90f);
                var request = new ActivationContext
                {
                    Tick = tick,
                    Source = context,
                    SourcePosition = origin,
                    TargetPosition = aim.TargetPosition,
                    Direction = MathF.Atan2(aim.TargetDirection.X, aim.TargetDirection.Z),
                };
                context.ActivateSkill(skill.ID, request, 0);
            }
            m_nextTick = m_world.Run(tick, tick + 1);
        }
        return m_effects;
    }
}
