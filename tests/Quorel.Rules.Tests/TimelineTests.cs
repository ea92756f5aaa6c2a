/*
 * Checks how the lengths in a skill row, given in seconds, become absolute ticks, and which
 * activation a SkillContext then holds as current or previous. NewWorld supplies a fake world with
 * one context, At builds the request, and a skill is started through ActivateSkill or
 * SkillActivated. The world is never run here, so the asserted ticks and state are already settled
 * when those calls return.
 */
namespace Quorel.Rules.Tests;

/// <summary>Timeline formula: phase ends, cooldown start and end, with and without attack speed.</summary>
public class TimelineTests
{
    private static (FakeWorld World, SkillContext Context) NewWorld(SkillPredictionMode mode = SkillPredictionMode.Server)
    {
        var world = new FakeWorld();
        SkillContext context = world.Add(1, SkillContext.PlayerTeam, FVec3.Zero, mode);
        return (world, context);
    }

    private static ActivationContext At(SkillContext source, int tick) => new() { Tick = tick, Source = source };

    /// <summary>
    /// Each phase starts where the one before it ends, at 30 ticks per second. Attack speed divides
    /// only the two activation delays: in the second row 0.5 s is 15 ticks, halved to 7.5 and
    /// truncated, so preEnd is 107, and the 1 s recovery becomes 15 ticks, ending at 122. Cooldown
    /// keeps its full 90 ticks and counts from the end of the channel, or from preEnd without one:
    /// 107 + 90 = 197.
    /// </summary>
    [Theory]
    // cast, preAc, channel, postAc, cooldown, attack speed | castEnd, preEnd, channelEnd, activationEnd, cooldownStart, cooldownEnd
    [InlineData(1f, 0f, 2f, 0f, 0f, 0f, 130, 130, 190, 190, 190, 190)]
    [InlineData(0f, 0.5f, null, 1f, 3f, 2f, 100, 107, 0, 122, 107, 197)]
    [InlineData(0f, 0.5f, null, 1f, 3f, 0f, 100, 115, 0, 145, 115, 205)]
    [InlineData(0f, 0.5f, null, 1f, 3f, -4f, 100, 115, 0, 145, 115, 205)]
    [InlineData(0.5f, 0.2f, 1f, 0.3f, 2f, 1f, 115, 121, 151, 160, 151, 211)]
    [InlineData(2f, 0f, null, 0f, 1f, 0.5f, 160, 160, 0, 160, 160, 190)]
    public void PhasesFollowTheRowAndAttackSpeed(float cast, float preAc, float? channel, float postAc, float cooldown, float attackSpeed,
        int castEnd, int preEnd, int channelEnd, int activationEnd, int cooldownStart, int cooldownEnd)
    {
        var (_, context) = NewWorld();
        // Zero stands for no modifier at all. The -4 row does add one and expects the same
        // unscaled ticks, so a negative attack speed must neither stretch nor reverse a phase.
        if (attackSpeed != 0f)
            context.Stats.AddModifier(0, 99, Data.AttackSpeedStat, attackSpeed);
        Skill skill = context.CreateSkill(Data.Skill(cast, preAc, channel, postAc, cooldown), 0);

        Assert.Equal(SkillActivationResult.OK, context.ActivateSkill(skill.ID, At(context, 100), 0));

        SkillActivation a = context.CurrentActivation!;
        // A skill without a channel reports ChannelEndTick 0, not the tick at which a channel
        // would have ended.
        Assert.Equal((castEnd, preEnd, channelEnd, activationEnd), (a.CastingEndTick, a.PreActivationEndTick, a.ChannelEndTick, a.ActivationEndTick));
        Assert.Equal((100, activationEnd, 100, castEnd), (skill.ActivationStart, skill.ActivationEnd, skill.CastStart, skill.CastEnd));
        Assert.Equal((cooldownStart, cooldownEnd), (skill.CooldownStart, skill.CooldownEnd));
        Assert.Equal(channel is not null, a.Channel);
    }

    [Fact]
    public void CastingTimeFromTheServerReplacesTheCastLength()
    {
        var (_, context) = NewWorld(SkillPredictionMode.RemoteClient);
        Skill skill = context.CreateSkill(Data.Skill(cast: 1f, postAc: 0.5f), 0);

        // The row asks for 30 ticks of casting, but the given 10 win: 50 + 10 = 60, then 15 ticks
        // of recovery end at 75.
        context.SkillActivated(skill.ID, At(context, 50), 7, 3, castingTime: 10);

        SkillActivation a = context.CurrentActivation!;
        Assert.Equal((60, 60, 75), (a.CastingEndTick, a.PreActivationEndTick, a.ActivationEndTick));
        Assert.Equal((7, 3), (a.Sequence, a.ClientSequence));
    }

    [Fact]
    public void UnknownSkillIdIsRefusedWithItsMessage()
    {
        var (_, context) = NewWorld(SkillPredictionMode.RemoteClient);
        // The same unknown id throws on the path that applies an activation but only returns
        // InvalidSkill on the path that requests one.
        var e = Assert.Throws<ArgumentException>(() => context.SkillActivated(42, At(context, 0), 1, 0, null));
        Assert.StartsWith("got activation for non existant skill 42", e.Message);
        Assert.Equal(SkillActivationResult.InvalidSkill, context.ActivateSkill(42, At(context, 0), 0));
    }

    [Fact]
    public void InstantSkillClearsTheCurrentActivationAndBecomesThePrevious()
    {
        var (_, context) = NewWorld();
        Skill cast = context.CreateSkill(Data.Skill(cast: 1f), 0);
        Skill instant = context.CreateSkill(Data.Skill(), 1);

        context.ActivateSkill(cast.ID, At(context, 10), 0);
        SkillActivation casting = context.CurrentActivation!;
        // The one-second cast begun at 10 would run to 40, so this use at 12 cuts it short. That
        // is why the cast already counts as cancelled at 20.
        context.ActivateSkill(instant.ID, At(context, 12), 0);

        Assert.Null(context.CurrentActivation);
        Assert.Equal(instant, context.PreviousActivation!.Skill);
        Assert.NotEqual(casting, context.PreviousActivation);
        Assert.True(context.IsCancelled(cast, 20));
        Assert.Equal((12, 12, 12, 12), (instant.ActivationStart, instant.ActivationEnd, instant.CastEnd, instant.CooldownStart));
    }

    [Fact]
    public void PassiveSkillNeverBecomesCurrent()
    {
        var (_, context) = NewWorld();
        // The cast of 30 ticks would keep an ordinary skill current, so a null CurrentActivation
        // below comes from the skill being passive.
        SkillRow row = Data.Skill(cast: 1f, effects: Data.Effect(EffectReason.Periodically, ProcAction.Activate));
        Skill passive = context.CreateSkill(row, 0);

        context.SkillActivated(passive, At(context, 0), 1, 0, null);

        Assert.True(passive.IsPassive);
        Assert.Null(context.CurrentActivation);
        Assert.Null(context.PreviousActivation);
    }

    [Fact]
    public void TotalDurationIgnoresAttackSpeed()
    {
        var (_, context) = NewWorld();
        context.Stats.AddModifier(0, 1, Data.AttackSpeedStat, 4f);
        Skill skill = context.CreateSkill(Data.Skill(cast: 0.5f, preAc: 0.25f, channel: 2f, postAc: 1f), 0);
        // 0.5 + 0.25 + 2 + 1 = 3.75 seconds, although the modifier of 4 would shorten both delays
        // of a real activation.
        Assert.Equal(3.75f, skill.TotalDuration);
    }
}
