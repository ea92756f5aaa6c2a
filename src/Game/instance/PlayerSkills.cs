using System.Collections;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Tools;

namespace Quorel.Game;

/// <summary>
/// The local player's skill caster: sends the cast request, turns the character, starts the presentation at once
/// and dashes toward a target that is just out of reach. The server's activation then runs the skill.
/// </summary>
public sealed class PlayerSkills
{
    public const float HelpDashSpeed = 12f;

    private readonly LocalPawn m_playerPawn;
    private readonly SkillContext m_skillContext;
    private readonly Transform m_transform;
    private readonly Dictionary<int, Skill> m_pending = new();
    private SkillRow? m_aimingSkill;
    private AimIndicator? m_aimIndicator;
    private int m_clientSequence = 1;
    private Proto.ActivateSkill? m_request;

    public PlayerSkills(LocalPawn pawn, SkillContext context)
    {
        m_playerPawn = pawn;
        m_skillContext = context;
        m_transform = pawn.Transform;
    }

    public Vector3? LastSkillDirection { get; private set; }

    public Pawn? LastSkillTarget { get; private set; }

    /// <summary>The next client sequence number.</summary>
    public int NextSequence => m_clientSequence;

    /// <summary>Cast requests the server has neither run nor refused yet, by client sequence.</summary>
    public IReadOnlyDictionary<int, Skill> Pending => m_pending;

    public void UseSkill(IWorld world, Skill skill, Vector3 input, AimingType aimingType, bool autoCast)
    {
        int tick = InstanceSystem.CurrentFrame;
        // perf: one request record, written afresh for each cast: sending writes it out at once.
        var message = m_request ??= new Proto.ActivateSkill { OwnerPosition = new(), TargetPosition = new() };
        message.SkillID = skill.ID;
        message.Sequence = m_clientSequence++;
        message.Tick = tick;
        message.ClearTargetPlayerID();
        var position = m_transform.Position;
        // A skill without aiming (a shout around the caster) has no aiming strategy: it goes where the pawn faces.
        if (aimingType == AimingType.None) aimingType = AimingType.Forward;
        var info = m_skillContext.CalculateAiming(world, tick, skill, aimingType, position.ToFVec3(), input.ToFVec3(), 360f);
        var direction = info.TargetDirection.ToEngine();
        if (direction.LengthSquared() < 0.001f) direction = m_transform.Forward;
        RulesMessages.SetDirection(message, direction.ToFVec3());
        Write(message.OwnerPosition, info.OwnerPositionAfterRangeHelpDash);
        Write(message.TargetPosition, info.TargetPosition);
        LastSkillDirection = direction;
        if (direction != Vector3.Zero) m_playerPawn.Face(direction);
        if (info.Target is { } target)
        {
            message.TargetPlayerID = target.Owner;
            LastSkillTarget = PlayerSystem.Instance?.Pawns.GetValueOrDefault(target.Owner);
        }
        else
        {
            LastSkillTarget = null;
        }
        if (!info.IsInRange && info.IsInHelpDashRange)
        {
            m_playerPawn.StartRoutine(CoHelpDash(info.OwnerPositionAfterRangeHelpDash.ToEngine()));
        }
        m_pending[message.Sequence] = skill;
        MetaServices.Send(message);
        TutorialSystem.Instance?.OnSkillActivationSent();
        skill.EstimatedEndTime = (float)Time.ScaledTime + skill.TotalDuration;
        m_playerPawn.OnSkillActivated(skill, tick);
        Analytics.Instance?.OnSkillActivated(skill);
    }

    private static void Write(Proto.Vector3 into, FVec3 value)
    {
        into.X = value.X;
        into.Y = value.Y;
        into.Z = value.Z;
    }

    /// <summary>The server ran a cast of ours; it is no longer pending.</summary>
    public void OnActivated(int clientSequence) => m_pending.Remove(clientSequence);

    /// <summary>
    /// The server refused a cast: its presentation stops and no cooldown is shown for it. False when the refusal
    /// names no cast of ours.
    /// </summary>
    public bool OnRejected(int skillID, int sequence)
    {
        if (!m_pending.TryGetValue(sequence, out var skill) || skill.ID != skillID)
        {
            // The refusal may carry another numbering: take the latest pending cast of that skill.
            Skill? latest = null;
            foreach (var (pending, cast) in m_pending)
            {
                if (cast.ID != skillID || (latest != null && pending < sequence)) continue;
                latest = cast;
                sequence = pending;
            }
            if (latest == null) return false;
            skill = latest;
        }
        m_pending.Remove(sequence);
        m_playerPawn.StopSkillPresentation(skill);
        skill.EstimatedEndTime = 0;
        return true;
    }

    public bool HasTarget(IWorld world, Skill skill)
    {
        if (skill.Data.Aiming is AimingType.None or AimingType.Forward or AimingType.Manual) return true;
        var info = m_skillContext.CalculateAiming(world, InstanceSystem.CurrentFrame, skill, skill.Data.Aiming,
            m_transform.Position.ToFVec3(), m_transform.Forward.ToFVec3(), 360f);
        return info.Target != null;
    }

    public void AimSkill(SkillRow row, Vector2 stick)
    {
        if (string.IsNullOrEmpty(row.AimPrefab)) return;
        if (row != m_aimingSkill)
        {
            StopAimingSkill(m_aimingSkill);
            var world = m_playerPawn.GameObject.World;
            if (!world.Resources.Contains(row.AimPrefab)) return;
            var gizmo = world.Resources.Instantiate(row.AimPrefab);
            m_aimIndicator = gizmo?.GetComponent<AimIndicator>();
            if (m_aimIndicator == null)
            {
                EngineObject.Destroy(gizmo);
                return;
            }
            m_aimIndicator.Prepare(row);
            m_aimingSkill = row;
        }
        m_aimIndicator?.Set(stick.LengthSquared() > 1 ? Vector2.Normalize(stick) : stick);
    }

    public void StopAimingSkill(SkillRow? row)
    {
        if (m_aimingSkill == null) return;
        if (m_aimIndicator.IsAlive()) EngineObject.Destroy(m_aimIndicator.GameObject);
        m_aimIndicator = null;
        m_aimingSkill = null;
    }

    public void Tick()
    {
        if (m_aimIndicator.IsAlive()) m_aimIndicator.Transform.Position = m_transform.Position;
    }

    // Through the body, so walls still stop the dash and the routine ends with the pawn.
    private IEnumerator CoHelpDash(Vector3 destination)
    {
        var motor = m_playerPawn.CharacterMotor;
        if (motor == null) yield break;
        motor.SetInputEnabled(false);
        float remaining = (destination - m_transform.Position).Length() / HelpDashSpeed + 0.5f;
        while (remaining > 0)
        {
            var offset = destination - m_transform.Position;
            float step = HelpDashSpeed * Time.DeltaTime;
            if (offset.Length() <= step)
            {
                motor.MoveTo(destination);
                break;
            }
            motor.MoveTo(m_transform.Position + Vector3.Normalize(offset) * step);
            remaining -= Time.DeltaTime;
            yield return Wait.Frame;
        }
        if (m_playerPawn.IsAlive) motor.SetInputEnabled(true);
    }
}

/// <summary>The aim gizmo shown while a skill button is dragged.</summary>
public abstract class AimIndicator : Behaviour
{
    public abstract void Prepare(SkillRow row);

    public abstract void Set(Vector2 stick);
}

/// <summary>An area on the ground with a pointer where the skill lands.</summary>
public sealed class AimIndicatorArea : AimIndicator
{
    public SkillRow? m_skillRow;
    public Transform? m_area;
    public Transform? m_pointer;

    public override void Prepare(SkillRow row)
    {
        m_skillRow = row;
        float range = row.Range ?? 0;
        if (m_area != null) m_area.LocalScale = new Vector3(2 * range, m_area.LocalScale.Y, 2 * range);
    }

    public override void Set(Vector2 stick)
    {
        if (m_pointer != null) m_pointer.LocalPosition = IngameCamera.InputToWorldVector(false, stick) * (m_skillRow?.Range ?? 1);
    }
}

/// <summary>A direction arrow as long as the skill's range.</summary>
public sealed class AimIndicatorDirection : AimIndicator
{
    public override void Prepare(SkillRow row) => Transform.LocalScale = new Vector3(1, 1, row.Range ?? 0);

    public override void Set(Vector2 stick)
    {
        var direction = IngameCamera.InputToWorldVector(false, stick);
        if (direction.LengthSquared() > 1e-8f) Transform.Forward = direction;
    }
}
