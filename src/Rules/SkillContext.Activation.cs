/// <summary>The activation entry points: requests, the timeline builder, forced activation and interrupts.</summary>
public sealed partial class SkillContext
{
    // Client replays that are not current (instant or passive skills) but take effect at a tick the
    // context has not reached yet; the update runs each at its pre-activation end.
    private readonly List<SkillActivation> m_pendingReplays = new();


    /// <summary>Validates a request at context.Tick and starts the activation (the server's entry point).</summary>
    public SkillActivationResult ActivateSkill(int skillID, ActivationContext context, int clientSequence)
    {
        int tick = context.Tick;
        if (!m_skills.TryGetValue(skillID, out Skill? skill))
            return SkillActivationResult.InvalidSkill;
        if (skill.Charges is int charges)
        {
            // While a charge is left, only the global cooldown blocks.
            if (tick < skill.GlobalCooldownEnd)
                return SkillActivationResult.WasOnGlobalCooldown;
            if (charges == 0 && tick < skill.CooldownEnd)
                return SkillActivationResult.WasOnCooldown;
        }
        else if (tick < skill.EffectiveCooldownEnd)
        {
            return SkillActivationResult.WasOnCooldown;
        }
        // Only a channel blocks; a cast without one may be replaced.
        if (m_hot.Activation is SkillActivation current && tick < current.ChannelEndTick)
            return SkillActivationResult.UsingOtherSkill;
        if (!CanActivateSkill(skill, context, tick, out SkillActivationResult reason))
            return reason;

        SkillActivated(skill, context, TakeSequence(), clientSequence, null);
        return SkillActivationResult.OK;
    }

    /// <summary>Target, life and combat checks of an activation at tick.</summary>
    public bool CanActivateSkill(Skill skill, in ActivationContext context, int tick, out SkillActivationResult reason)
    {
        ArgumentNullException.ThrowIfNull(skill);
        if (context.Target is SkillContext target)
        {
            bool alive = World.IsAlive(target.Owner, tick);
            if (skill.Data.CanTargetCorpse == alive)
            {
                reason = SkillActivationResult.InvalidTarget;
                return false;
            }
        }
        if (!World.IsAlive(Owner, tick))
        {
            reason = SkillActivationResult.Dead;
            return false;
        }
        if (!skill.Data.CanUseInCombat && World.IsInCombat(Owner))
        {
            reason = SkillActivationResult.CannotUseInCombat;
            return false;
        }
        reason = SkillActivationResult.OK;
        return true;
    }

    /// <summary>
    /// The server announced an activation: builds its timeline. castingTime, when given, is the
    /// cast length in ticks the server used.
    /// </summary>
    public void SkillActivated(int skillID, ActivationContext context, int serverSequence, int clientSequence, int? castingTime)
    {
        if (!m_skills.TryGetValue(skillID, out Skill? skill))
            throw new ArgumentException(string.Format("got activation for non existant skill {0}", skillID), nameof(skillID));
        SkillActivated(skill, context, serverSequence, clientSequence, castingTime);
    }

    /// <summary>The timeline builder: phases, cooldown, charges, StartCasting effects, then the activation event.</summary>
    public void SkillActivated(Skill skill, ActivationContext context, int serverSequence, int clientSequence, int? castingTimeOverride)
    {
        ArgumentNullException.ThrowIfNull(skill);
        SkillRow row = skill.Data;
        context.Sequence = serverSequence;
        SkillActivation a = CreateActivation(skill, context.Target, clientSequence, serverSequence, in context);

        float f = AttackSpeedFactor();
        float channelTime = row.ChannelTime ?? 0f;
        bool timed = row.CastTime != 0f || channelTime != 0f || row.PreAcTime + row.PostAcTime != 0f;
        bool passive = skill.IsPassive;

        if (timed)
        {
            a.CastingEndTick = a.BaseTick + (castingTimeOverride ?? ToTicks(row.CastTime));
            a.PreActivationEndTick = a.CastingEndTick + ToTicks(f * row.PreAcTime);
            if (!passive)
            {
                SkillActivation? before = m_previousActivation;
                m_previousActivation = m_hot.Activation;
                m_hot.Activation = a;
                LetGo(before);
            }
            if (row.ChannelTime is float ct && ct > 0f)
            {
                a.Channel = true;
                a.ChannelStartTick = a.PreActivationEndTick;
                a.ChannelOffset = ToTicks(row.ChannelOffset);
                a.ChannelEndTick = a.PreActivationEndTick + ToTicks(ct);
                a.ActivationEndTick = a.ChannelEndTick + ToTicks(f * row.PostAcTime);
                if (row.ChannelCount is int count)
                    a.ChannelCount = count + ChannelCountBonus(row);
            }
            else
            {
                a.ActivationEndTick = a.PreActivationEndTick + ToTicks(f * row.PostAcTime);
            }
            skill.ActivationStart = a.BaseTick;
            skill.ActivationEnd = a.ActivationEndTick;
            skill.CastStart = a.BaseTick;
            skill.CastEnd = a.CastingEndTick;
            skill.ChannelStart = a.ChannelStartTick;
            skill.ChannelEnd = a.ChannelEndTick;
            skill.CooldownStart = a.Channel ? a.ChannelEndTick : a.PreActivationEndTick;
        }
        else
        {
            a.CastingEndTick = a.PreActivationEndTick = a.ActivationEndTick = a.BaseTick;
            if (!passive)
            {
                SkillActivation? current = m_hot.Activation, before = m_previousActivation;
                m_hot.Activation = null;
                m_previousActivation = a;
                LetGo(current);
                LetGo(before);
            }
            skill.ActivationStart = skill.ActivationEnd = skill.CastStart = skill.CooldownStart = context.Tick;
            skill.CastEnd = skill.ChannelStart = a.BaseTick;
            skill.ChannelEnd = a.ChannelEndTick;
        }

        skill.CooldownEnd = skill.CooldownStart + ToTicks(row.Cooldown);
        skill.UseCharge();

        RegisterActivation(a);
        StartCasting(a, in a.RootContext);
        OnSkillActivated?.Invoke(this, skill, a.RootContext, a.ClientSequence);

        if (m_hot.Tick >= a.PreActivationEndTick)
            ExecuteSkillActivation(a);
        else if (!IsServer && a != m_hot.Activation)
            m_pendingReplays.Add(a);
    }

    /// <summary>Fires the skill's Activate effects at once, without timeline, cooldown or charges.</summary>
    public void ForceActivateSkill(Skill skill, ActivationContext context)
    {
        ArgumentNullException.ThrowIfNull(skill);
        SkillActivation a = CreateActivation(skill, context.Target, 0, TakeSequence(), in context);
        ActivationContext rolled = context;
        rolled.RollRandomNumbers();
        RegisterActivation(a);
        OnSkillActivated?.Invoke(this, skill, a.RootContext, 0);
        FireEffects(skill, EffectReason.Activate, a, in rolled);
    }

    /// <summary>Interrupts the current activation when the sequence matches and its cast (or channel) still runs.</summary>
    public InterruptResult Interrupt(int serverSequence, int tick, InterruptReason reason)
    {
        if (m_hot.Activation is not SkillActivation a)
            return InterruptResult.NotActive;
        int window = a.Channel ? a.ChannelEndTick : a.CastingEndTick;
        if (tick < a.BaseTick || tick > window)
            return InterruptResult.NotCasting;
        if (serverSequence != a.Sequence)
            return InterruptResult.InvalidSequence;
        Interrupted(serverSequence, tick, reason, immediate: false);
        return InterruptResult.OK;
    }

    /// <summary>Interrupts the current activation when its skill is interruptible.</summary>
    public void Interrupt(int tick, InterruptReason reason)
    {
        if (m_hot.Activation is SkillActivation a && a.Skill.Data.Interruptible)
            Interrupt(a.Sequence, tick, reason);
    }

    /// <summary>
    /// Ends the current activation of that sequence at tick and restarts its cooldowns (also the
    /// client's replay of a server interrupt). Not immediate: the next update clears it.
    /// </summary>
    public void Interrupted(int sequence, int tick, InterruptReason reason, bool immediate)
    {
        if (m_hot.Activation is not SkillActivation a || a.Sequence != sequence)
            return;
        Skill skill = a.Skill;
        a.ChannelEndTick = tick;
        skill.CooldownStart = tick;
        skill.GlobalCooldownStart = tick;
        skill.GlobalCooldownEnd = tick + ToTicks(skill.Data.GlobalCooldown);
        // Only a skill interrupt costs the full cooldown; a used charge is not given back.
        skill.CooldownEnd = reason == InterruptReason.Skill ? tick + ToTicks(skill.Data.Cooldown) : skill.GlobalCooldownEnd;
        OnInterrupted?.Invoke(this, skill, a.RootContext, sequence, reason);
        if (immediate)
        {
            if (m_hot.Activation == a)
            {
                m_hot.Activation = null;
                LetGo(a);
            }
        }
        else
        {
            m_hot.DelayedClear = a;
        }
    }

    /// <summary>Gives skill the global cooldown from fromTick when its own row takes one.</summary>
    public void PutOnGlobalCooldown(Skill skill, int fromTick)
    {
        SkillRow row = skill.Data;
        if (row.GlobalCooldown > 0f && row.ReceiveGlobalCooldown)
        {
            skill.GlobalCooldownStart = fromTick;
            skill.GlobalCooldownEnd = fromTick + ToTicks(row.GlobalCooldown);
        }
    }

    private float AttackSpeedFactor()
    {
        StatGroupRow? attackSpeed = GameData.Config?.AttackSpeedStat;
        if (attackSpeed is null)
            return 1f;
        float a = Stats.ComputeStat(attackSpeed);
        return a < 0.0001f ? 1f : 1f / a;
    }

    private int ChannelCountBonus(SkillRow row)
    {
        int bonus = 0;
        if (row.ChannelCountModifier is StatGroupRow[] groups)
        {
            for (int i = 0; i < groups.Length; i++)
                bonus += Ticks.Truncate(Stats.ComputeStat(groups[i]));
        }
        return bonus;
    }

    private void StartCasting(SkillActivation activation, in ActivationContext context)
    {
        ActivationContext rolled = context;
        rolled.Tick = activation.BaseTick;
        rolled.RollRandomNumbers();
        FireEffects(activation.Skill, EffectReason.StartCasting, activation, in rolled);
    }

    // The per-tick entry at the pre-activation end: forget a target that left, re-check on the
    // server, take the caster's current position, then take effect.
    private void ExecuteDelayedActivation(SkillActivation activation, int tick)
    {
        if (activation.RootContext.Target is SkillContext target && !World.DoesEntityExist(target.Owner))
            activation.RootContext.Target = null;
        if (IsServer && !CanActivateSkill(activation.Skill, in activation.RootContext, tick, out _))
        {
            Interrupted(activation.Sequence, tick, InterruptReason.None, immediate: true);
            return;
        }
        if (World.TryGetPosition(Owner, out FVec3 position))
            activation.RootContext.SourcePosition = position;
        ExecuteSkillActivation(activation);
    }

    // Only the activations known when this one takes effect, by registration number: effects may register more,
    // and a reaction kept out of the table joins it in the place it was registered in.
    private void FireActivateOtherSkill(SkillActivation activation, in ActivationContext rolled)
    {
        SkillRow row = activation.Skill.Data;
        int last = m_activations.OrdinalAt(m_activations.SlotCount - 1);
        for (int i = 0; i < m_activations.SlotCount; i++)
        {
            int ordinal = m_activations.OrdinalAt(i);
            if (ordinal > last)
                break;
            if (m_activations.SlotAt(i) is not SkillActivation other)
                continue;
            EffectRow[] effects = other.Skill.GetEffects(EffectReason.ActivateOtherSkill);
            for (int e = 0; e < effects.Length; e++)
            {
                if (SkillUtils.ListsRow(effects[e].Skill, row))
                    FireEffect(other.Skill, effects[e], other, activation, in rolled);
            }
            i = m_activations.SlotOfOrdinal(ordinal);
        }
    }

    /// <summary>The moment the skill takes effect: other skills' ActivateOtherSkill effects, its Activate effects, the global cooldown.</summary>
    private void ExecuteSkillActivation(SkillActivation activation)
    {
        activation.RootContext.Tick = activation.PreActivationEndTick;
        Skill skill = activation.Skill;

        ActivationContext rolled = activation.RootContext;
        rolled.RollRandomNumbers();
        if (m_activations.AnyActivatesOthers)
            FireActivateOtherSkill(activation, in rolled);

        ActivationContext second = activation.RootContext;
        second.RollRandomNumbers();
        FireEffects(skill, EffectReason.Activate, activation, in second);

        if (skill.Data.TriggerGlobalCooldown)
        {
            for (int i = 0; i < m_skills.Count; i++)
                PutOnGlobalCooldown(m_skills.GetAt(i).Value, activation.PreActivationEndTick);
        }
    }
}
